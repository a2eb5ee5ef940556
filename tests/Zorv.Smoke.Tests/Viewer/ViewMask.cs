using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>Where a screenshot differs from a reference shot of the same view without the model: the model's pixels.</summary>
internal sealed class ViewMask
{
    private ViewMask(int count, double centreX, double centreY)
    {
        Count = count;
        CentreX = centreX;
        CentreY = centreY;
    }

    /// <summary>Pixels (of every second row and column) that differ from the reference.</summary>
    public int Count { get; }

    public double CentreX { get; }

    public double CentreY { get; }

    /// <summary>The model's pixels inside the rectangle (top-left origin), sampled on every second row and column.</summary>
    public static ViewMask Of(Picture shot, Picture empty, int left, int top, int width, int height, int threshold = 40)
    {
        long sumX = 0, sumY = 0;
        var count = 0;
        for (var y = top; y < top + height; y += 2)
        {
            for (var x = left; x < left + width; x += 2)
            {
                if (shot.At(x, y).DistanceTo(empty.At(x, y)) > threshold)
                {
                    count++;
                    sumX += x;
                    sumY += y;
                }
            }
        }

        return count == 0 ? new ViewMask(0, double.NaN, double.NaN) : new ViewMask(count, (double)sumX / count, (double)sumY / count);
    }

    public override string ToString() => $"{Count} px around ({CentreX:0}, {CentreY:0})";
}
