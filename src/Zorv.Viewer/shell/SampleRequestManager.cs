using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Shell;

/// <summary>
/// The sample request's walkthrough: eight pages of title, explanation and picture, an indicator per page (the current
/// one white, the others grey) and highlight marks over the pictures of the Android and iOS pages.
/// </summary>
/// <remarks>Main thread. A page whose picture is missing keeps its title and explanation and shows no picture.</remarks>
public sealed class SampleRequestManager : Component
{
    /// <summary>Title, explanation and picture phrase of each page, and the marks it shows.</summary>
    public static readonly IReadOnlyList<(string Title, string Explain, string Picture, string[] Marks)> Pages =
    [
        ("WorkingOrder", "ExplainWorkingOrder", "WorkingOrder", []),
        ("Notes", "ExplainNotes", "Notes", []),
        ("KnitWorkCost", "ExplainKnitWorkCost", "KnitWorkCost", []),
        ("FabricWorkCost", "ExplainFabricWorkCost", "FabricWorkCost", []),
        ("VirtualCost", "ExplainVirtualCost", "VirtualCost", []),
        ("Android", "ExplainAndroid", "Android", ["AndroidCircle"]),
        ("IOS", "ExplainIOS", "IOS", ["IOSCircle1", "IOSCircle2"]),
        ("IOS", "ExplainIOS", "ExplainIOS", ["IOSCircle3"]),
    ];

    public static readonly Color CurrentColor = new(1f, 1f, 1f, 1f);

    public static readonly Color OtherColor = new(100 / 255f, 98 / 255f, 95 / 255f, 1f);

    public Image? Walkthroughs;

    public GameObject? SampleRequest;

    public List<Image> CircleList = [];

    public Text? TitleText;

    public Text? ExplainText;

    public GameObject? AndroidCircle;

    public GameObject? IOSCircle1;

    public GameObject? IOSCircle2;

    public GameObject? IOSCircle3;

    public Texture2D? tex;

    private int i;

    /// <summary>The page shown.</summary>
    public int Page => i;

    protected override void Awake()
    {
        // The page follows a language change while the panel is open.
        if (Scene.Services.TryGet<Localization>() is { } localization)
        {
            localization.LanguageChanged += OnLanguageChanged;
        }
    }

    protected override void Start()
    {
        i = 0;
        ChangeWalkthroughs(0);
    }

    protected override void OnDestroy()
    {
        if (Scene.Services.TryGet<Localization>() is { } localization)
        {
            localization.LanguageChanged -= OnLanguageChanged;
        }
    }

    /// <summary>Opens the sample-request panel at page 0.</summary>
    public void ClickRequestSampleButon()
    {
        Indicator(i, OtherColor);
        i = 0;
        ChangeWalkthroughs(i);
        Indicator(0, CurrentColor);
        SampleRequest?.SetActive(true);
    }

    public void ClickWalkthroughsNextButton()
    {
        if (i > 6)
        {
            return;
        }

        Indicator(i, OtherColor);
        i++;
        Indicator(i, CurrentColor);
        ChangeWalkthroughs(i);
    }

    public void ClickWalkthroughsBackButton()
    {
        if (i < 1)
        {
            return;
        }

        Indicator(i, OtherColor);
        i--;
        Indicator(i, CurrentColor);
        ChangeWalkthroughs(i);
    }

    /// <summary>Shows page <paramref name="i"/> (0 to 7; any other value does nothing).</summary>
    public void ChangeWalkthroughs(int i)
    {
        if (i < 0 || i >= Pages.Count)
        {
            return;
        }

        var page = Pages[i];
        var localization = Scene.Services.TryGet<Localization>();
        if (TitleText is not null)
        {
            TitleText.Value = localization?.GetText(page.Title) ?? page.Title;
        }

        if (ExplainText is not null)
        {
            ExplainText.Value = localization?.GetText(page.Explain) ?? page.Explain;
        }

        tex = localization?.GetPictureTexture(page.Picture);
        if (Walkthroughs is not null)
        {
            Walkthroughs.Sprite = tex is null ? null : Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero);
            Walkthroughs.Color = tex is null ? new Color(0.2f, 0.21f, 0.24f) : Color.White;
        }

        foreach (var (name, mark) in new[] { ("AndroidCircle", AndroidCircle), ("IOSCircle1", IOSCircle1), ("IOSCircle2", IOSCircle2), ("IOSCircle3", IOSCircle3) })
        {
            mark?.SetActive(page.Marks.Contains(name));
        }
    }

    private void Indicator(int page, Color color)
    {
        if (page >= 0 && page < CircleList.Count && CircleList[page] is { IsDestroyed: false } circle)
        {
            circle.Color = color;
        }
    }

    private void OnLanguageChanged(string language) => ChangeWalkthroughs(i);
}
