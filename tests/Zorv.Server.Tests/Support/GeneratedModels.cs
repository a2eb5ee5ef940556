using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Zorv.Server.Bundles;

namespace Zorv.Server.Tests.Support;

/// <summary>Small glTF binaries that show what real models do to an import: odd sizes and places, names, animations, mixed primitives.</summary>
public static class GeneratedModels
{
    /// <summary>A seat on a leg, drawn with the fabric and wood materials given; <paramref name="size"/> is the seat's size, the leg goes under it.</summary>
    public static byte[] SeatOnLeg(Vector3 size, Vector3 at, string seatName = "Seat", string seatMaterial = "Fabric", string legName = "Leg")
    {
        var b = new GlbBuilder();
        var fabric = b.AddMaterial(seatMaterial, Vector4.One);
        var wood = b.AddMaterial("Oak", Vector4.One);
        var leg = new Vector3(size.X * 0.2f, size.Y, size.Z * 0.2f);
        b.AddNode(seatName, 0, b.AddMesh("seat", MeshData.RoundedBox(size, size.Y * 0.2f, 2), fabric), at + new Vector3(0, size.Y * 1.5f, 0));
        b.AddNode(legName, 0, b.AddMesh("leg", MeshData.RoundedBox(leg, leg.Y * 0.1f, 1), wood), at + new Vector3(0, size.Y * 0.5f, 0));
        return b.Build().Bytes;
    }

    /// <summary>Parts named and drawn as given: (node name, material name, sheen); each a small box beside the last.</summary>
    public static byte[] Parts(params (string Node, string Material, bool Sheen)[] parts)
    {
        var b = new GlbBuilder();
        for (var i = 0; i < parts.Length; i++)
        {
            var material = b.AddMaterial(parts[i].Material, Vector4.One);
            b.AddNode(parts[i].Node, 0, b.AddMesh("mesh" + i, MeshData.RoundedBox(new Vector3(0.3f), 0.05f, 2), material), new Vector3(i * 0.4f, 0.15f, 0));
        }

        var container = GlbContainer.Parse(b.Build().Bytes);
        var materials = (JsonArray)container.Json["materials"]!;
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Sheen)
            {
                materials[i]!["extensions"] = new JsonObject { ["KHR_materials_sheen"] = new JsonObject { ["sheenColorFactor"] = new JsonArray(1, 1, 1) } };
                container.Json["extensionsUsed"] = new JsonArray("KHR_materials_sheen");
            }
        }

        return container.ToBytes();
    }

    /// <summary>
    /// A sofa: "Cushion" (fabric) and "Back" (velvet) under a frame part "Frame" that a turning animation moves, and a
    /// "Throw" (cotton) that is animated itself, beside a "Base" frame.
    /// </summary>
    public static byte[] AnimatedSofa()
    {
        var b = new GlbBuilder();
        var fabric = b.AddMaterial("Fabric", Vector4.One);
        var velvet = b.AddMaterial("Velvet", Vector4.One);
        var cotton = b.AddMaterial("Cotton", Vector4.One);
        var wood = b.AddMaterial("Wood", Vector4.One);
        var frame = b.AddNode("Frame", 0, null, new Vector3(0, 0.2f, 0));
        b.AddNode("Cushion", 0, b.AddMesh("cushion", MeshData.RoundedBox(new Vector3(0.8f, 0.15f, 0.6f), 0.04f, 3), fabric), new Vector3(0, 0.1f, 0.05f), parent: frame);
        b.AddNode("Back", 0, b.AddMesh("back", MeshData.RoundedBox(new Vector3(0.8f, 0.5f, 0.12f), 0.04f, 3), velvet), new Vector3(0, 0.35f, -0.3f), parent: frame);
        b.AddNode("Throw", 0, b.AddMesh("throw", MeshData.RoundedBox(new Vector3(0.3f, 0.05f, 0.5f), 0.02f, 2), cotton), new Vector3(0.6f, 0.3f, 0.05f));
        b.AddNode("Base", 0, b.AddMesh("base", MeshData.RoundedBox(new Vector3(0.9f, 0.2f, 0.7f), 0.02f, 2), wood), new Vector3(0, 0.1f, 0));
        var model = ModelRoot.ParseGLB(b.Build().Bytes);
        var sway = model.CreateAnimation("Sway");
        sway.CreateRotationChannel(model.LogicalNodes[frame], new Dictionary<float, Quaternion> { [0] = Quaternion.Identity, [1] = Quaternion.CreateFromYawPitchRoll(0.2f, 0, 0) });
        sway.CreateTranslationChannel(model.LogicalNodes.Single(n => n.Name == "Throw"), new Dictionary<float, Vector3> { [0] = new(0.6f, 0.3f, 0.05f), [1] = new(0.6f, 0.35f, 0.05f) });
        return model.WriteGLB().ToArray();
    }

    /// <summary>One node "Sofa" whose mesh has three primitives: fabric, fringe and wood (a seat with its tassels on a frame).</summary>
    public static byte[] SofaOfThreePrimitives()
    {
        var b = new GlbBuilder();
        var fabric = b.AddMaterial("Fabric", Vector4.One);
        var fringe = b.AddMaterial("Fringe", Vector4.One);
        var wood = b.AddMaterial("Walnut wood", Vector4.One);
        var seat = b.AddMesh("sofa", MeshData.RoundedBox(new Vector3(1.2f, 0.2f, 0.6f), 0.05f, 3), fabric);
        var tassels = b.AddMesh("tassels", Moved(MeshData.RoundedBox(new Vector3(1.2f, 0.06f, 0.04f), 0.01f, 2), new Vector3(0, -0.12f, 0.34f)), fringe);
        var legs = b.AddMesh("legs", Moved(MeshData.RoundedBox(new Vector3(1.1f, 0.2f, 0.5f), 0.01f, 2), new Vector3(0, -0.25f, 0)), wood);
        b.AddNode("Sofa", 0, seat, new Vector3(0, 0.35f, 0));
        var container = GlbContainer.Parse(b.Build().Bytes);
        var meshes = (JsonArray)container.Json["meshes"]!;
        var primitives = (JsonArray)meshes[seat]!["primitives"]!;
        primitives.Add(meshes[tassels]!["primitives"]![0]!.DeepClone());
        primitives.Add(meshes[legs]!["primitives"]![0]!.DeepClone());
        return container.ToBytes();
    }

    private static MeshData Moved(MeshData mesh, Vector3 by)
    {
        for (var i = 0; i < mesh.Positions.Count; i++)
        {
            mesh.Positions[i] += by;
        }

        return mesh;
    }
}
