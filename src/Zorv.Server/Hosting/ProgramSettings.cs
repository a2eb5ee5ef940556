using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.FileProviders;

namespace Zorv.Server.Hosting;

/// <summary>The settings file beside the program, read whatever the working folder is.</summary>
public static class ProgramSettings
{
    /// <summary>
    /// Puts the appsettings.json of the program's own folder under every other settings source, so the working folder's
    /// file, the environment and the command line still override it.
    /// </summary>
    public static WebApplicationBuilder UseSettingsBesideProgram(this WebApplicationBuilder builder)
    {
        var folder = AppContext.BaseDirectory;
        if (File.Exists(Path.Combine(folder, "appsettings.json")))
        {
            builder.Configuration.Sources.Insert(0, new JsonConfigurationSource
            {
                FileProvider = new PhysicalFileProvider(folder),
                Path = "appsettings.json",
                Optional = true,
                ReloadOnChange = false,
            });
        }

        return builder;
    }
}
