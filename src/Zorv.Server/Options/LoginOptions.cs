namespace Zorv.Server.Options;

/// <summary>What a login from a second device does; section "Zorv:Login".</summary>
public sealed class LoginOptions
{
    public const string SectionName = "Zorv:Login";

    public const string RefusePolicy = "refuse";
    public const string TakeOverPolicy = "take-over";

    /// <summary>"refuse": the second device gets -1; "take-over": it gets the login and the first device's check answers "0".</summary>
    public string DuplicateLoginPolicy { get; set; } = RefusePolicy;

    /// <summary>A login not used (logged in or checked) for this long no longer blocks other devices.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>PBKDF2 rounds for new password hashes; stored with each hash, so changing it keeps old hashes valid.</summary>
    public int HashIterations { get; set; } = 100_000;

    public bool TakesOver => string.Equals(DuplicateLoginPolicy, TakeOverPolicy, StringComparison.OrdinalIgnoreCase);
}
