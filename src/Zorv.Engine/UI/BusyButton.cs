using Zorv.Engine.Core;

namespace Zorv.Engine.UI;

/// <summary>
/// Shows that a button's work is under way: while <see cref="IsBusy"/> says so the button shows its disabled look
/// (<see cref="Selectable.Working"/>), so the user sees the press was taken; it stays pressable.
/// </summary>
/// <remarks>Late step, main thread; <see cref="IsBusy"/> is asked once per frame.</remarks>
public sealed class BusyButton : Component
{
    private bool busy;

    /// <summary>The work's state; null: never busy.</summary>
    public Func<bool>? IsBusy { get; set; }

    protected internal override void LateUpdate()
    {
        var now = IsBusy?.Invoke() ?? false;
        if (now != busy && GameObject.GetComponent<Selectable>() is { } button)
        {
            busy = now;
            button.Working = now;
        }
    }
}
