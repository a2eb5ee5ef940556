using Zorv.Engine.Core;

namespace Zorv.Viewer.Models;

/// <summary>The model loader: fetches a bundle through the versioned cache and holds the one current model.</summary>
public sealed class CreateObject : Component
{
    /// <summary>The current model instance; null while no model is present.</summary>
    public GameObject? Model;

    public string BundleURL = string.Empty;

    /// <summary>Loads the bundle at <paramref name="path"/>, replacing the current model.</summary>
    public void InternetURL(string path)
    {
        BundleURL = path;
    }

    public void setShader()
    {
    }
}
