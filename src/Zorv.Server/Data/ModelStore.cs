namespace Zorv.Server.Data;

public sealed record ModelRecord(int IndexNum, int Usernum, string Title, string CallName, long UseCount);

/// <summary>Model entries; the files themselves live in the content folder.</summary>
public sealed class ModelStore(ZorvDatabase db)
{
    public async Task<IReadOnlyList<ModelRecord>> ListAsync(int usernum, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command(
            "SELECT indexnum, usernum, title, callname, use_count FROM models WHERE usernum = @n ORDER BY sort_order, indexnum", ("@n", usernum));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<ModelRecord>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(new ModelRecord(reader.Int(0), reader.Int(1), reader.GetString(2), reader.GetString(3), reader.Long(4)));
        }

        return list;
    }

    /// <summary>Adds a model, or renames the one with the same owner and call name (a re-import keeps its number).</summary>
    public async Task<int> UpsertAsync(int usernum, string title, string callName, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command("""
            INSERT INTO models (usernum, title, callname, sort_order)
            VALUES (@n, @t, @c, (SELECT coalesce(max(sort_order), 0) + 1 FROM models WHERE usernum = @n))
            ON CONFLICT (usernum, callname) DO UPDATE SET title = excluded.title
            RETURNING indexnum
            """, ("@n", usernum), ("@t", title), ("@c", callName));
        return (int)await command.ScalarLongAsync(ct);
    }

    public async Task<bool> CountUseAsync(int indexNum, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command("UPDATE models SET use_count = use_count + 1 WHERE indexnum = @i", ("@i", indexNum));
        return await command.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<(int Models, long Uses)> CountAsync(CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command("SELECT count(*), coalesce(sum(use_count), 0) FROM models");
        await using var reader = await command.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        return (reader.Int(0), reader.Long(1));
    }
}
