/*
 * Reads and writes the members table with one set of SQL statements that both database engines
 * accept. Each public method opens its own connection, runs a single statement on it and disposes
 * both, so the store keeps nothing between calls and needs no order among them. The two lookups
 * that return a Member share ReadOneAsync. That user_id matches regardless of letter case comes
 * from the column's collation in the schemas, not from this code.
 */
using System.Data.Common;

namespace Zorv.Server.Data;

public sealed record Member(int Usernum, string UserId, string PasswordHash, string Name, string Phone, bool TextileRight);

/// <summary>Members: IDs are unique regardless of letter case.</summary>
public sealed class MemberStore(ZorvDatabase db, TimeProvider clock)
{
    /// <summary>
    /// ReadOneAsync reads these by position, from usernum at 0 to textile_right at 5, so a change
    /// of order or number here must be made there too.
    /// </summary>
    private const string Columns = "usernum, user_id, password_hash, name, phone, textile_right";

    public async Task<Member?> FindByIdAsync(string userId, CancellationToken ct = default)
    {
        if (!DbExtensions.CanMatch(userId))
        {
            return null;
        }

        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command($"SELECT {Columns} FROM members WHERE user_id = @id", ("@id", userId));
        return await ReadOneAsync(command, ct);
    }

    public async Task<Member?> FindAsync(int usernum, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command($"SELECT {Columns} FROM members WHERE usernum = @n", ("@n", usernum));
        return await ReadOneAsync(command, ct);
    }

    public async Task<bool> IdExistsAsync(string userId, CancellationToken ct = default)
    {
        if (!DbExtensions.CanMatch(userId))
        {
            return false;
        }

        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command("SELECT count(*) FROM members WHERE user_id = @id", ("@id", userId));
        return await command.ScalarLongAsync(ct) > 0;
    }

    /// <summary>Adds a member; null when the ID is taken (the unique index decides, so two racing joins cannot both win).</summary>
    public async Task<int?> CreateAsync(string userId, string passwordHash, string name, string phone, bool textileRight, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command(
            "INSERT INTO members (user_id, password_hash, name, phone, textile_right, created_at) VALUES (@id, @hash, @name, @phone, @right, @at) RETURNING usernum",
            ("@id", userId), ("@hash", passwordHash), ("@name", name), ("@phone", phone), ("@right", textileRight ? 1 : 0),
            ("@at", db.TimeValue(clock.GetUtcNow())));
        try
        {
            // RETURNING makes the insert yield the new usernum as its scalar. A number beyond the
            // int range throws OverflowException rather than wrapping into another member's
            // number.
            return checked((int)await command.ScalarLongAsync(ct));
        }
        catch (DbException e) when (db.IsUniqueViolation(e))
        {
            return null;
        }
    }

    public async Task<bool> SetTextileRightAsync(string userId, bool granted, CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command("UPDATE members SET textile_right = @r WHERE user_id = @id", ("@r", granted ? 1 : 0), ("@id", userId));
        // The unique user_id limits the count to 0 or 1. Setting the value a member already has
        // still counts as 1, so true means the member exists, not that the right changed.
        return await command.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<int> CountAsync(CancellationToken ct = default)
    {
        await using var connection = await db.OpenAsync(ct);
        await using var command = connection.Command("SELECT count(*) FROM members");
        return (int)await command.ScalarLongAsync(ct);
    }

    private static async Task<Member?> ReadOneAsync(DbCommand command, CancellationToken ct)
    {
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct))
        {
            return null;
        }

        // GetString throws on NULL, which is sound here because both schemas declare these text
        // columns NOT NULL.
        return new Member(reader.Int(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.Long(5) != 0);
    }
}
