using Zorv.Desktop.Hosting;

namespace Zorv.Desktop;

/// <summary>The screens the program can show; <see cref="Default"/> is what starts without options.</summary>
public static class Screens
{
    /// <summary>
    /// The demo screen: a turning, lit, textured cube and a panel of every widget; with <c>--model FILE</c> a glTF
    /// model (GLB) turns in the cube's place.
    /// </summary>
    public static ScreenBuilder Demo { get; } = (scene, context) =>
    {
        Zorv.Engine.Demo.DemoScreen.Build(scene);
        var at = context.Arguments.ToList().IndexOf("--model");
        if (at >= 0 && at + 1 < context.Arguments.Count)
        {
            Zorv.Engine.Demo.DemoModel.Show(scene, File.ReadAllBytes(context.Arguments[at + 1]));
        }
    };

    /// <summary>The screen shown when the program starts without <c>--demo</c>: the viewer.</summary>
    public static ScreenBuilder Default { get; } = Viewer.ViewerScreen.Build;
}
