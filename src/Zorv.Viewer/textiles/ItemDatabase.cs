using Zorv.Engine.Core;

namespace Zorv.Viewer.Textiles;

/// <summary>The main textile catalog of one company.</summary>
public sealed class ItemDatabase : Component
{
    /// <summary>True once the latest main catalog has been decoded.</summary>
    public bool isparsing;

    public void CallMyTextile(int usernum)
    {
    }
}
