using System.Text;
using Zorv.Engine.Core;

namespace Zorv.Engine.Services.Storage;

/// <summary>
/// The device's unique identifier: a random GUID made on the first run and kept in the config folder, so it stays
/// the same across runs. It is not derived from the hardware.
/// </summary>
/// <remarks>Thread-safe.</remarks>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    /// <summary>Reads the identifier kept in <paramref name="folder"/>, making and storing a new one when there is none.</summary>
    public static string LoadOrCreate(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(text, "N", out _))
                {
                    return text;
                }

                log.Warn($"Device identifier in {path} is damaged; making a new one");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Device identifier cannot be read from {path}: {ex.Message}");
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id + "\n"), privateToUser: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Device identifier cannot be stored in {path}; it will change next run: {ex.Message}");
        }

        return id;
    }
}
