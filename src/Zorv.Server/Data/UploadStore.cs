/*
 * Appends one row per received picture to the uploads table and reads the rows back in id order,
 * each call on its own connection, which is disposed when the call ends.
 */
namespace Zorv.Server.Data;

/// <summary>Received custom-textile pictures: the server's own file name and the name the client gave.</summary>
public sealed class UploadStore(ZorvDatabase db)
{
    public async Task AddAsync(string storedName, string clientName, long size, DateTimeOffset receivedAt, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        // The client's file name travels as a parameter, not as SQL text; the time goes through
        // TimeValue because its stored form depends on the engine.
        await using var command = connection.Command(
            "INSERT INTO uploads (stored_name, client_name, size, received_at) VALUES (@s, @c, @z, @at)",
            ("@s", storedName), ("@c", clientName), ("@z", size), ("@at", db.TimeValue(receivedAt)));
        await command.ExecuteNonQueryAsync(ct);
    }

    public async Task<IReadOnlyList<(string StoredName, string ClientName, long Size)>> ListAsync(CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command("SELECT stored_name, client_name, size FROM uploads ORDER BY id");
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<(string, string, long)>();
        // The ordinals below follow the SELECT list, so both must change together; an empty table
        // gives an empty list.
        while (await reader.ReadAsync(ct))
        {
            list.Add((reader.GetString(0), reader.GetString(1), reader.Long(2)));
        }

        return list;
    }
}
