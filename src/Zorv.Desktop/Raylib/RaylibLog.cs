using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorv.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>Routes raylib's own trace log into the engine log, so window, GL and texture messages land in the same sinks.</summary>
/// <remarks>
/// raylib calls back from native code with a printf format and a va_list; the callback must be an unmanaged static
/// function, so the target log is held in a static field. Install once, before the window opens.
/// </remarks>
public static unsafe class RaylibLog
{
    private static Log? target;
    private static Action<string>? windowFailed;

    public static void Install(Log log, TraceLogLevel minimum = TraceLogLevel.Info)
    {
        target = log;
        RL.SetTraceLogLevel(minimum);
        RL.SetTraceLogCallback(&OnTrace);
    }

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
        var log = target;
        if (log is null)
        {
            return;
        }

        try
        {
            var message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));

            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    log.Error(message);
                    break;
                case TraceLogLevel.Warning:
                    log.Warn(message);
                    break;
                default:
                    log.Info(message);
                    break;
            }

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
