using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Storage;

namespace Zorv.Viewer.Shell;

/// <summary>
/// Shows and hides the textile panel, cycles the sky behind the model through seven skies (the choice is kept under
/// "SKY" across start-ups) and quits the program.
/// </summary>
/// <remarks>Main thread. The sky is the scene's <see cref="RenderSettings.SkyMaterial"/>, which the main camera draws.</remarks>
public sealed class ButtonManager : Component
{
    /// <summary>The stored index of the sky on screen (integer entry; a missing entry reads as 0).</summary>
    public const string SkyKey = "SKY";

    /// <summary>How many skies the ring holds.</summary>
    public const int SkyCount = 7;

    public GameObject? textilePanel;

    public Material? sky0;

    public Material? sky1;

    public Material? sky2;

    public Material? sky3;

    public Material? sky4;

    public Material? sky5;

    public Material? sky6;

    // The index of the sky the next press shows.
    private int skycount;

    /// <summary>Puts the seven skies into <see cref="sky0"/> … <see cref="sky6"/> in ring order.</summary>
    public void SetSkies(IReadOnlyList<Material> skies)
    {
        ArgumentNullException.ThrowIfNull(skies);
        if (skies.Count != SkyCount)
        {
            throw new ArgumentException($"The sky ring holds {SkyCount} skies, not {skies.Count}", nameof(skies));
        }

        (sky0, sky1, sky2, sky3, sky4, sky5, sky6) = (skies[0], skies[1], skies[2], skies[3], skies[4], skies[5], skies[6]);
    }

    protected override void Start()
    {
        skycount = Store?.GetInt(SkyKey) ?? 0;
        BackgroundOnClick();
    }

    /// <summary>Shows <see cref="textilePanel"/> when it is hidden and hides it when it is shown.</summary>
    public void TextileOnClick()
    {
        if (textilePanel is null || textilePanel.IsDestroyed)
        {
            Log.Warn("ButtonManager: no textile panel to show");
            return;
        }

        textilePanel.SetActive(!textilePanel.ActiveSelf);
    }

    /// <summary>
    /// The background button's action: stores the index about to be shown, shows that sky and moves on to the next, so
    /// the stored index is always the sky on screen. An index outside the ring (a stored value from elsewhere) shows no
    /// new sky; pressing on walks it back into the ring.
    /// </summary>
    public void BackgroundOnClick()
    {
        Store?.SetInt(SkyKey, skycount);
        if (skycount is >= 0 and < SkyCount)
        {
            if (SkyAt(skycount) is { } sky)
            {
                RenderSettings.For(Scene).SkyMaterial = sky;
            }
            else
            {
                Log.Warn($"ButtonManager: sky{skycount} is not set");
            }
        }

        skycount = skycount > SkyCount - 2 ? 0 : skycount + 1;
    }

    /// <summary>Quits the program at once, without asking.</summary>
    public void ExitButtonClick()
    {
        if (Scene.Services.TryGet<INativeServices>() is { } native)
        {
            native.Quit();
        }
        else
        {
            Log.Warn("ButtonManager: no native services to quit with");
        }
    }

    private KeyValueStore? Store
    {
        get
        {
            var store = Scene.Services.TryGet<KeyValueStore>();
            if (store is null)
            {
                Log.Warn("ButtonManager: no key-value store; the sky choice is not kept");
            }

            return store;
        }
    }

    private Material? SkyAt(int index) => index switch
    {
        0 => sky0,
        1 => sky1,
        2 => sky2,
        3 => sky3,
        4 => sky4,
        5 => sky5,
        6 => sky6,
        _ => null,
    };
}
