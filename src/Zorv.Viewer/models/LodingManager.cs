using Zorv.Engine.Core;

namespace Zorv.Viewer.Models;

/// <summary>The loading overlay with its 12-frame animation.</summary>
public sealed class LodingManager : Component
{
    public GameObject? lodingpannel;

    public void StartLoding() => lodingpannel?.SetActive(true);

    public void StopLoding() => lodingpannel?.SetActive(false);
}
