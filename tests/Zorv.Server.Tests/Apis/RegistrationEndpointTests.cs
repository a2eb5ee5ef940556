/*
 * Tests how a member account comes into being: asking whether an ID is free, joining, and what
 * ends up in the database. Join enciphers the password and posts the form, and the tests then
 * confirm the outcome through login, the ID check or the server's Admin service. StoredTextAsync
 * reads the raw storage of whichever database is in use. The sealed subclasses run everything on
 * SQLite and PostgreSQL. Members created here stay in the shared server, so tests that create one
 * use an ID of their own.
 */
using System.Net;
using System.Text;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Apis;

/// <summary>The ID check and the join request.</summary>
public abstract class RegistrationEndpointTests(ServerUnderTest s)
{
    /// <summary>
    /// The default name and phone are acceptable, so a test can vary only the field it is about.
    /// </summary>
    private Task<(HttpStatusCode Status, string Body)> Join(string id, string password, string name = "New Shop", string phone = "010-1234-5678") =>
        s.Http.PostFormAsync(s.Url("/zorv/join.jsp"), ("ID", id), ("PW", s.Cipher.Encrypt(password)), ("NAME", name), ("PHONE", phone));

    [Theory]
    [InlineData("alice", "1")]
    [InlineData("ALICE", "1")]
    [InlineData("freeid", "0")]
    [InlineData("ab", "1")]
    [InlineData("has space", "1")]
    [InlineData("", "1")]
    public async Task Id_check_answers_1_for_an_id_that_cannot_be_had_and_0_for_a_free_one(string id, string expected)
    {
        // "1" covers two cases, an ID already taken in any letter case and one that breaks the
        // rules, such as "ab" or an empty ID. The caller cannot tell them apart.
        Assert.Equal(expected, (await s.Http.GetTextAsync(s.Url("/zorv/idcheck.jsp?ID=" + Uri.EscapeDataString(id)))).Body);
    }

    [Fact]
    public async Task Join_creates_a_member_who_can_log_in_and_whose_id_is_then_taken()
    {
        Assert.Equal("0", (await s.Http.GetTextAsync(s.Url("/zorv/idcheck.jsp?ID=carol7"))).Body);

        var (status, body) = await Join("carol7", "carolpass1");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("1", body);

        Assert.Equal("1", (await s.Http.GetTextAsync(s.Url("/zorv/idcheck.jsp?ID=carol7"))).Body);
        // Above zero means a real member number, since 0 stands for a failed login and -1 for an
        // account held by another device.
        Assert.True(await s.LoginAsync("carol7", "carolpass1", "device-C") > 0);
        Assert.Equal("0", (await s.Http.GetTextAsync(s.Url($"/zorv/rightcheck.jsp?USERNUM={await s.Server.Admin.FindMemberNumberAsync("carol7")}"))).Body);
    }

    [Theory]
    [InlineData("alice")]
    [InlineData("Alice")]
    public async Task Join_with_a_taken_id_is_refused_and_leaves_the_existing_member_untouched(string id)
    {
        var before = (await s.Server.Admin.CountsAsync()).Members;
        var (status, body) = await Join(id, "otherpass1");

        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("0", body);
        Assert.Equal(before, (await s.Server.Admin.CountsAsync()).Members);
        // The old password must still work and the new one must not, which shows that the refused
        // join did not overwrite the member. Both cases use device-Z, so the second is not blocked
        // by the login of the first.
        Assert.Equal(s.Alice, await s.LoginAsync("alice", ServerUnderTest.AlicePassword, "device-Z"));
        Assert.Equal(0, await s.LoginAsync("alice", "otherpass1", "device-Z"));
    }

    [Fact]
    public async Task Simultaneous_joins_of_one_id_create_one_member()
    {
        // Eight requests race for one ID. If looking up the ID and storing the member could
        // interleave, more than one would answer "1"; Assert.Single fails on that and also when
        // none succeeds.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Join("racer1", "racerpass1")));
        Assert.Single(answers, a => a.Body == "1");
    }

    [Theory]
    [InlineData("dave1", "short7x", "Dave", "010-1234-5678")]          // password of 7
    [InlineData("dave2", "sixteenchars1234", "Dave", "010-1234-5678")] // password of 16
    [InlineData("dave3", "pass word1", "Dave", "010-1234-5678")]       // not letters and digits
    [InlineData("da", "davepass1", "Dave", "010-1234-5678")]           // ID of 2
    [InlineData("dave_4", "davepass1", "Dave", "010-1234-5678")]       // ID not letters and digits
    [InlineData("dave5", "davepass1", "", "010-1234-5678")]            // no name
    [InlineData("dave6", "davepass1", "Dave", "123456789")]            // phone of 9
    [InlineData("dave7", "davepass1", "Dave", "010-12ab-5678")]        // phone with letters
    public async Task Join_with_a_field_the_viewer_would_not_send_is_refused(string id, string password, string name, string phone)
    {
        var (status, body) = await Join(id, password, name, phone);
        // Faulty fields get the same 409 and "0" as a taken ID, so the missing member below is
        // what shows that nothing was stored.
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("0", body);
        Assert.Null(await s.Server.Admin.FindMemberNumberAsync(id));
    }

    [Theory]
    [InlineData("davepass8")]
    [InlineData("fifteenchars123")]
    public async Task Passwords_of_8_and_15_letters_and_digits_are_accepted(string password)
    {
        // Building the ID from the length gives each case its own member: "fifteenchars123" joins
        // as "len15".
        var id = "len" + password.Length;
        Assert.Equal("1", (await Join(id, password)).Body);
        Assert.True(await s.LoginAsync(id, password, "device-L") > 0);
    }

    [Fact]
    public async Task Neither_the_plain_nor_the_enciphered_password_is_kept_in_the_database()
    {
        Assert.Equal("1", (await Join("secret1", "Zebra12345")).Body);

        var text = await StoredTextAsync();
        Assert.DoesNotContain("Zebra12345", text, StringComparison.Ordinal);
        Assert.DoesNotContain(s.Cipher.Encrypt("Zebra12345"), text, StringComparison.Ordinal);
        // Guards the two checks above, which would also pass on empty or wrongly read text.
        // Finding the hash prefix proves that stored passwords were really searched.
        Assert.Contains("pbkdf2-sha256$", text, StringComparison.Ordinal);
    }

    /// <summary>Everything the store holds: the SQLite files byte for byte, or every PostgreSQL row of the members table as text.</summary>
    private async Task<string> StoredTextAsync()
    {
        var database = s.Server.Services.GetRequiredService<Zorv.Server.Data.ZorvDatabase>();
        if (database is Zorv.Server.Data.Sqlite.SqliteDatabase sqlite)
        {
            sqlite.ReleaseFile();
            // The pattern also picks up files SQLite keeps beside the database, such as a
            // write-ahead log, where fresh rows may still be. Latin-1 turns each byte into one
            // character, so nothing is lost and ASCII text can be found.
            return string.Concat(Directory.GetFiles(s.DataFolder, "zorv.db*").Select(f => Encoding.Latin1.GetString(ReadShared(f))));
        }

        await using var connection = new Npgsql.NpgsqlConnection(s.ConnectionString);
        await connection.OpenAsync();
        // m::text turns a whole row into text, so a column added later is searched too. string_agg
        // gives NULL for an empty table and the cast below would then throw; the member joined
        // just before rules that out.
        await using var command = new Npgsql.NpgsqlCommand("SELECT string_agg(m::text, ' ') FROM members m", connection);
        return (string)(await command.ExecuteScalarAsync())!;
    }

    private static byte[] ReadShared(string path)
    {
        // The server may still have the file open. Sharing read, write and delete lets this open
        // succeed beside its handles on Windows, where a stricter mode would be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}

public sealed class RegistrationEndpointTestsOnSqlite(ServerUnderTest s) : RegistrationEndpointTests(s), IClassFixture<ServerUnderTest>;

public sealed class RegistrationEndpointTestsOnPostgres(PostgresServerUnderTest s) : RegistrationEndpointTests(s), IClassFixture<PostgresServerUnderTest>;
