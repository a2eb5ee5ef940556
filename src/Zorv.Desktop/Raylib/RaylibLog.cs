using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorv.Desktop.Diagnostics;
using Zorv.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>Routes raylib's own trace log into the engine log, so window, GL and texture messages land in the same sinks.</summary>
/// <remarks>
/// raylib calls back from native code with a printf format and a va_list; the callback must be an unmanaged static
/// function, so the lines go to a static <see cref="EarlyLog"/>. Capture once, before the window opens; the window may
/// open before the program's log exists, so its lines are held until <see cref="AttachTo"/>.
/// </remarks>
public static unsafe class RaylibLog
{
    private static readonly EarlyLog Lines = new();
    private static Action<string>? windowFailed;

    /// <summary>Takes raylib's lines from <paramref name="minimum"/> up; they are held until <see cref="AttachTo"/>.</summary>
    public static void Capture(TraceLogLevel minimum = TraceLogLevel.Info)
    {
        RL.SetTraceLogLevel(minimum);
        RL.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Sends the lines captured so far, and every later one, to <paramref name="log"/>. Once per process.</summary>
    public static void AttachTo(Log log) => Lines.AttachTo(log);

    /// <summary>
    /// Calls <paramref name="onFailure"/> with the reason when a trace line says the window cannot open, until the
    /// result is disposed. The call comes from inside raylib's InitWindow, which would go on into a crash after it:
    /// <paramref name="onFailure"/> must end the process.
    /// </summary>
    public static IDisposable WatchWindowOpening(Action<string> onFailure)
    {
        windowFailed = onFailure;
        return new Watch();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            Lines.Write((TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Info,
            }, message);

            if (windowFailed is { } failed && WindowOpenFailure.Reason(message["raylib: ".Length..]) is { } reason)
            {
                failed(reason);
            }
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or MarshalDirectiveException)
        {
            // An exception must never unwind into native code; a line we cannot format is dropped.
        }
    }

    private sealed class Watch : IDisposable
    {
        public void Dispose() => windowFailed = null;
    }
}
