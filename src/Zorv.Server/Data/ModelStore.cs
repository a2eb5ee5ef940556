namespace Zorv.Server.Data;

public sealed record ModelRecord(int IndexNum, int Usernum, string Title, string CallName);

/// <summary>Model entries; the files themselves live in the content folder.</summary>
public sealed class ModelStore(ZorvDatabase db)
{
    private readonly UseCountBatcher counter = new(db, "models", "model_uses", db.UseCountWriters);

    public async Task<IReadOnlyList<ModelRecord>> ListAsync(int usernum, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command(
            "SELECT indexnum, usernum, title, callname FROM models WHERE usernum = @n ORDER BY sort_order, indexnum", ("@n", usernum));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<ModelRecord>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(new ModelRecord(reader.Int(0), reader.Int(1), reader.GetString(2), reader.GetString(3)));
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

    /// <summary>
    /// Adds one use; false for an unknown number. Atomic increments, safe from any number of processes; the uses that
    /// arrive together share one commit.
    /// </summary>
    public Task<bool> CountUseAsync(int indexNum, CancellationToken ct = default)
        => counter.CountAsync(indexNum, ct);

    public async Task<long> UsesAsync(int indexNum, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command("SELECT coalesce(sum(uses), 0) FROM model_uses WHERE indexnum = @i", ("@i", indexNum));
        return await command.ScalarLongAsync(ct);
    }

    public async Task<(int Models, long Uses)> CountAsync(CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command("SELECT (SELECT count(*) FROM models), (SELECT coalesce(sum(uses), 0) FROM model_uses)");
        await using var reader = await command.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        return (reader.Int(0), reader.Long(1));
    }
}
