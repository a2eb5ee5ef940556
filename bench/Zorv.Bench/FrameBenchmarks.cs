using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorv.Engine.Demo;
using Zorv.Engine.Testing;

namespace Zorv.Bench;

/// <summary>One headless frame of the demo screen with a small and a large scroll grid, with the memory diagnoser.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;
    private int frame;

    [Params(10, 1000)]
    public int GridChildren { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Scene.ScreenSize = new Vector2(1280, 800);
        DemoScreen.Build(host.Scene, GridChildren);
        host.Input.MoveMouse(FrameTimer.GridPoint);
        host.Step(120);
    }

    [Benchmark]
    public void IdleFrame() => host.Step(1);

    [Benchmark]
    public void ScrollingFrame()
    {
        host.Input.Scroll((frame++ / 50) % 2 == 0 ? -0.3f : 0.3f);
        host.Step(1);
    }
}
