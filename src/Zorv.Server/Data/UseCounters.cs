namespace Zorv.Server.Data;

/// <summary>
/// Use counts as counter rows: each model or textile has up to <see cref="Shards"/> rows whose sum is its count.
/// A write adds to a row picked at random, so concurrent writes for one popular item rarely wait on the same row lock.
/// </summary>
internal static class UseCounters
{
    public const int Shards = 16;

    public static int PickShard() => Random.Shared.Next(Shards);

    /// <summary>
    /// Adds @n uses of item @i on shard @s in one atomic statement; it touches a row (and so reports one change) only
    /// when the item exists. Table names are constants of the stores, never outside input.
    /// </summary>
    public static string Increment(string items, string uses) => $"""
        INSERT INTO {uses} (indexnum, shard, uses) SELECT indexnum, @s, @n FROM {items} WHERE indexnum = @i
        ON CONFLICT (indexnum, shard) DO UPDATE SET uses = {uses}.uses + excluded.uses
        """;
}
