using SharpGLTF.Schema2;
using StbImageSharp;
using Zorv.Server.Bundles;
using Zorv.Server.Demo;
using Zorv.Server.Options;

namespace Zorv.Server.Tests.Bundles;

/// <summary>A thumbnail shows the model as it loads: undressed, in its own materials' colours, lit and tone mapped like the viewer.</summary>
public class ThumbnailRendererTests
{
    public static TheoryData<string, int, int, int, int> Models() => new()
    {
        // model, the mean colour of its drawn pixels within +-tolerance (sRGB levels), tolerance
        // The sofa is light fabric over a light wooden base (no blue of its own anywhere).
        { "sofa", 214, 202, 188, 20 },

        // The sheen chair's velvet is red-orange (its picture times its factor), over a dark wood frame.
        { "sheenchair", 222, 67, 34, 25 },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Thumbnail_shows_the_models_own_colours(string model, int r, int g, int b, int tolerance)
    {
        var bundle = model == "sofa" ? DemoModels.Sofa() : DemoContent.PackSheenChair(new ImportOptions());
        var jpeg = ThumbnailRenderer.RenderJpeg(ModelRoot.ParseGLB(bundle.Bytes));
        var image = ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlue);

        var (mr, mg, mb) = MeanOfModel(image);
        Assert.True(Math.Abs(mr - r) <= tolerance && Math.Abs(mg - g) <= tolerance && Math.Abs(mb - b) <= tolerance,
            $"{model}: mean of the model's pixels rgb({mr:F0}, {mg:F0}, {mb:F0}), expected about rgb({r}, {g}, {b})");
    }

    /// <summary>The mean of the pixels that differ from the backdrop (a light grey gradient, the same in every column).</summary>
    private static (double R, double G, double B) MeanOfModel(ImageResult image)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = 0; y < image.Height; y++)
        {
            var o0 = y * image.Width * 3;
            for (var x = 0; x < image.Width; x++)
            {
                var o = o0 + (x * 3);
                var dr = image.Data[o] - image.Data[o0];
                var dg = image.Data[o + 1] - image.Data[o0 + 1];
                var db = image.Data[o + 2] - image.Data[o0 + 2];
                if (Math.Abs(dr) + Math.Abs(dg) + Math.Abs(db) < 40)
                {
                    continue;
                }

                r += image.Data[o];
                g += image.Data[o + 1];
                b += image.Data[o + 2];
                n++;
            }
        }

        Assert.True(n > 2000, $"only {n} pixels of the model were drawn");
        return (r / n, g / n, b / n);
    }
}
