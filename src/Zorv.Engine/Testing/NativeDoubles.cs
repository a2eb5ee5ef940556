using Zorv.Engine.Services.Native;
using Zorv.Engine.UI;

namespace Zorv.Engine.Testing;

/// <summary>Permissions a test sets: held ones, and what a request answers (grant by default).</summary>
public sealed class ScriptedPermissions : IPermissionGate
{
    private readonly HashSet<string> granted = new(StringComparer.Ordinal);
    private readonly List<string> requested = [];

    /// <summary>Starts with the given permissions held.</summary>
    public ScriptedPermissions(params string[] granted)
    {
        foreach (var p in granted)
        {
            this.granted.Add(p);
        }
    }

    /// <summary>When true (the default) a request grants the permission; otherwise it is denied.</summary>
    public bool GrantOnRequest { get; set; } = true;

    /// <summary>Every permission requested so far, in order.</summary>
    public IReadOnlyList<string> Requested => requested;

    public void Grant(string permission) => granted.Add(permission);

    public void Deny(string permission) => granted.Remove(permission);

    public bool IsGranted(string permission) => granted.Contains(permission);

    public PermissionState Request(string permission)
    {
        requested.Add(permission);
        if (!GrantOnRequest)
        {
            return PermissionState.Denied;
        }

        granted.Add(permission);
        return PermissionState.Granted;
    }
}

/// <summary>A file chooser that answers with the paths a test queued; null (cancelled) when none is queued.</summary>
public sealed class ScriptedFilePicker : IFilePicker
{
    private readonly Queue<string?> answers = new();
    private readonly Lock gate = new();
    private int asked;

    private string? lastTitle;

    /// <summary>How many times a file was asked for.</summary>
    public int Asked => Volatile.Read(ref asked);

    /// <summary>The title the last chooser would have shown.</summary>
    public string? LastTitle => Volatile.Read(ref lastTitle);

    /// <summary>Queues the next answer; null stands for a cancelled choice.</summary>
    public void Enqueue(string? path)
    {
        lock (gate)
        {
            answers.Enqueue(path);
        }
    }

    public Task<string?> PickImageFileAsync(string title, CancellationToken cancellationToken)
    {
        Volatile.Write(ref lastTitle, title);
        Interlocked.Increment(ref asked);
        lock (gate)
        {
            return Task.FromResult(answers.Count > 0 ? answers.Dequeue() : null);
        }
    }
}

/// <summary>Records the addresses handed to the system instead of starting a program.</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    /// <summary>What <see cref="Launch"/> answers; true unless set.</summary>
    public bool Succeeds { get; set; } = true;

    /// <summary>What <see cref="HasHandlerFor"/> answers: whether the system has a program for the address; true unless set.</summary>
    public bool HasHandler { get; set; } = true;

    public bool Launch(string url)
    {
        opened.Add(url);
        return Succeeds;
    }

    public bool HasHandlerFor(string url) => HasHandler;
}

/// <summary>Network reachability a test switches on and off.</summary>
public sealed class ScriptedNetworkStatus : INetworkStatus
{
    public bool IsReachable { get; set; } = true;
}

/// <summary>Records the dialogs shown (it can also stand in as the presenter where a test builds no UI).</summary>
public sealed class DialogRecorder : IDialogPresenter
{
    private readonly List<(string Title, string Body)> shown = [];

    public IReadOnlyList<(string Title, string Body)> Shown => shown;

    public (string Title, string Body)? Last => shown.Count > 0 ? shown[^1] : null;

    public void Show(string title, string body) => shown.Add((title, body));
}

/// <summary>The doubles that stand in for the desktop's operating-system effects in a headless run.</summary>
public sealed class HeadlessDoubles
{
    /// <summary>All three permissions held, requests granted.</summary>
    public ScriptedPermissions Permissions { get; } = new(Services.Native.Permissions.Camera, Services.Native.Permissions.WriteExternalStorage, Services.Native.Permissions.ReadExternalStorage);

    public ScriptedFilePicker Gallery { get; } = new();

    public ScriptedFilePicker Camera { get; } = new();

    public RecordingUrlLauncher Urls { get; } = new();

    public ScriptedNetworkStatus Network { get; } = new();

    /// <summary>Every dialog shown; the dialogs still go to the screen's message dialog when there is one.</summary>
    public DialogRecorder Dialogs { get; } = new();
}
