using System.Collections;
using Zorv.Engine.Core;

namespace Zorv.Engine.Routines;

/// <summary>A running routine: an iterator that the frame scheduler resumes on the main thread.</summary>
public sealed class Routine : IYieldInstruction
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsFinished { get; private set; }

    bool IYieldInstruction.KeepWaiting => !IsFinished;

    internal double ResumeAt { get; set; }

    internal IYieldInstruction? Waiting { get; set; }

    internal void Finish()
    {
        IsFinished = true;
        stack.Clear();
        Waiting = null;
    }

    /// <summary>Runs the routine until its next yield. Returns false when it has ended.</summary>
    internal bool Advance(Scene scene)
    {
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForSeconds w:
                    ResumeAt = scene.Time.Time + w.Seconds;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case IYieldInstruction instruction:
                    Waiting = instruction;
                    return true;
                case Task task:
                    Waiting = new WaitUntil(() => task.IsCompleted);
                    return true;
                default:
                    // Any other value waits one frame, as null does.
                    return true;
            }
        }

        Finish();
        return false;
    }
}
