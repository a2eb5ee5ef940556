namespace Zorv.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn: that of the object's <see cref="MeshFilter"/>, or null.</summary>
    public Mesh? Mesh => GameObject.GetComponent<MeshFilter>()?.SharedMesh;

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            return mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transform(Transform.LocalToWorldMatrix);
        }
    }
}
