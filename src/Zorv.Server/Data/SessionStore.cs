namespace Zorv.Server.Data;

/// <summary>The one current login of each member: which device holds it and when it was last used.</summary>
public sealed class SessionStore(ZorvDatabase db)
{
    /// <summary>
    /// Gives the login to <paramref name="deviceId"/> when no live login of another device stands in the way
    /// (or always, with <paramref name="takeOver"/>). One statement, so two devices racing cannot both get it.
    /// </summary>
    public async Task<bool> TryClaimAsync(int usernum, string deviceId, DateTimeOffset now, DateTimeOffset liveSince, bool takeOver, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        var sql = """
            INSERT INTO sessions (usernum, device_id, last_seen) VALUES (@n, @d, @now)
            ON CONFLICT (usernum) DO UPDATE SET device_id = excluded.device_id, last_seen = excluded.last_seen
            """ + (takeOver ? "" : " WHERE sessions.device_id = excluded.device_id OR sessions.last_seen < @live");
        var parameters = new List<(string, object?)> { ("@n", usernum), ("@d", deviceId), ("@now", db.TimeValue(now)) };
        if (!takeOver)
        {
            parameters.Add(("@live", db.TimeValue(liveSince)));
        }

        await using var command = connection.Command(sql, [.. parameters]);
        return await command.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>True when <paramref name="deviceId"/> holds the member's live login; marks it used.</summary>
    public async Task<bool> CheckAndTouchAsync(int usernum, string deviceId, DateTimeOffset now, DateTimeOffset liveSince, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command(
            "UPDATE sessions SET last_seen = @now WHERE usernum = @n AND device_id = @d AND last_seen >= @live",
            ("@n", usernum), ("@d", deviceId), ("@now", db.TimeValue(now)), ("@live", db.TimeValue(liveSince)));
        return await command.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<bool> HasLiveLoginAsync(int usernum, DateTimeOffset liveSince, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command(
            "SELECT count(*) FROM sessions WHERE usernum = @n AND last_seen >= @live", ("@n", usernum), ("@live", db.TimeValue(liveSince)));
        return await command.ScalarLongAsync(ct) > 0;
    }

    /// <summary>Ends the member's login if this device holds it; a logout from another device changes nothing.</summary>
    public async Task<bool> EndAsync(int usernum, string deviceId, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command("DELETE FROM sessions WHERE usernum = @n AND device_id = @d", ("@n", usernum), ("@d", deviceId));
        return await command.ExecuteNonQueryAsync(ct) == 1;
    }
}
