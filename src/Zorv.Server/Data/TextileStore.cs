/*
 * Reads and writes the textiles table and its use counts. The two list methods add their own WHERE
 * and ORDER BY to the shared Select and pass the result to ListAsync, which maps the rows. Uses
 * are added through the UseCountBatcher and read back by summing textile_uses, where one textile
 * may have several counter rows. Apart from the batcher the store keeps no state, and each query
 * opens and disposes its own connection.
 */
namespace Zorv.Server.Data;

/// <summary>One colourway of a textile title, with the owning store's name and phone number.</summary>
public sealed record TextileRecord(
    int IndexNum, int Usernum, string Title, string ColorNum, int Price, string Inch, string Composition, int Tiling, bool Main,
    string StoreName, string StorePhone);

/// <summary>
/// Usernum, Title and ColorNum together identify the row; UpsertAsync overwrites the other values
/// when that row exists.
/// </summary>
public sealed record NewTextile(int Usernum, string Title, string ColorNum, int Price, string Inch, string Composition, int Tiling, bool Main);

public sealed class TextileStore(ZorvDatabase db)
{
    /// <summary>
    /// These are table names, not values: PostgresDatabase.AddUsesAsync writes such names straight
    /// into its SQL text, so they must remain constants.
    /// </summary>
    private readonly UseCountBatcher counter = new(db, "textiles", "textile_uses", db.UseCountWriters);

    /// <summary>
    /// The LEFT JOIN keeps textiles whose usernum has no member, such as those of company 0; their
    /// name and phone arrive as NULL. ListAsync reads the columns by position, so both must change
    /// together.
    /// </summary>
    private const string Select = """
        SELECT t.indexnum, t.usernum, t.title, t.colornum, t.price, t.inch, t.composition, t.tiling, t.main, m.name, m.phone
        FROM textiles t LEFT JOIN members m ON m.usernum = t.usernum
        """;

    /// <summary>The main catalog of a company (0: the public one).</summary>
    public Task<IReadOnlyList<TextileRecord>> ListMainAsync(int usernum, CancellationToken ct = default) =>
        ListAsync($"{Select} WHERE t.usernum = @n AND t.main = 1 ORDER BY t.sort_order, t.indexnum", ct, ("@n", usernum));

    /// <summary>Every colourway of one title of one company, main or not.</summary>
    public Task<IReadOnlyList<TextileRecord>> ListTitleAsync(int usernum, string title, CancellationToken ct = default) =>
        !DbExtensions.CanMatch(title) ? Task.FromResult<IReadOnlyList<TextileRecord>>([]) : ListAsync($"{Select} WHERE t.usernum = @n AND t.title = @t ORDER BY t.sort_order, t.indexnum", ct, ("@n", usernum), ("@t", title));

    /// <summary>Adds a textile or updates the one with the same company, title and colour number.</summary>
    public async Task<int> UpsertAsync(NewTextile t, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        // A new row goes to the end of the order: sort_order is one above the highest in the whole
        // table, not just the company's, so 7 gives 8 and an empty table gives 1. An update leaves
        // sort_order out, so the textile keeps its place as well as its indexnum. ON CONFLICT
        // names only the company, title and colour number; a clash with another main textile's
        // colour number breaks textiles_main_colornum instead and surfaces as a DbException.
        await using var command = connection.Command("""
            INSERT INTO textiles (usernum, title, colornum, price, inch, composition, tiling, main, sort_order)
            VALUES (@n, @t, @c, @p, @i, @comp, @tile, @main, (SELECT coalesce(max(sort_order), 0) + 1 FROM textiles))
            ON CONFLICT (usernum, title, colornum) DO UPDATE SET
                price = excluded.price, inch = excluded.inch, composition = excluded.composition, tiling = excluded.tiling, main = excluded.main
            RETURNING indexnum
            """, ("@n", t.Usernum), ("@t", t.Title), ("@c", t.ColorNum), ("@p", t.Price), ("@i", t.Inch), ("@comp", t.Composition),
            ("@tile", t.Tiling), ("@main", t.Main ? 1 : 0));
        return (int)await command.ScalarLongAsync(ct);
    }

    /// <summary>
    /// Asks ahead of an upsert what textiles_main_colornum will enforce across all companies. The
    /// row with the given company and title is left out, as it is the one UpsertAsync would update,
    /// so importing a main textile again does not report its own colour number as taken.
    /// </summary>
    public async Task<bool> MainColorNumTakenAsync(string colorNum, int exceptUsernum, string exceptTitle, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command(
            "SELECT count(*) FROM textiles WHERE main = 1 AND colornum = @c AND NOT (usernum = @n AND title = @t)",
            ("@c", colorNum), ("@n", exceptUsernum), ("@t", exceptTitle));
        return await command.ScalarLongAsync(ct) > 0;
    }

    /// <summary>Adds one use; false for an unknown number (as <see cref="ModelStore.CountUseAsync"/>).</summary>
    public Task<bool> CountUseAsync(int indexNum, CancellationToken ct = default)
        => counter.CountAsync(indexNum, ct);

    /// <summary>
    /// An unknown number and a textile never used both give 0, as neither has counter rows.
    /// </summary>
    public async Task<long> UsesAsync(int indexNum, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command("SELECT coalesce(sum(uses), 0) FROM textile_uses WHERE indexnum = @i", ("@i", indexNum));
        return await command.ScalarLongAsync(ct);
    }

    public async Task<int> CountOwnedMainAsync(int usernum, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command("SELECT count(*) FROM textiles WHERE usernum = @n AND main = 1", ("@n", usernum));
        return (int)await command.ScalarLongAsync(ct);
    }

    public async Task<(int Textiles, long Uses)> CountAsync(CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command("SELECT (SELECT count(*) FROM textiles), (SELECT coalesce(sum(uses), 0) FROM textile_uses)");
        await using var reader = await command.ExecuteReaderAsync(ct);
        // A SELECT of two scalar subqueries yields exactly one row even when the tables are empty,
        // so the result of ReadAsync needs no check.
        await reader.ReadAsync(ct);
        return (reader.Int(0), reader.Long(1));
    }

    /// <summary>
    /// The sql must start with Select, because the ordinals below follow its column list. No match
    /// gives an empty list, not null.
    /// </summary>
    private async Task<IReadOnlyList<TextileRecord>> ListAsync(string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command(sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<TextileRecord>();
        while (await reader.ReadAsync(ct))
        {
            // Only columns 9 and 10 come from the outer join and may be NULL, so they go through
            // Text, which turns NULL into an empty string.
            list.Add(new TextileRecord(
                reader.Int(0), reader.Int(1), reader.GetString(2), reader.GetString(3), reader.Int(4), reader.GetString(5),
                reader.GetString(6), reader.Int(7), reader.Long(8) != 0, reader.Text(9), reader.Text(10)));
        }

        return list;
    }
}
