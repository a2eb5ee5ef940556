using Zorv.Engine.Core;

namespace Zorv.Viewer.Account;

/// <summary>The login session: automatic login, sign-in, sign-out and the member's details.</summary>
public sealed class Login : Component
{
    /// <summary>The signed-in member's number; 0 or below means nobody is signed in.</summary>
    public int usernumber;

    public string userID = string.Empty;

    public string phoneNumber = string.Empty;

    public string userName = string.Empty;

    public void LogoutClick()
    {
    }
}
