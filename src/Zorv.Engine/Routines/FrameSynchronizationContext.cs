using Zorv.Engine.Core;

namespace Zorv.Engine.Routines;

/// <summary>Posts async continuations into the scene's main-thread queue, so that awaits resume at a frame boundary.</summary>
public sealed class FrameSynchronizationContext(Scene scene) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => scene.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state) => scene.Post(() => d(state));

    public override SynchronizationContext CreateCopy() => this;
}
