/*
 * Runs the login session against a reference server shared by the tests of the class through the
 * AccountServer fixture. Most tests create their own member, start an AccountScreen with or
 * without stored credentials, drive the panels by click or keyboard, and then compare the session,
 * the store, the dialogs and the recorded requests. Waiting has two steps: Until for the event
 * under test, then Settle where a further or unwanted request has to have its chance to appear.
 * Where a test needs a state the server would not hold still for, it stubs the login answer or
 * sets the handler's Down flag.
 */
using Assets.USecurity;
using Zorv.Engine.UI;
using Zorv.Viewer.Account;
using Zorv.Viewer.Tests.Account.Support;

namespace Zorv.Viewer.Tests.Account;

/// <summary>The login session against the reference server: start-up, sign-in from the panel, sign-out.</summary>
public sealed class LoginSessionTests(AccountServer server) : IClassFixture<AccountServer>
{
    /// <summary>
    /// Matches both model lists; the usernum query tells them apart, 0 for the public one and the
    /// member's number for the other.
    /// </summary>
    private const string ModelCall = "/zorv/modelcall.jsp";

    /// <summary>
    /// The cached bundle is put in place before the start so that there is something to clear.
    /// </summary>
    [Fact]
    public async Task Without_stored_credentials_the_start_clears_the_bundle_cache_and_lists_the_public_models_only()
    {
        using var device = AccountScreen.Start(server.BaseAddress, prepare: AccountScreen.CachedBundle);

        // Asserted without waiting, so the cache has to be empty by the time Start returns.
        Assert.True(device.BundleCacheIsEmpty);
        await device.Until(() => device.Handler.To(ModelCall).Any(), "the model list request");
        await device.Settle();

        // One request only, and it is the public one: without a login there is no second list to
        // ask for.
        Assert.EndsWith(ModelCall + "?usernum=0", Assert.Single(device.Handler.To(ModelCall)).PathAndQuery, StringComparison.Ordinal);
        Assert.Empty(device.Handler.To("/zorv/viewerlogin.jsp"));
        Assert.Equal(0, device.Login.usernumber);
        Assert.True(device.IsShown(AccountPanels.LoginButtonName));
        Assert.False(device.IsShown(AccountPanels.LogoutButtonName));
        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// The model lists have to wait for the login answer, because the member's list needs the
    /// number which that answer brings.
    /// </summary>
    [Fact]
    public async Task With_stored_credentials_the_start_signs_in_and_lists_models_only_after_the_answer()
    {
        var member = await server.NewMemberAsync(textileRight: true);
        // Both preparations act on the same device: credentials cause the login, and the cached
        // bundle shows later whether the start left the cache alone.
        using var device = AccountScreen.Start(server.BaseAddress, prepare: s =>
        {
            AccountScreen.StoredLogin(member.Id, member.Password)(s);
            AccountScreen.CachedBundle(s);
        });

        // The creation step sent the login with the deciphered ID and the stored enciphered password.
        await device.Until(() => device.Handler.To("/zorv/viewerlogin.jsp").Any(), "the automatic login");
        // Single also proves that the start does not send the login twice.
        var login = Assert.Single(device.Handler.To("/zorv/viewerlogin.jsp"));
        Assert.Equal(member.Id, login.Form["ID"]);
        // The stored password goes out as it stands, without being deciphered and enciphered
        // again.
        Assert.Equal(device.Store.GetString(Login.StoredPwKey), login.Form["PW"]);
        Assert.Equal(device.Services.Native.DeviceUniqueIdentifier, login.Form["UUID"]);

        await device.Until(() => device.Login.usernumber == member.Number, "the login answer");
        // Two lists are expected, the public one and the member's; a filled userID shows that the
        // details have been read too.
        await device.Until(() => device.Handler.To(ModelCall).Count() == 2 && device.Login.userID.Length > 0, "models and details");

        // A snapshot in sending order, so that positions in it can be compared.
        var sent = device.Handler.Sent.Select(r => r.PathAndQuery).ToList();
        // The right check carries the member number, so it cannot be sent before the login is
        // answered, and its position marks that moment.
        var rightCheck = sent.FindIndex(p => p.Contains("/zorv/rightcheck.jsp?USERNUM=" + member.Number, StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches, and any position would then count as later;
        // this assert keeps the order check below meaningful.
        Assert.True(rightCheck >= 0);
        Assert.All(device.Handler.To(ModelCall), r => Assert.True(sent.IndexOf(r.PathAndQuery) > rightCheck, "model list before the login was answered"));
        Assert.Contains(device.Handler.To(ModelCall), r => r.PathAndQuery.EndsWith("usernum=" + member.Number, StringComparison.Ordinal));

        // Signing in does not clear the cache; only a start without credentials does.
        Assert.False(device.BundleCacheIsEmpty);
        Assert.Equal(member.Id, device.Login.userID);
        Assert.Equal("  " + member.Id, device.Panels.IdPanel.Value);
        // The expected name is "Member " followed by the ID without its first six characters.
        Assert.Equal("Member " + (member.Id[6..]), device.Login.userName);
        Assert.False(device.IsShown(AccountPanels.LoginButtonName));
        Assert.True(device.IsShown(AccountPanels.LogoutButtonName));
        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// The stored password differs from the member's own, so the server refuses the login that the
    /// start sends by itself.
    /// </summary>
    [Fact]
    public async Task A_refused_automatic_login_shows_why_forgets_the_credentials_and_lists_the_public_models()
    {
        var member = await server.NewMemberAsync();
        using var device = AccountScreen.Start(server.BaseAddress, prepare: AccountScreen.StoredLogin(member.Id, "changedPassword1"));

        await device.Until(() => device.DialogBodies.Count > 0, "the refusal");
        // The dialog may appear before the public list is requested, so the model request is
        // counted only after settling.
        await device.Settle();

        Assert.Equal([device.Phrase("CheckID_Password")], device.DialogBodies);
        Assert.Equal(0, device.Login.usernumber);
        // An empty string is what the store gives back once the credentials are forgotten; both
        // entries have to go.
        Assert.Equal(string.Empty, device.Store.GetString(Login.StoredIdKey));
        Assert.Equal(string.Empty, device.Store.GetString(Login.StoredPwKey));
        Assert.EndsWith(ModelCall + "?usernum=0", Assert.Single(device.Handler.To(ModelCall)).PathAndQuery, StringComparison.Ordinal);
        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Three ways to fail: text enciphered under a different key, text that is no Base64, and valid
    /// Base64 for 15 bytes, which is one short of a 16-byte AES block.
    /// </summary>
    public static TheoryData<string> UndecipherableIds => new()
    {
        // Enciphered under another key (a key change): bad padding.
        AESPassword.Encrypt("member1", "AnotherKey000001"),
        "not base64 at all!",
        Convert.ToBase64String(new byte[15]),
    };

    /// <summary>
    /// An unreadable stored ID must not stop the start, and must be removed so that the following
    /// start does not meet it again.
    /// </summary>
    [Theory]
    [MemberData(nameof(UndecipherableIds))]
    public async Task A_stored_ID_that_no_longer_deciphers_is_forgotten_and_the_device_starts_signed_out(string storedId)
    {
        // Makes sure the row really cannot be deciphered, since otherwise the test would be about
        // something else.
        Assert.False(AESPassword.TryDecrypt(storedId, AccountServer.Key, out _));
        // The folder is named here so that both starts use the same stored data.
        using var folder = new TempFolder("zorv-account-device-");
        // A using block rather than a declaration: the first device has to be disposed before the
        // second opens the same folder.
        using (var device = AccountScreen.Start(server.BaseAddress, folder: folder.Path, prepare: s =>
        {
            s.Store.SetString(Login.StoredIdKey, storedId);
            // The password is enciphered with the right key, so the ID alone is at fault, and
            // still both entries are expected to be removed.
            s.Store.SetString(Login.StoredPwKey, AESPassword.Encrypt("whatever1", AccountServer.Key));
        }))
        {
            await device.Until(() => device.Handler.To(ModelCall).Any(), "the public model list");
            await device.Settle();

            Assert.Empty(device.Handler.To("/zorv/viewerlogin.jsp"));
            Assert.Contains(device.LogLines, l => l.Contains("could not be deciphered", StringComparison.Ordinal));
            Assert.Equal(string.Empty, device.Store.GetString(Login.StoredIdKey));
            Assert.Equal(string.Empty, device.Store.GetString(Login.StoredPwKey));
            Assert.EndsWith("usernum=0", Assert.Single(device.Handler.To(ModelCall)).PathAndQuery, StringComparison.Ordinal);
            // The user sees no dialog; the log line is the only notice.
            Assert.Empty(device.DialogBodies);
            device.Host.ThrowIfFaulted();
        }

        // The next start of the same device is an ordinary start without credentials.
        using var again = AccountScreen.Start(server.BaseAddress, folder: folder.Path);
        await again.Until(() => again.Handler.To(ModelCall).Any(), "the public model list");
        // The message would return if the first start had only ignored the bad ID instead of
        // removing it.
        Assert.DoesNotContain(again.LogLines, l => l.Contains("could not be deciphered", StringComparison.Ordinal));
        Assert.Empty(again.Handler.To("/zorv/viewerlogin.jsp"));
    }

    /// <summary>
    /// Covers both ways to a login, the automatic one and the one from the panel; neither may send
    /// anything without a key. The stored ID must survive, unlike one that fails to decipher under
    /// a present key.
    /// </summary>
    [Fact]
    public async Task Without_a_credential_key_the_start_says_so_sends_no_login_and_keeps_the_stored_credentials()
    {
        var member = await server.NewMemberAsync();
        using var device = AccountScreen.Start(server.BaseAddress, credentialKey: "", prepare: AccountScreen.StoredLogin(member.Id, member.Password));
        // Kept in its enciphered form, as there is no need to decipher it to see that it is
        // unchanged.
        var storedId = device.Store.GetString(Login.StoredIdKey);

        // The public list shows that the start went on without the login before the panel is
        // tried.
        await device.Until(() => device.Handler.To(ModelCall).Any(), "the public model list");
        device.Click(AccountPanels.LoginButtonName);
        device.TypeInto(AccountPanels.IdFieldName, member.Id);
        device.TypeInto(AccountPanels.PwFieldName, member.Password);
        device.Click(AccountPanels.SignInButtonName);
        await device.Settle();

        // Read from the scene's log instead of LogLines because the level matters as well as the
        // text.
        Assert.Contains(device.Scene.Log.Lines, l => l.Level == Engine.Core.LogLevel.Error && l.Text.Contains("No credential key is configured", StringComparison.Ordinal));
        Assert.Empty(device.Handler.To("/zorv/viewerlogin.jsp"));
        Assert.Equal(storedId, device.Store.GetString(Login.StoredIdKey));
        Assert.Equal(0, device.Login.usernumber);
    }

    /// <summary>
    /// No TypeInto here: keys go to whichever field has the focus, so the test fails if opening the
    /// panel or pressing Tab moves the focus wrongly.
    /// </summary>
    [Fact]
    public async Task The_login_panel_is_filled_and_sent_from_the_keyboard_alone()
    {
        var member = await server.NewMemberAsync();
        using var device = AccountScreen.Start(server.BaseAddress);
        await device.Settle(5);

        // Opened, the panel has the keyboard in its ID field: ID, Tab, password, Enter, each frame's keys where typed.
        device.Click(AccountPanels.LoginButtonName);
        // One frame is run after the click before the focus is checked.
        device.Host.Step();
        Assert.True(device.Panels.IdField.IsFocused);
        device.Host.Input.Type(member.Id);
        // Tab is queued in the same frame as the ID, so the characters have to reach the ID field
        // before the focus moves on.
        device.Host.Input.PressKey(Engine.Input.Key.Tab);
        device.Host.Step();
        device.Host.Input.Type(member.Password);
        device.Host.Step();
        device.Host.Input.PressKey(Engine.Input.Key.Enter);
        device.Host.Step();

        await device.Until(() => device.Login.usernumber == member.Number, "the login answer");
        var sent = Assert.Single(device.Handler.To("/zorv/viewerlogin.jsp"));
        Assert.Equal(member.Id, sent.Form["ID"]);
        // Comparing with a fresh encryption works because the same text and key give the same
        // result.
        Assert.Equal(AESPassword.Encrypt(member.Password, AccountServer.Key), sent.Form["PW"]);
        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// The login answer is held at a gate, which keeps the busy state in place for as long as the
    /// asserts need it.
    /// </summary>
    [Fact]
    public async Task The_sign_in_button_looks_busy_while_the_login_is_on_its_way_and_is_itself_again_after_the_answer()
    {
        var gate = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var device = AccountScreen.Start(server.BaseAddress, handler: h => h.Stub = r =>
            r.PathAndQuery.Contains("/zorv/viewerlogin.jsp", StringComparison.Ordinal) ? gate.Task : RecordingHandler.Fallback(r));
        device.Click(AccountPanels.LoginButtonName);
        device.TypeInto(AccountPanels.IdFieldName, "someone");
        device.TypeInto(AccountPanels.PwFieldName, "password1");
        var button = device.Panels.SignInButton;
        // Checked before the click, so that the later true is known to come from the login.
        Assert.False(button.Working);
        device.Click(AccountPanels.SignInButtonName);
        await device.Until(() => device.Handler.To("/zorv/viewerlogin.jsp").Any(), "the login request");
        // Runs one more frame after the request was seen before the button's looks are read.
        device.Host.Step();

        Assert.True(button.Working);
        Assert.Equal(ColorBlock.Default.Disabled, button.TargetGraphic!.StateTint);

        // A refusal is used as the answer: the button has to recover after a failed login too,
        // when the user will want to try again.
        gate.SetResult(RecordingHandler.Answer("0"));
        await device.Until(() => !button.Working, "the answer");
        Assert.Equal([device.Phrase("CheckID_Password")], device.DialogBodies);
        Assert.True(button.Interactable);
        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// The two rows differ only in the member's textile right, which decides whether the member's
    /// own main textiles are requested; everything else about the sign-in must be the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Signing_in_from_the_panel_stores_the_credentials_enciphered_and_loads_the_member_catalogs(bool textileRight)
    {
        var member = await server.NewMemberAsync(textileRight);
        using var device = AccountScreen.Start(server.BaseAddress);
        // Lets the start without credentials run first, so that its requests do not mix with the
        // sign-in.
        await device.Settle(5);

        device.Click(AccountPanels.LoginButtonName);
        Assert.True(device.IsShown(AccountPanels.LoginPanelName));
        device.TypeInto(AccountPanels.IdFieldName, member.Id);
        device.TypeInto(AccountPanels.PwFieldName, member.Password);
        // The field shows one asterisk per character of the typed password.
        Assert.Equal(new string('*', member.Password.Length), device.Panels.PwField.ShownText);
        device.Click(AccountPanels.SignInButtonName);

        await device.Until(() => device.Login.usernumber == member.Number, "the login answer");
        // The path has to end with the member's number, so the public list sent by the start does
        // not end this wait.
        await device.Until(() => device.Handler.To(ModelCall).Any(r => r.PathAndQuery.EndsWith("usernum=" + member.Number, StringComparison.Ordinal)), "the member's models");
        await device.Settle();

        // Single holds for the whole run, so the start has sent no login of its own.
        var sent = Assert.Single(device.Handler.To("/zorv/viewerlogin.jsp"));
        Assert.Equal(member.Id, sent.Form["ID"]);
        Assert.Equal(AESPassword.Encrypt(member.Password, AccountServer.Key), sent.Form["PW"]);
        Assert.Equal(member.Id, AESPassword.Decrypt(device.Store.GetString(Login.StoredIdKey), AccountServer.Key));
        Assert.Equal(sent.Form["PW"], device.Store.GetString(Login.StoredPwKey));

        Assert.False(device.IsShown(AccountPanels.LoginPanelName));
        Assert.True(device.IsShown(AccountPanels.LogoutButtonName));
        // A successful login empties both fields; a refused one leaves them as typed.
        Assert.Equal(string.Empty, device.Panels.IdField.Text);
        Assert.Equal(string.Empty, device.Panels.PwField.Text);

        // The number is followed by & so that a longer number beginning with the same digits does
        // not match.
        var ownCatalog = device.Handler.To("/zorv/textile.jsp?main=1&companynum=" + member.Number + "&").Any();
        Assert.Equal(textileRight, ownCatalog);

        // Neither the password nor its enciphered form is ever written to the log.
        Assert.DoesNotContain(device.LogLines, l => l.Contains(member.Password, StringComparison.Ordinal) || l.Contains(sent.Form["PW"], StringComparison.Ordinal));
        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// With both fields empty the ID message is expected, so the ID is tested before the password.
    /// </summary>
    [Theory]
    [InlineData("", "", "IDPlaceholder")]
    [InlineData("", "secret123", "IDPlaceholder")]
    [InlineData("someone", "", "PasswordPlaceholder")]
    public async Task An_empty_field_is_refused_before_anything_is_sent(string id, string password, string phrase)
    {
        using var device = AccountScreen.Start(server.BaseAddress);
        device.Click(AccountPanels.LoginButtonName);
        device.TypeInto(AccountPanels.IdFieldName, id);
        device.TypeInto(AccountPanels.PwFieldName, password);
        device.Click(AccountPanels.SignInButtonName);
        // Gives a login that was wrongly sent the time to show up before its absence is asserted.
        await device.Settle();

        // The whole list is compared, so two empty fields must still give one message.
        Assert.Equal([device.Phrase(phrase)], device.DialogBodies);
        Assert.Empty(device.Handler.To("/zorv/viewerlogin.jsp"));
        Assert.True(device.IsShown(AccountPanels.LoginPanelName));
    }

    /// <summary>
    /// The user can correct the password without typing the ID again, and nothing from a refused
    /// attempt may reach the store.
    /// </summary>
    [Fact]
    public async Task A_wrong_password_keeps_the_panel_open_with_the_fields_as_typed()
    {
        var member = await server.NewMemberAsync();
        using var device = AccountScreen.Start(server.BaseAddress);
        device.Click(AccountPanels.LoginButtonName);
        device.TypeInto(AccountPanels.IdFieldName, member.Id);
        device.TypeInto(AccountPanels.PwFieldName, "wrongPassword1");
        device.Click(AccountPanels.SignInButtonName);

        await device.Until(() => device.DialogBodies.Count > 0, "the refusal");

        Assert.Equal([device.Phrase("CheckID_Password")], device.DialogBodies);
        Assert.Equal(0, device.Login.usernumber);
        Assert.True(device.IsShown(AccountPanels.LoginPanelName));
        Assert.Equal(member.Id, device.Panels.IdField.Text);
        Assert.Equal("wrongPassword1", device.Panels.PwField.Text);
        // Credentials are stored only after a login has succeeded, not when it is sent.
        Assert.Equal(string.Empty, device.Store.GetString(Login.StoredIdKey));
        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Signing out is a local matter: the request is still attempted, but its failure must not
    /// leave the user signed in or the credentials stored.
    /// </summary>
    [Fact]
    public async Task Logout_with_the_server_down_still_signs_the_device_out()
    {
        var member = await server.NewMemberAsync(textileRight: true);
        using var device = AccountScreen.Start(server.BaseAddress, prepare: AccountScreen.StoredLogin(member.Id, member.Password));
        // Waits for userID as well, because finding it empty after the sign-out means something
        // only if it was filled before.
        await device.Until(() => device.Login.usernumber == member.Number && device.Login.userID.Length > 0, "the automatic login");
        await device.Settle();

        device.Handler.Down = true;
        // The number of requests so far, used below to look only at what the sign-out sent.
        var before = device.Handler.Sent.Count;
        device.Click(AccountPanels.LogoutButtonName);
        await device.Settle();

        Assert.Equal(0, device.Login.usernumber);
        // Contains rather than an exact list, so a further dialog in this state does not fail the
        // test.
        Assert.Contains(device.Phrase("LogoutSuccessful"), device.DialogBodies);
        Assert.True(device.IsShown(AccountPanels.LoginButtonName));
        Assert.False(device.IsShown(AccountPanels.LogoutButtonName));
        Assert.Equal(string.Empty, device.Store.GetString(Login.StoredIdKey));
        Assert.Equal(string.Empty, device.Store.GetString(Login.StoredPwKey));
        Assert.Equal(string.Empty, device.Login.userID);
        Assert.Equal(string.Empty, device.Panels.IdPanel.Value);

        var afterLogout = device.Handler.Sent.Skip(before).ToList();
        // The request is in the record although the server is down, so what the device tried to
        // send can still be checked.
        var logout = Assert.Single(afterLogout, r => r.PathAndQuery.EndsWith("/zorv/viewerlogout.jsp", StringComparison.Ordinal));
        // The form must carry the member's number although usernumber is 0 by now, so it has to be
        // taken before the session is reset.
        Assert.Equal(member.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), logout.Form["USERNUM"]);
        Assert.Equal(device.Services.Native.DeviceUniqueIdentifier, logout.Form["UUID"]);
        Assert.Contains(afterLogout, r => r.PathAndQuery.EndsWith(ModelCall + "?usernum=0", StringComparison.Ordinal));
        device.Host.ThrowIfFaulted();
    }

    /// <summary>
    /// Both devices stay open to the end of the test, since the refusal depends on the first one
    /// still holding the login.
    /// </summary>
    [Fact]
    public async Task A_second_device_is_refused_while_the_first_holds_the_login()
    {
        var member = await server.NewMemberAsync();
        using var first = AccountScreen.Start(server.BaseAddress, prepare: AccountScreen.StoredLogin(member.Id, member.Password));
        // The first login has to be complete before the second device starts, or it would be open
        // which of the two is refused.
        await first.Until(() => first.Login.usernumber == member.Number, "the first device's login");

        using var second = AccountScreen.Start(server.BaseAddress, prepare: AccountScreen.StoredLogin(member.Id, member.Password));
        await second.Until(() => second.DialogBodies.Count > 0, "the second device's refusal");

        Assert.Equal([second.Phrase("DuplicateLogin")], second.DialogBodies);
        // The server's -1 stays as the session's number, unlike the 0 after a wrong password, yet
        // the device counts as signed out.
        Assert.Equal(-1, second.Login.usernumber);
        // A duplicate login also costs the second device its stored credentials, so its next start
        // would not sign in by itself.
        Assert.Equal(string.Empty, second.Store.GetString(Login.StoredIdKey));
        Assert.True(second.IsShown(AccountPanels.LoginButtonName));
        // The refused attempt must not disturb the session that is already running.
        Assert.Equal(member.Number, first.Login.usernumber);
    }
}
