/*
 * Plays two devices of one member against a shared account server, each an AccountScreen with its
 * own folder and stored credentials that log in at the first frame. The second login takes the
 * member over without the first device noticing; a thumbnail tap there then triggers the server
 * check that signs it out. The test reads the outcome from the first device's requests, dialogs,
 * store and panels, and from the server's own account record.
 */
using Zorv.Engine.UI;
using Zorv.Viewer.Account;
using Zorv.Viewer.Models;
using Zorv.Viewer.Tests.Account.Support;

namespace Zorv.Viewer.Tests.Account;

/// <summary>A second device takes the member's login over; the first finds out at its next thumbnail tap.</summary>
public sealed class DuplicateLoginTests(TakeOverAccountServer server) : IClassFixture<TakeOverAccountServer>
{
    /// <summary>
    /// Read afresh on each call, leaving out inactive and destroyed slots, so polling it follows
    /// the panel as it is refilled.
    /// </summary>
    private static List<ThumbnailData> Slots(AccountScreen device) =>
        [.. device.Screen.ModelCatalog.ThumbnailPanel!.Transform.Children.Select(c => c.GameObject)
            .Where(g => g.ActiveSelf && !g.IsDestroyed).Select(g => g.GetComponent<ThumbnailData>()!)];

    [Fact]
    public async Task A_sign_in_on_a_second_device_signs_the_first_out_at_its_next_thumbnail_tap()
    {
        var member = await server.NewMemberAsync(textileRight: true);
        using var first = AccountScreen.Start(server.BaseAddress, prepare: AccountScreen.StoredLogin(member.Id, member.Password));
        // Signed in, this member sees one model more than the public ones; the count drops back to
        // PublicModels after the sign-out.
        await first.Until(() => first.Login.usernumber == member.Number && Slots(first).Count == server.PublicModels + 1, "the first device's models");

        using var second = AccountScreen.Start(server.BaseAddress, prepare: AccountScreen.StoredLogin(member.Id, member.Password));
        await second.Until(() => second.Login.usernumber == member.Number, "the second device taking the login over");
        Assert.NotEqual(first.Services.Native.DeviceUniqueIdentifier, second.Services.Native.DeviceUniqueIdentifier);

        // Marks where the tap's requests begin, so those of the start and login are skipped in the
        // checks below.
        var before = first.Handler.Sent.Count;
        Slots(first)[0].GetComponent<Button>()!.OnClick.Invoke();
        await first.Until(() => first.Login.usernumber == 0, "the first device signed out");
        await first.Until(() => Slots(first).Count == server.PublicModels, "the public models only");

        var check = Assert.Single(first.Handler.Sent.Skip(before), r => r.PathAndQuery.EndsWith("/zorv/checklogin.jsp", StringComparison.Ordinal));
        Assert.Equal(first.Services.Native.DeviceUniqueIdentifier, check.Form["UUID"]);
        Assert.Equal([first.Phrase("LogoutSuccessful")], first.DialogBodies);
        Assert.Equal(string.Empty, first.Store.GetString(Login.StoredIdKey));
        Assert.True(first.IsShown(AccountPanels.LoginButtonName));
        Assert.False(first.Screen.LoadingOverlay.lodingpannel!.ActiveSelf);
        Assert.Null(first.Screen.ModelLoader.Model);
        // The refused check must come before any download: no model file was requested after the
        // tap.
        Assert.DoesNotContain(first.Handler.Sent.Skip(before), r => r.PathAndQuery.EndsWith(".zorvm", StringComparison.Ordinal));

        // Signing the first device out sent its logout, which must not end the second device's login.
        await first.Settle();
        var accounts = (Zorv.Server.Security.MemberAccounts)server.Server.Services.GetService(typeof(Zorv.Server.Security.MemberAccounts))!;
        // Asks the account service directly, so the answer does not depend on what the second
        // screen shows.
        var secondCheck = await accounts.HoldsLoginAsync(member.Number, second.Services.Native.DeviceUniqueIdentifier);
        Assert.True(secondCheck);
        first.Host.ThrowIfFaulted();
    }
}
