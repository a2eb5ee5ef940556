/*
 * Sets up the main screen's account part in two steps. BuildAccount puts the session, registration
 * and terms components on one object and binds them to their panels; WireAccount then links them
 * to components on other objects, so it must run second.
 */
using Zorv.Viewer.Account;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;
using Zorv.Viewer.Textiles;

namespace Zorv.Viewer.Shell;

public sealed partial class MainScreen
{
    /// <summary>The login session on "LoginManager".</summary>
    public Login Login { get; private set; } = null!;

    /// <summary>The registration panel's component (on "LoginManager").</summary>
    public MemberJoin MemberJoin { get; private set; } = null!;

    /// <summary>The terms panel's component (on "LoginManager").</summary>
    public ProvisionManager ProvisionManager { get; private set; } = null!;

    /// <summary>The account's buttons and panels.</summary>
    public AccountPanels AccountPanels { get; private set; } = null!;

    partial void BuildAccount()
    {
        Login = LoginManagerObject.AddComponent<Login>();
        Login.credentialKey = Settings.CredentialKey;
        MemberJoin = LoginManagerObject.AddComponent<MemberJoin>();
        // The same key goes to the registration as to the login, so both work with one credential
        // setting.
        MemberJoin.credentialKey = Settings.CredentialKey;
        ProvisionManager = LoginManagerObject.AddComponent<ProvisionManager>();
        AccountPanels = AccountPanels.Build(AccountArea, Overlay);
        AccountPanels.Bind(Login, MemberJoin, ProvisionManager);
    }

    partial void WireAccount()
    {
        var connectWeb = ConnectWebObject.GetComponent<ConnectWeb>();
        Login.DefaultURL = connectWeb;
        MemberJoin.DefaultURL = connectWeb;
        Login.Itemdatabase = InventoryObject.GetComponent<ItemDatabase>();
        // Takes the first catalog found on any scene object, or null when there is none;
        // BuildModels adds it, so this search must come after that.
        Login.callmodel = Scene.AllObjects().Select(o => o.GetComponent<ThumbnailDatabase>()).FirstOrDefault(c => c is not null);
    }
}
