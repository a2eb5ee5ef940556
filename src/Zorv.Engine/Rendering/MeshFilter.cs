using Zorv.Engine.Core;

namespace Zorv.Engine.Rendering;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws (and its mesh collider uses by default).</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh; shared with every copy of the object.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>Same as <see cref="SharedMesh"/>: meshes are not copied per object.</summary>
    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}
