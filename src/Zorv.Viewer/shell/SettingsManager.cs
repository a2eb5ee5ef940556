using System.Globalization;
using System.Reflection;
using Zorv.Engine.Core;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.UI;
using Zorv.Viewer.Models;

namespace Zorv.Viewer.Shell;

/// <summary>
/// The settings panel: the language, the sky, the idle turn on or off (kept across start-ups), the explanation panel
/// again, clearing the downloaded model bundles with the space they take, and the about page with the version and the
/// licences of what the program ships.
/// </summary>
/// <remarks>Main thread. The cache's size is read when the panel opens and after it is cleared.</remarks>
public sealed class SettingsManager : Component
{
    /// <summary>Stored integer: 1 when the user turned the idle turn off; missing (0) keeps it on.</summary>
    public const string IdleTurnOffKey = "IDLE_TURN_OFF";

    /// <summary>Who made what the program ships, under which licence (names stay as their owners write them).</summary>
    public const string Licences =
        "NanumGothic — © NAVER Corporation, SIL Open Font License 1.1\n"
        + "Sheen Chair — © 2020 Wayfair LLC, Eric Chadwick, CC0 1.0 (Khronos glTF-Sample-Assets)\n"
        + "raylib — © Ramon Santamaria, zlib\n"
        + "Raylib-cs — © ChrisDill and contributors, zlib\n"
        + "SharpGLTF — © Vicente Penades, MIT\n"
        + "ZXing.Net — © Michael Jahn, Apache 2.0\n"
        + "FlashCap — © Kouji Matsui, Apache 2.0\n"
        + ".NET, ASP.NET Core, Microsoft.Data.Sqlite — © .NET Foundation and Contributors, MIT";

    public GameObject? settingsPanel;

    public Text? cacheSizeText;

    public Toggle? idleTurnToggle;

    public GameObject? aboutPage;

    public Text? aboutText;

    public CreateObject? createobject;

    public StartManager? startManager;

    public GameObject? languagesPanel;

    private Localization? localization;

    protected override void Awake()
    {
        localization = Scene.Services.TryGet<Localization>();
        if (localization is not null)
        {
            localization.LanguageChanged += OnLanguageChanged;
        }
    }

    protected override void Start()
    {
        var on = Scene.Services.TryGet<KeyValueStore>()?.GetInt(IdleTurnOffKey) != 1;
        idleTurnToggle?.SetIsOnWithoutNotify(on);
        ApplyIdleTurn(on);
    }

    protected override void OnDestroy()
    {
        if (localization is not null)
        {
            localization.LanguageChanged -= OnLanguageChanged;
        }
    }

    /// <summary>Opens the panel on its main page with the cache's size read afresh.</summary>
    public void OpenSettings()
    {
        aboutPage?.SetActive(false);
        ShowCacheSize();
        settingsPanel?.SetActive(true);
    }

    /// <summary>Opens the language panel over the settings.</summary>
    public void OpenLanguages()
    {
        settingsPanel?.SetActive(false);
        languagesPanel?.SetActive(true);
    }

    public void SetIdleTurn(bool on)
    {
        Scene.Services.TryGet<KeyValueStore>()?.SetInt(IdleTurnOffKey, on ? 0 : 1);
        ApplyIdleTurn(on);
    }

    /// <summary>Closes the settings and shows the explanation panel, which then shows again at start-up.</summary>
    public void ShowExplainAgain()
    {
        settingsPanel?.SetActive(false);
        startManager?.ShowExplainAgain();
    }

    /// <summary>Removes the downloaded model bundles; the model on screen stays.</summary>
    public void ClearCache()
    {
        var bundles = Scene.Services.TryGet<BundleCache>();
        if (bundles is null)
        {
            Log.Warn("SettingsManager: no bundle cache to clear");
            return;
        }

        var ok = bundles.ClearAll();
        Log.Info(ok ? "Bundle cache cleared" : "Bundle cache partly cleared");
        ShowCacheSize(ok ? "CacheCleared" : "CacheNotCleared");
    }

    public void ShowAbout()
    {
        if (aboutText is not null)
        {
            aboutText.Value = AboutText();
        }

        aboutPage?.SetActive(true);
    }

    public void HideAbout() => aboutPage?.SetActive(false);

    /// <summary>The about page: the program and its version, then the licences.</summary>
    public string AboutText()
    {
        var version = typeof(SettingsManager).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(SettingsManager).Assembly.GetName().Version?.ToString() ?? "?";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        if (plus > 0)
        {
            version = version[..plus];
        }

        return $"ZORV Viewer {version}\n\n{Phrase("AboutLicences")}\n{Licences}";
    }

    /// <summary>A size in bytes as the user reads it: B, KB, MB or GB with one decimal.</summary>
    public static string FormatSize(long bytes)
    {
        string[] units = ["B", "KB", "MB", "GB"];
        double value = bytes;
        var unit = 0;
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }

        return unit == 0 ? $"{bytes} B" : value.ToString("0.0", CultureInfo.InvariantCulture) + " " + units[unit];
    }

    private void ShowCacheSize(string? notePhrase = null)
    {
        if (cacheSizeText is null)
        {
            return;
        }

        var size = Scene.Services.TryGet<BundleCache>()?.SizeInBytes() ?? 0;
        var text = $"{Phrase("CacheSize")} {FormatSize(size)}";
        cacheSizeText.Value = notePhrase is null ? text : $"{text} · {Phrase(notePhrase)}";
    }

    private void ApplyIdleTurn(bool on)
    {
        if (createobject is not null)
        {
            createobject.idleTurn = on;
        }
    }

    private string Phrase(string name) => localization?.GetText(name) ?? name;

    private void OnLanguageChanged(string language)
    {
        if (settingsPanel is { ActiveSelf: true })
        {
            ShowCacheSize();
        }

        if (aboutPage is { ActiveSelf: true } && aboutText is not null)
        {
            aboutText.Value = AboutText();
        }
    }
}
