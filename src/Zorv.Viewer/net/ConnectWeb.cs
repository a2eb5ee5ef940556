using Zorv.Engine.Core;

namespace Zorv.Viewer.Net;

/// <summary>The server link: the one place that knows the server's base address.</summary>
public sealed class ConnectWeb : Component
{
    /// <summary>The server's base address, without a slash at the end. Set in the creation step.</summary>
    public string defaultURL = string.Empty;

    public bool isdev;
}
