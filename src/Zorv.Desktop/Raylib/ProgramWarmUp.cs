using System.Numerics;
using Zorv.Engine.Rendering;
using EngineMaterial = Zorv.Engine.Rendering.Material;
using EngineMesh = Zorv.Engine.Rendering.Mesh;
using EngineTexture = Zorv.Engine.Rendering.Texture2D;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Draws every model program once, early, in the states a model's draw uses, so that the frame that first shows the
/// user's model compiles nothing: a software rasterizer (llvmpipe) builds a program variant per combination of
/// program, vertex layout, texture and sampler state of each bound unit, and fixed-function state, at the first draw
/// that meets it, and that build takes tens of milliseconds per variant.
/// </summary>
/// <remarks>
/// Main thread, inside a frame, before the views clear (the clear wipes the few pixels). The steps are spread, one per
/// frame from <see cref="FrameToRunIn"/> on, so that no start-up frame carries all of them. What is drawn goes through
/// the same upload and draw paths as a model: a mesh and a mipmapped repeat texture uploaded by the GPU cache, in every
/// texture slot, with culling off and on.
/// </remarks>
public sealed class ProgramWarmUp
{
    /// <summary>The first frames go out at once (the window appears); the warm-up starts in this one.</summary>
    public const int FrameToRunIn = 3;

    private readonly Queue<Action> steps;
    private int frames;

    /// <param name="steps">What to draw, one item per frame.</param>
    public ProgramWarmUp(IEnumerable<Action> steps)
    {
        this.steps = new Queue<Action>(steps);
    }

    public bool Done => steps.Count == 0;

    /// <summary>Counts a frame and, from <see cref="FrameToRunIn"/> on, runs the next step; afterwards it does nothing.</summary>
    public void OnFrame()
    {
        if (steps.Count == 0 || ++frames < FrameToRunIn)
        {
            return;
        }

        steps.Dequeue()();
    }

    /// <summary>A tiny triangle with every vertex stream a model's mesh has (normals, both UV sets).</summary>
    public static EngineMesh Mesh()
    {
        var mesh = new EngineMesh
        {
            Name = "program warm-up",
            Vertices = [new Vector3(0, 0, 0), new Vector3(1e-3f, 0, 0), new Vector3(0, 1e-3f, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
            Uv2 = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
            Indices = [0, 1, 2],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A texture sampled like a model's (power-of-two, mipmapped, bilinear so trilinear on the GPU, repeat).</summary>
    public static EngineTexture Texture()
    {
        var texture = EngineTexture.Solid(4, 4, new Color32(200, 200, 200, 255));
        texture.Name = "program warm-up";
        texture.WrapMode = TextureWrapMode.Repeat;
        texture.FilterMode = FilterMode.Bilinear;
        texture.Mipmaps = true;
        return texture;
    }

    /// <summary>
    /// Materials that bind <paramref name="texture"/> in every slot any model program reads, one drawn with culling
    /// off and one with it on.
    /// </summary>
    public static IReadOnlyList<EngineMaterial> Materials(EngineTexture texture)
    {
        EngineMaterial Make(float cull)
        {
            var material = new EngineMaterial(Shader.StandardName) { Name = "program warm-up", MainTexture = texture };
            foreach (var name in SlotNames)
            {
                material.SetTexture(name, texture);
            }

            material.SetFloat("_Cull", cull);
            return material;
        }

        return [Make(0f), Make(2f)];
    }

    /// <summary>The texture properties the model programs bind (lit and cloth).</summary>
    public static readonly string[] SlotNames = ["_BumpMap", "_OcclusionMap", "_EmissionMap", "_MetallicGlossMap", "_NormTex", "_DetailNormal"];
}
