using System.Globalization;
using Zorv.Engine.Core;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Models;

/// <summary>
/// Writes the model download's percentage under the loading overlay's animation while the server announced the
/// bundle's length; the label stays empty otherwise (a copy from the disk, a server that sends no length).
/// </summary>
/// <remarks>Frame step, main thread; sits on the overlay panel, so it runs only while the overlay is shown.</remarks>
public sealed class LoadingProgress : Component
{
    public CreateObject? createobject;

    public Text? label;

    /// <summary>The label's text for <paramref name="progress"/>: "42 %", or empty without a length.</summary>
    public static string Format(float? progress) =>
        progress is { } p ? ((int)MathF.Floor(p * 100f)).ToString(CultureInfo.InvariantCulture) + " %" : string.Empty;

    protected override void Update()
    {
        if (label is not null)
        {
            var text = Format(createobject?.DownloadProgress);
            if (label.Value != text)
            {
                label.Value = text;
            }
        }
    }
}
