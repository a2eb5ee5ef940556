using Zorv.Engine.Core;
using Zorv.Engine.Services.Storage;

namespace Zorv.Engine.Tests.Services.Storage;

/// <summary>
/// Entry point of the test assembly when a test starts it as a child process (`dotnet Zorv.Engine.Tests.dll --kv-writer FILE`).
/// The test runner itself never calls it.
/// </summary>
public static class ChildProcessEntry
{
    public const string KeyValueWriter = "--kv-writer";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == KeyValueWriter)
        {
            return WriteForever(args[1]);
        }

        return 0;
    }

    /// <summary>
    /// Keeps rewriting the store with growing and shrinking values until killed. After each save it prints the saved
    /// counter, so the parent knows which value at least must survive the kill.
    /// </summary>
    private static int WriteForever(string path)
    {
        var store = new KeyValueStore(path, new Log());
        var start = store.GetInt("counter");
        var stdout = Console.Out;
        for (var i = start + 1; ; i++)
        {
            store.AutoSave = false;
            store.SetInt("counter", i);
            store.SetString("payload", KeyValueFixtures.Payload(i));
            if (!store.Save())
            {
                return 1;
            }

            stdout.Write($"{i}\n");
            stdout.Flush();
        }
    }
}

/// <summary>Values that the writer child and the test agree on.</summary>
public static class KeyValueFixtures
{
    /// <summary>A value whose length varies a lot with the counter, so a torn write would show as a wrong length.</summary>
    public static string Payload(int i) => $"{i}:" + new string((char)('a' + (i % 26)), (i * 7919) % 20000);
}
