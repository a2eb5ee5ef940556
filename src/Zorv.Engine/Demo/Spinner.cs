using System.Numerics;
using Zorv.Engine.Core;

namespace Zorv.Engine.Demo;

/// <summary>Turns its object about the world's vertical axis at a steady speed.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float DegreesPerSecond { get; set; } = 30f;

    protected internal override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0), world: true);
}
