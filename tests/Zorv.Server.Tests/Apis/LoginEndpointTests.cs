/*
 * Exercises a member's login through HTTP: signing in, the device check, logout, expiry, user
 * information and the textile right. LoginEndpointTests runs under the policy that refuses a
 * second device, TakeOverLoginTests under the one that hands the login to the newest device. Both
 * are abstract and run once on SQLite and once on PostgreSQL through their sealed subclasses.
 * Tests of a class share a server and its clock, so those that need a clean login state create
 * their own member with NewMemberAsync. Login gives the member number, 0 for a refused attempt, or
 * -1 when another device holds the account.
 */
using System.Net;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Apis;

/// <summary>Login bound to a device under the "refuse" policy, logout, the device check, user information, right check.</summary>
public abstract class LoginEndpointTests(ServerUnderTest s)
{
    [Fact]
    public async Task Login_answers_the_user_number_and_binds_the_login_to_the_device()
    {
        var m = await s.NewMemberAsync();

        Assert.Equal(m.Number, await s.LoginAsync(m.Id, m.Password, "device-A"));
        Assert.Equal("1", await s.CheckAsync(m.Number, "device-A"));
        Assert.Equal("0", await s.CheckAsync(m.Number, "device-B"));
    }

    [Fact]
    public async Task Login_again_from_the_same_device_succeeds()
    {
        var m = await s.NewMemberAsync();
        Assert.Equal(m.Number, await s.LoginAsync(m.Id, m.Password, "device-A"));
        // Only the matching device name lets this second login through; another name would get -1
        // here.
        Assert.Equal(m.Number, await s.LoginAsync(m.Id, m.Password, "device-A"));
    }

    [Fact]
    public async Task Refuse_policy_answers_minus_1_to_a_second_device_and_keeps_the_first_devices_login()
    {
        var m = await s.NewMemberAsync();
        await s.LoginAsync(m.Id, m.Password, "device-A");

        // The refusal has to leave both sides alone: device-A keeps its login and device-B gains
        // none, which the two checks confirm.
        Assert.Equal(-1, await s.LoginAsync(m.Id, m.Password, "device-B"));
        Assert.Equal("1", await s.CheckAsync(m.Number, "device-A"));
        Assert.Equal("0", await s.CheckAsync(m.Number, "device-B"));
    }

    [Fact]
    public async Task Logout_ends_the_devices_login_and_frees_the_account_for_another_device()
    {
        var m = await s.NewMemberAsync();
        await s.LoginAsync(m.Id, m.Password, "device-A");

        // Logout counts only for the device that holds the login. Were the device ignored, anyone
        // knowing a member number could end that member's login, and the check below would give
        // "0".
        await s.LogoutAsync(m.Number, "device-B");
        Assert.Equal("1", await s.CheckAsync(m.Number, "device-A"));

        await s.LogoutAsync(m.Number, "device-A");
        Assert.Equal("0", await s.CheckAsync(m.Number, "device-A"));
        Assert.Equal(m.Number, await s.LoginAsync(m.Id, m.Password, "device-B"));
    }

    [Fact]
    public async Task A_login_unused_for_the_session_lifetime_no_longer_blocks_other_devices()
    {
        var m = await s.NewMemberAsync();
        await s.LoginAsync(m.Id, m.Password, "device-A");
        // The check on day 29 counts as use and renews the login. On day 58 the login is 58 days
        // old but was used 29 days ago, so it still blocks device-B. On day 89 the last successful
        // check lies 60 days back, and the login has lapsed. The clock is shared with the other
        // tests of the class and only moves forward.
        s.Clock.Advance(TimeSpan.FromDays(29));
        Assert.Equal("1", await s.CheckAsync(m.Number, "device-A"));
        s.Clock.Advance(TimeSpan.FromDays(29));
        Assert.Equal(-1, await s.LoginAsync(m.Id, m.Password, "device-B"));

        s.Clock.Advance(TimeSpan.FromDays(31));
        Assert.Equal("0", await s.CheckAsync(m.Number, "device-A"));
        Assert.Equal(m.Number, await s.LoginAsync(m.Id, m.Password, "device-B"));
    }

    [Theory]
    [InlineData("alice", "wrongpass1")]
    [InlineData("nobody", "alicepass1")]
    [InlineData("", "alicepass1")]
    public async Task Wrong_id_or_password_answers_0(string id, string password)
    {
        // An unknown ID and a wrong password get the same answer, so the caller cannot tell which
        // of the two was wrong.
        Assert.Equal(0, await s.LoginAsync(id, password, "device-W"));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    [InlineData("alicepass1")]
    [InlineData("")]
    public async Task A_password_that_does_not_decipher_answers_0(string pw)
    {
        // PW is posted as it stands, without enciphering. The cases fail at different depths: "not
        // base64!" has characters outside the base64 alphabet, "AAAA" is valid base64 but holds
        // just three bytes, and the last one is empty. Each must end as an ordinary failed login
        // with status 200, not as a server error.
        var (status, body) = await s.Http.PostFormAsync(s.Url("/zorv/viewerlogin.jsp"), ("ID", "alice"), ("PW", pw), ("UUID", "device-X"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("0", body);
    }

    [Fact]
    public async Task A_password_enciphered_with_another_key_answers_0()
    {
        // ID and password are right here, so the key is the only thing that can make this login
        // fail.
        var other = new Zorv.Server.Security.CredentialCipher("AnotherKey123456");
        var (_, body) = await s.Http.PostFormAsync(s.Url("/zorv/viewerlogin.jsp"), ("ID", "alice"), ("PW", other.Encrypt(ServerUnderTest.AlicePassword)), ("UUID", "d"));
        Assert.Equal("0", body);
    }

    [Fact]
    public async Task Login_without_a_device_identifier_answers_0()
    {
        // The UUID field is left out altogether while the credentials are valid. A login needs a
        // device to be bound to, so it is refused.
        var (_, body) = await s.Http.PostFormAsync(s.Url("/zorv/viewerlogin.jsp"), ("ID", "alice"), ("PW", s.Cipher.Encrypt(ServerUnderTest.AlicePassword)));
        Assert.Equal("0", body);
    }

    [Theory]
    [InlineData("dev\u0007ice")]
    [InlineData("dev\nice")]
    public async Task A_device_identifier_with_control_characters_holds_no_login(string device)
    {
        var m = await s.NewMemberAsync();
        var (status, body) = await s.Http.PostFormAsync(s.Url("/zorv/viewerlogin.jsp"), ("ID", m.Id), ("PW", s.Cipher.Encrypt(m.Password)), ("UUID", device));
        Assert.Equal((HttpStatusCode.OK, "0"), (status, body));
        Assert.Equal("0", await s.CheckAsync(m.Number, device));
        // Proves that the refused attempt left nothing behind: a login stored for the odd device
        // name would make this one answer -1.
        Assert.Equal(m.Number, await s.LoginAsync(m.Id, m.Password, "device-A"));
    }

    [Fact]
    public async Task User_information_is_the_members_details_while_signed_in_and_empty_otherwise()
    {
        var m = await s.NewMemberAsync(textileRight: true);
        // The address carries only the member number, no device, so the answer depends on whether
        // that member has a login at all. It is requested before login, during it and after
        // logout.
        var url = s.Url($"/zorv/getuserinfo.jsp?UserNum={m.Number}");
        Assert.Empty((await s.Http.GetJsonAsync(url)).EnumerateArray());

        await s.LoginAsync(m.Id, m.Password, "device-A");
        var info = (await s.Http.GetJsonAsync(url))[0];
        Assert.Equal("Member " + m.Id, info.GetProperty("UserName").GetString());
        Assert.Equal("010-9999-0000", info.GetProperty("PhoneNumber").GetString());
        // ToString gives the same text for a JSON number and a JSON string, so these two checks
        // accept either form. GetString, used for the others, throws on a number.
        Assert.Equal("1", info.GetProperty("RightCode").ToString());
        Assert.Equal("0", info.GetProperty("RightCount").ToString());
        Assert.Equal(m.Id, info.GetProperty("UserID").GetString());

        await s.LogoutAsync(m.Number, "device-A");
        Assert.Empty((await s.Http.GetJsonAsync(url)).EnumerateArray());
    }

    [Fact]
    public async Task Right_check_answers_1_only_for_members_granted_their_own_textile_catalog()
    {
        // No login comes first, so the right is read from the member alone. The numbers 0 and
        // 424242 show that a number without a member gets a plain "0" rather than an error.
        Assert.Equal("1", (await s.Http.GetTextAsync(s.Url($"/zorv/rightcheck.jsp?USERNUM={s.Alice}"))).Body);
        Assert.Equal("0", (await s.Http.GetTextAsync(s.Url($"/zorv/rightcheck.jsp?USERNUM={s.Bob}"))).Body);
        Assert.Equal("0", (await s.Http.GetTextAsync(s.Url("/zorv/rightcheck.jsp?USERNUM=0"))).Body);
        Assert.Equal("0", (await s.Http.GetTextAsync(s.Url("/zorv/rightcheck.jsp?USERNUM=424242"))).Body);

        var m = await s.NewMemberAsync();
        Assert.Equal("0", (await s.Http.GetTextAsync(s.Url($"/zorv/rightcheck.jsp?USERNUM={m.Number}"))).Body);
        // The grant must show in the very next answer, without a new login or a restart.
        await s.Server.Admin.GrantTextileRightAsync(m.Id);
        Assert.Equal("1", (await s.Http.GetTextAsync(s.Url($"/zorv/rightcheck.jsp?USERNUM={m.Number}"))).Body);
    }

    [Fact]
    public async Task Login_takes_the_id_in_any_letter_case()
    {
        var m = await s.NewMemberAsync();
        // Only the ID is changed to upper case; the password goes out unchanged.
        Assert.Equal(m.Number, await s.LoginAsync(m.Id.ToUpperInvariant(), m.Password, "device-A"));
    }
}

public sealed class LoginEndpointTestsOnSqlite(ServerUnderTest s) : LoginEndpointTests(s), IClassFixture<ServerUnderTest>;

public sealed class LoginEndpointTestsOnPostgres(PostgresServerUnderTest s) : LoginEndpointTests(s), IClassFixture<PostgresServerUnderTest>;

/// <summary>The "take-over" policy: the newest device gets the login, the earlier one's check turns to "0".</summary>
public abstract class TakeOverLoginTests(TakeOverServer s)
{
    [Fact]
    public async Task Second_device_takes_the_login_over_and_the_first_devices_check_answers_0()
    {
        var m = await s.NewMemberAsync();
        Assert.Equal(m.Number, await s.LoginAsync(m.Id, m.Password, "device-A"));

        // The same steps answer -1 under the refuse policy. Here the second login succeeds, and
        // the first device learns of its loss only through its next check.
        Assert.Equal(m.Number, await s.LoginAsync(m.Id, m.Password, "device-B"));
        Assert.Equal("0", await s.CheckAsync(m.Number, "device-A"));
        Assert.Equal("1", await s.CheckAsync(m.Number, "device-B"));
    }

    [Fact]
    public async Task Logout_of_the_device_that_lost_the_login_does_not_end_the_new_login()
    {
        var m = await s.NewMemberAsync();
        await s.LoginAsync(m.Id, m.Password, "device-A");
        await s.LoginAsync(m.Id, m.Password, "device-B");

        // A device that lost the login may still send its logout later. That late request must not
        // sign out the new holder.
        await s.LogoutAsync(m.Number, "device-A");
        Assert.Equal("1", await s.CheckAsync(m.Number, "device-B"));
    }
}

public sealed class TakeOverLoginTestsOnSqlite(TakeOverServer s) : TakeOverLoginTests(s), IClassFixture<TakeOverServer>;

public sealed class TakeOverLoginTestsOnPostgres(PostgresTakeOverServer s) : TakeOverLoginTests(s), IClassFixture<PostgresTakeOverServer>;
