using System.Collections;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Routines;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Models;

/// <summary>
/// The loading overlay: a panel with a looping 12-frame animation, shown while a model or a catalog is on its way.
/// </summary>
/// <remarks>
/// Main thread. Every <see cref="StartLoding"/> starts a cycle of its own; cycles share the frame index <see cref="i"/>,
/// so two cycles advance it twice as fast. A cycle ends at its first step that finds the panel hidden.
/// </remarks>
public sealed class LodingManager : Component
{
    /// <summary>Frames shown in one turn of the animation.</summary>
    public const int FrameCount = 12;

    /// <summary>Seconds each frame is shown by one cycle.</summary>
    public const float FrameSeconds = 0.1f;

    /// <summary>The overlay panel; the overlay is shown exactly while it is active.</summary>
    public GameObject? lodingpannel;

    /// <summary>The animation frames in order; only the first 12 are shown.</summary>
    public List<Sprite> loding = [];

    /// <summary>The element inside the panel that shows the current frame.</summary>
    public Image? lodingimage;

    /// <summary>Index of the next frame to show, 0 to 11.</summary>
    public int i;

    protected override void Start() => i = 0;

    public void StartLoding()
    {
        lodingpannel?.SetActive(true);
        StartRoutine(CountTime(FrameSeconds));
    }

    public void StopLoding() => lodingpannel?.SetActive(false);

    /// <summary>Shows frame <see cref="i"/>, advances it, waits <paramref name="delayTime"/> and goes on while the panel is shown.</summary>
    public IEnumerator CountTime(float delayTime)
    {
        if (lodingimage is not null && i >= 0 && i < loding.Count)
        {
            lodingimage.Sprite = loding[i];
        }

        i = i >= FrameCount - 1 ? 0 : i + 1;
        yield return new WaitForSeconds(delayTime);
        if (lodingpannel is { ActiveSelf: true })
        {
            StartRoutine(CountTime(FrameSeconds));
        }
    }

    protected override void OnCloned(CloneMap map) => loding = [.. loding];
}
