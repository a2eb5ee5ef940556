using System.Numerics;
using Zorv.Server.Bundles;

namespace Zorv.Server.Tests.Support;

/// <summary>Checks that a model's box lies in the viewer's standard frame, touches it, stands on the floor line and is centred.</summary>
public static class FrameAssert
{
    private const float Tolerance = 1e-3f;

    public static void FillsTheFrame((Vector3 Min, Vector3 Max) bounds)
    {
        var (min, max) = bounds;
        var size = max - min;
        var frame = ModelFraming.StandardFrame;
        Assert.True(size.X <= frame.X + Tolerance && size.Y <= frame.Y + Tolerance && size.Z <= frame.Z + Tolerance, $"{size} does not fit in {frame}");
        Assert.True(
            MathF.Abs(size.X - frame.X) < Tolerance || MathF.Abs(size.Y - frame.Y) < Tolerance || MathF.Abs(size.Z - frame.Z) < Tolerance,
            $"{size} touches no side of {frame}: the model is smaller than it could be");
        Assert.True(MathF.Abs(min.Y) < Tolerance, $"the model stands at y = {min.Y}, not on the floor line");
        Assert.True(MathF.Abs(min.X + max.X) < Tolerance && MathF.Abs(min.Z + max.Z) < Tolerance, $"the model is not centred: {min} to {max}");
    }
}
