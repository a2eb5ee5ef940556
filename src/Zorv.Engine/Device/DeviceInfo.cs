using System.Numerics;

namespace Zorv.Engine.Device;

/// <summary>How the screen is turned. On the desktop a window wider than tall is landscape (left), a taller one portrait.</summary>
public enum ScreenOrientation
{
    Unknown,
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>What the screen knows about the device it runs on: its orientation, its model name, keeping it awake.</summary>
/// <remarks>Registered in <c>scene.Services</c>; main thread.</remarks>
public interface IDeviceInfo
{
    /// <summary>The device's model name (the desktop gives its operating system and machine).</summary>
    string ModelName { get; }

    /// <summary>The current orientation of a screen of <paramref name="screenSize"/> pixels.</summary>
    ScreenOrientation OrientationFor(Vector2 screenSize);

    /// <summary>Asks that the screen does not dim or lock for inactivity while <paramref name="on"/> holds.</summary>
    void KeepScreenAwake(bool on);
}

/// <summary>The desktop's answers: a window's shape decides the orientation; the model name never names a phone.</summary>
public class DesktopDeviceInfo : IDeviceInfo
{
    public virtual string ModelName => $"Desktop {Environment.OSVersion.Platform} {Environment.MachineName}";

    /// <summary>Whether keeping the screen awake was last asked for.</summary>
    public bool KeepingAwake { get; private set; }

    public ScreenOrientation OrientationFor(Vector2 screenSize) =>
        screenSize.X <= 0 || screenSize.Y <= 0 ? ScreenOrientation.Unknown
        : screenSize.Y > screenSize.X ? ScreenOrientation.Portrait
        : ScreenOrientation.LandscapeLeft;

    public void KeepScreenAwake(bool on)
    {
        if (on == KeepingAwake)
        {
            return;
        }

        KeepingAwake = on;
        OnKeepAwakeChanged(on);
    }

    /// <summary>Where a host tells the desktop (its screen saver); nothing by default.</summary>
    protected virtual void OnKeepAwakeChanged(bool on)
    {
    }
}
