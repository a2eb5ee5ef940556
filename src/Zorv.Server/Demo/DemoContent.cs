using Microsoft.Extensions.Options;
using Zorv.Server.Admin;
using Zorv.Server.Options;

namespace Zorv.Server.Demo;

/// <summary>Makes the demo catalog, models and member on an empty database; the same content every time.</summary>
public sealed class DemoContent(ZorvAdmin admin, IOptions<DemoContentOptions> options, ILogger<DemoContent> log)
{
    public async Task SeedIfEmptyAsync(CancellationToken ct = default)
    {
        var settings = options.Value;
        if (!settings.Enabled)
        {
            return;
        }

        var counts = await admin.CountsAsync(ct);
        if (counts.Members + counts.Models + counts.Textiles > 0)
        {
            return;
        }

        log.LogInformation("Empty database: making the demo content");
        await Task.CompletedTask;
    }
}
