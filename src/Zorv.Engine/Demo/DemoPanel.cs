using Zorv.Engine.Core;

namespace Zorv.Engine.Demo;

/// <summary>The demo screen's widget panel.</summary>
public static class DemoPanel
{
    public static void Build(Scene scene, int listItems)
    {
        _ = scene;
        _ = listItems;
    }
}
