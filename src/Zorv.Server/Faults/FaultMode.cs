using Microsoft.Extensions.Options;
using Zorv.Server.Options;

namespace Zorv.Server.Faults;

/// <summary>
/// The faults in force: the configured rules, changeable while the server runs (tests aim a fault at the next request
/// of one path), and the per-request header <see cref="HeaderName"/> that names a <see cref="FaultKind"/>.
/// </summary>
/// <remarks>Thread-safe: requests consult it on Kestrel's threads while a test changes it.</remarks>
public sealed class FaultMode
{
    /// <summary>A request header naming a fault for that one request ("Cut", "Html500", …); only with the mode on.</summary>
    public const string HeaderName = "X-Zorv-Fault";

    private readonly Lock gate = new();
    private readonly List<(FaultRule Rule, int Left)> rules = [];

    public FaultMode(IOptions<FaultOptions> options)
    {
        Options = options.Value;
        foreach (var rule in Options.Rules)
        {
            rules.Add((rule, rule.Times));
        }
    }

    public FaultOptions Options { get; }

    public bool Enabled => Options.Enabled;

    /// <summary>Adds a rule ahead of the configured ones.</summary>
    public void Add(string path, FaultKind fault, int times = 0)
    {
        lock (gate)
        {
            rules.Insert(0, (new FaultRule { Path = path, Fault = fault, Times = times }, times));
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            rules.Clear();
        }
    }

    /// <summary>The fault for a request at <paramref name="path"/> (below the path base); counts it against its rule.</summary>
    public FaultKind Choose(string path, string? header)
    {
        if (!Enabled)
        {
            return FaultKind.None;
        }

        if (!string.IsNullOrEmpty(header) && Enum.TryParse<FaultKind>(header, ignoreCase: true, out var asked))
        {
            return asked;
        }

        lock (gate)
        {
            for (var i = 0; i < rules.Count; i++)
            {
                var (rule, left) = rules[i];
                if (!path.StartsWith(rule.Path, StringComparison.Ordinal))
                {
                    continue;
                }

                if (rule.Times > 0)
                {
                    if (left <= 0)
                    {
                        continue;
                    }

                    rules[i] = (rule, left - 1);
                }

                return rule.Fault;
            }
        }

        return FaultKind.None;
    }
}
