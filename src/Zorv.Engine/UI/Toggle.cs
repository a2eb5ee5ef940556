using Zorv.Engine.Core;
using Zorv.Engine.UI.Events;

namespace Zorv.Engine.UI;

/// <summary>
/// An on/off switch (a check box): a click flips <see cref="IsOn"/>; <see cref="OnValueChanged"/> is raised only when
/// the value really changes. In a <see cref="ToggleGroup"/> at most one toggle is on.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>Shown while the toggle is on (the check mark); hidden while it is off.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowState();
        }
    }

    private Graphic? graphic;

    /// <summary>Raised with the new value after every real change.</summary>
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The group this toggle belongs to, or null.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value)
            {
                return;
            }

            group?.Unregister(this);
            group = value;
            if (Awoken)
            {
                group?.Register(this);
            }

            if (isOn)
            {
                group?.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (for restoring a stored state).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        // The one toggle that is on in a group that must keep one on stays on.
        if (isOn && group is { AllowSwitchOff: false })
        {
            return;
        }

        IsOn = !isOn;
    }

    protected internal override void Awake()
    {
        base.Awake();

        // Toggles join their group when they wake, so copies of a template join the copy's group, not the template's.
        group?.Register(this);
        ShowState();
    }

    protected internal override void OnDestroy() => group?.Unregister(this);

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        ShowState();
        if (value)
        {
            group?.NotifyToggleOn(this);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowState()
    {
        if (graphic is not null)
        {
            graphic.Enabled = isOn;
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        OnValueChanged = OnValueChanged.CloneFor(map);
    }
}

/// <summary>Keeps at most one of its toggles on: turning one on turns the others off.</summary>
/// <remarks>Main thread.</remarks>
public sealed class ToggleGroup : Component
{
    private List<Toggle> toggles = [];

    /// <summary>When false, clicking the toggle that is on leaves it on (one is always on once one was).</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn => toggles.Exists(t => t.IsOn);

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t != on && t.IsOn)
            {
                t.IsOn = false;
            }
        }
    }

    protected internal override void OnCloned(CloneMap map) => toggles = [];
}
