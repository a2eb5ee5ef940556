using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Raylib;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Diagnostics;

/// <summary>
/// The yardstick of the benchmarks (<c>--raylib-reference [FILE.glb]</c>): a bare raylib program in the viewer's own
/// window (same size, flags and multisampling), which draws one empty frame, and with a model file then times
/// <c>LoadModel</c> and one frame of <c>DrawModel</c> on it. Writes to the frame-time file
/// (<see cref="FrameTimeRecorder.Variable"/>): <c>F 0 start_ms 0 total_ms 0 0</c> for the empty frame and
/// <c>R start_ms end_ms</c> for the model.
/// </summary>
public static class RaylibReference
{
    /// <summary>Empty frames between the window and the model load, as a user's first look before a click.</summary>
    public const int SettleFrames = 30;

    /// <returns>0, 4 without a window, 2 without a frame-time file.</returns>
    public static int Run(string? modelFile)
    {
        var path = Environment.GetEnvironmentVariable(FrameTimeRecorder.Variable);
        if (string.IsNullOrWhiteSpace(path))
        {
            Console.Error.WriteLine($"--raylib-reference writes its times to the file named by {FrameTimeRecorder.Variable}");
            return 2;
        }

        using var recorder = new FrameTimeRecorder(path);
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 4;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The same window as the viewer's, so both pay for the same framebuffer.
        RL.SetConfigFlags(RaylibPlatform.WindowFlags);
        var started = Stopwatch.GetTimestamp();
        RL.InitWindow(1280, 800, Program.WindowTitle);
        if (!RL.IsWindowReady())
        {
            return 4;
        }

        try
        {
            RL.BeginDrawing();
            RL.ClearBackground(RaylibRenderer.Background);
            RL.EndDrawing();
            recorder.OnFrame(new FrameTiming(0, started, started, Stopwatch.GetTimestamp(), false, 0));
            if (modelFile is null)
            {
                return 0;
            }

            for (var i = 0; i < SettleFrames; i++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(RaylibRenderer.Background);
                RL.EndDrawing();
            }

            var load = Stopwatch.GetTimestamp();
            var model = RL.LoadModel(modelFile);
            RL.BeginDrawing();
            RL.ClearBackground(RaylibRenderer.Background);
            RL.BeginMode3D(new Camera3D(new Vector3(0, 0.55f, -2.2f), new Vector3(0, 0.4f, 0), Vector3.UnitY, 90f, CameraProjection.Perspective));
            RL.DrawModel(model, Vector3.Zero, 1f, Color.White);
            RL.EndMode3D();
            RL.EndDrawing();
            var drawn = Stopwatch.GetTimestamp();
            recorder.Write(string.Create(CultureInfo.InvariantCulture, $"R {recorder.UnixMs(load):0.000} {recorder.UnixMs(drawn):0.000} {model.MeshCount} {model.MaterialCount}"));
            RL.UnloadModel(model);
            return 0;
        }
        finally
        {
            RL.CloseWindow();
        }
    }
}
