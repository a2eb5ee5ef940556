using Zorv.Engine.Core;

namespace Zorv.Viewer.Models;

/// <summary>The model catalog: the public models and a member's own models, one slot each.</summary>
public sealed class ThumbnailDatabase : Component
{
    /// <summary>Empties the catalog and the panel and fetches the lists again for <paramref name="usernum"/>.</summary>
    public void CallMyModel(int usernum)
    {
    }
}
