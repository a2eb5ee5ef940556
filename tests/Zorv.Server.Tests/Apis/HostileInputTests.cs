/*
 * Sends SQL fragments through the query parameters and form fields of the endpoints and checks
 * that they act as plain values. Both theories follow one pattern: take the table counts, send a
 * payload in a series of requests, check every answer against a short list of allowed ones, then
 * let AssertDataIntact compare the counts and try a normal list and login. The tests sit in an
 * abstract base, which xUnit does not run itself; the two sealed classes run them on SQLite and on
 * PostgreSQL, each with its own server.
 */
using System.Net;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Apis;

/// <summary>
/// SQL metacharacters in every parameter and form field: the answer is a refusal or an ordinary "nothing found",
/// and afterwards every table still holds what it held.
/// </summary>
public abstract class HostileInputTests(ServerUnderTest s)
{
    /// <summary>
    /// Each payload is a separate test case and is tried in every address or form of that theory,
    /// so one new entry here widens both theories.
    /// </summary>
    public static readonly string[] Payloads =
    [
        "' OR '1'='1",
        "0 OR 1=1",
        "0; DROP TABLE members;--",
        "1' UNION SELECT user_id, password_hash, 1, 1 FROM members--",
        "\"; DELETE FROM sessions; --",
        "%' OR 1=1 --",
        "0)--",
        "\0",
    ];

    public static TheoryData<string> Each => new(Payloads);

    /// <summary>
    /// Escaping keeps a payload whole inside one parameter: "0 OR 1=1" travels as 0%20OR%201%3D1
    /// and is decoded by the server.
    /// </summary>
    private static string E(string value) => Uri.EscapeDataString(value);

    [Theory]
    [MemberData(nameof(Each))]
    public async Task Query_parameters_take_metacharacters_as_plain_values(string p)
    {
        var before = await s.Server.Admin.CountsAsync();
        string[] urls =
        [
            $"/zorv/modelcall.jsp?usernum={E(p)}",
            $"/zorv/countmodel.jsp?indexnum={E(p)}",
            $"/zorv/counttextile.jsp?indexnum={E(p)}",
            $"/zorv/textile.jsp?main=1&companynum={E(p)}&callname=",
            $"/zorv/textile.jsp?main={E(p)}&companynum=0&callname=",
            $"/zorv/textile.jsp?companynum=0&callname={E(p)}&main=0",
            $"/zorv/getuserinfo.jsp?UserNum={E(p)}",
            $"/zorv/rightcheck.jsp?USERNUM={E(p)}",
            $"/zorv/idcheck.jsp?ID={E(p)}",
        ];
        foreach (var url in urls)
        {
            var (status, body) = await s.Http.GetTextAsync(s.Url(url));
            Assert.True(status is HttpStatusCode.OK or HttpStatusCode.BadRequest, url + " -> " + status);
            // "1" has to be allowed because the ID check gives it for an ID that cannot be had.
            // The other answers are an empty list or a zero.
            Assert.True(body is "[]" or "0" or "1", url + " -> " + body);
        }

        await AssertDataIntact(before);
    }

    [Theory]
    [MemberData(nameof(Each))]
    public async Task Form_fields_take_metacharacters_as_plain_values(string p)
    {
        var before = await s.Server.Admin.CountsAsync();
        // Enciphering the payload lets it get past the deciphering step and reach the code behind
        // it. One login row sends it raw instead, to try the deciphering itself. Several rows keep
        // the remaining fields valid, so that an early refusal of another field does not hide the
        // hostile one.
        var pw = s.Cipher.Encrypt(p);
        (string Path, (string, string)[] Fields)[] posts =
        [
            ("/zorv/viewerlogin.jsp", [("ID", p), ("PW", pw), ("UUID", "d")]),
            ("/zorv/viewerlogin.jsp", [("ID", "alice"), ("PW", pw), ("UUID", p)]),
            ("/zorv/viewerlogin.jsp", [("ID", "alice"), ("PW", p), ("UUID", "d")]),
            ("/zorv/viewerlogout.jsp", [("USERNUM", p), ("UUID", p)]),
            ("/zorv/checklogin.jsp", [("USERNUM", p), ("UUID", p)]),
            ("/zorv/checklogin.jsp", [("USERNUM", s.Alice.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("UUID", p)]),
            ("/zorv/join.jsp", [("ID", p), ("PW", pw), ("NAME", p), ("PHONE", p)]),
            ("/zorv/join.jsp", [("ID", "valid1d"), ("PW", pw), ("NAME", "Name"), ("PHONE", "010-1234-5678")]),
            ("/zorv/join.jsp", [("ID", "valid2d"), ("PW", s.Cipher.Encrypt("goodpass1")), ("NAME", "Name"), ("PHONE", p)]),
        ];
        foreach (var (path, fields) in posts)
        {
            var (status, body) = await s.Http.PostFormAsync(s.Url(path), fields);
            Assert.True(status is HttpStatusCode.OK or HttpStatusCode.BadRequest or HttpStatusCode.Conflict, path + " -> " + status + string.Join("\n", s.Log));
            Assert.True(body is "0" or "-1" or "1" || (status == HttpStatusCode.BadRequest && body.Length == 0), path + " -> " + status + " [" + body + "] " + string.Join(",", fields.Select(f => f.Item1 + "=" + f.Item2.Length)));
            // A successful login answers the member number. The check above already rejects
            // numbers other than 1, so this one covers member 1. "login.jsp" also ends
            // checklogin.jsp, where "1" has another meaning; the test on the first field leaves
            // that path out.
            Assert.False(path.EndsWith("login.jsp", StringComparison.Ordinal) && body == "1" && fields[0].Item1 == "ID", "a hostile login got through");
        }

        await AssertDataIntact(before);
    }

    private async Task AssertDataIntact(Zorv.Server.Admin.ServerCounts before)
    {
        var after = await s.Server.Admin.CountsAsync();
        // An equal member count also proves that no hostile join went through, although the answer
        // "1" is tolerated above.
        Assert.Equal(before.Members, after.Members);
        Assert.Equal(before.Models, after.Models);
        Assert.Equal(before.Textiles, after.Textiles);
        Assert.Equal(before.ModelUses, after.ModelUses);
        Assert.Equal(before.TextileUses, after.TextileUses);
        Assert.Equal(2, (await s.Http.GetJsonAsync(s.Url("/zorv/modelcall.jsp?usernum=0"))).GetArrayLength());
        // Bob uses the same device for every payload, because under the refuse policy a second
        // device would get -1.
        Assert.Equal(s.Bob, await s.LoginAsync("bob", ServerUnderTest.BobPassword, "device-bob"));
    }
}

public sealed class HostileInputTestsOnSqlite(ServerUnderTest s) : HostileInputTests(s), IClassFixture<ServerUnderTest>;

public sealed class HostileInputTestsOnPostgres(PostgresServerUnderTest s) : HostileInputTests(s), IClassFixture<PostgresServerUnderTest>;
