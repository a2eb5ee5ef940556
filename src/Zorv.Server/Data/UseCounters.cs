namespace Zorv.Server.Data;

/// <summary>
/// Use counts as counter rows: each model or textile has up to <see cref="Shards"/> rows whose sum is its count.
/// A use adds one to a row picked at random, so concurrent uses of one popular item rarely wait on the same row lock.
/// </summary>
internal static class UseCounters
{
    public const int Shards = 16;

    public static int PickShard() => Random.Shared.Next(Shards);

    /// <summary>
    /// Adds one use of item @i on shard @s in one atomic statement; it touches a row (and so reports one change) only
    /// when the item exists. Table names are constants of the stores, never outside input.
    /// </summary>
    public static string Increment(string items, string uses) => $"""
        INSERT INTO {uses} (indexnum, shard, uses) SELECT indexnum, @s, 1 FROM {items} WHERE indexnum = @i
        ON CONFLICT (indexnum, shard) DO UPDATE SET uses = {uses}.uses + 1
        """;
}
