using Zorv.Engine.Core;
using Zorv.Engine.Routines;

namespace Zorv.Engine.Assets;

/// <summary>
/// A model being parsed off the main thread. Yield it from a routine to wait for it; then read <see cref="Model"/>
/// or <see cref="Error"/>. The screen keeps running meanwhile.
/// </summary>
/// <remarks>Its state changes only on the main thread, at the start of a frame.</remarks>
public sealed class GltfLoadRequest : IYieldInstruction
{
    private GltfLoadRequest()
    {
    }

    public bool IsDone { get; private set; }

    /// <summary>The parsed model once done without error.</summary>
    public GltfModel? Model { get; private set; }

    /// <summary>Why the data gave no model (a <see cref="BundleFormatException"/> for bad data), once done.</summary>
    public Exception? Error { get; private set; }

    bool IYieldInstruction.KeepWaiting => !IsDone;

    /// <summary>
    /// Starts parsing <paramref name="data"/> on the thread pool for <paramref name="owner"/>; if the owner is destroyed
    /// first, the request never completes and its result is dropped.
    /// </summary>
    /// <remarks>Call on the main thread.</remarks>
    public static GltfLoadRequest Start(Component owner, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(data);
        var request = new GltfLoadRequest();
        owner.Scene.RunInBackground(
            owner,
            _ => GltfModel.Parse(data),
            model =>
            {
                request.Model = model;
                request.IsDone = true;
            },
            error =>
            {
                request.Error = error;
                request.IsDone = true;
            });
        return request;
    }
}
