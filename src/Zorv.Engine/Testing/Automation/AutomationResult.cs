namespace Zorv.Engine.Testing.Automation;

/// <summary>How a script run ended.</summary>
public enum AutomationOutcome
{
    /// <summary>Every step ran, or a <c>quit</c> step ended the script.</summary>
    Completed,

    /// <summary>A step failed or a wait timed out.</summary>
    Failed,

    /// <summary>The host went away (window closed) before the script ended.</summary>
    Closed,

    /// <summary>The script could not be read or parsed; no step ran.</summary>
    InvalidScript,
}

/// <summary>The end of a script run; <see cref="ExitCode"/> is what the program returns.</summary>
public sealed record AutomationResult(AutomationOutcome Outcome, int? FailedLine = null, string? Message = null)
{
    public bool Succeeded => Outcome == AutomationOutcome.Completed;

    public int ExitCode => Outcome switch
    {
        AutomationOutcome.Completed => 0,
        AutomationOutcome.Failed => 1,
        AutomationOutcome.InvalidScript => 2,
        _ => 3,
    };
}
