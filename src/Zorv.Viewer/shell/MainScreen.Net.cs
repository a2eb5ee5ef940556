using Zorv.Viewer.Account;
using Zorv.Viewer.Net;

namespace Zorv.Viewer.Shell;

/// <summary>The server link's part of the main screen.</summary>
public sealed partial class MainScreen
{
    /// <summary>The server link on "ConnectWeb"; its base address is in place after the first frame's creation steps.</summary>
    public ConnectWeb ServerLink { get; private set; } = null!;

    partial void BuildNet()
    {
        // Added first of all components, so its creation step sets the base address before anyone reads it.
        ServerLink = ConnectWebObject.AddComponent<ConnectWeb>();
        ServerLink.productionURL = Settings.ProductionUrl;
        ServerLink.developmentURL = Settings.DevelopmentUrl;
        ServerLink.webSiteURL = Settings.WebSiteUrl;
    }

    partial void WireNet() => ServerLink.logininfo = LoginManagerObject.GetComponent<Login>();
}
