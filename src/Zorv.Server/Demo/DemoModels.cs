/*
 * Builds each piece of furniture from rounded boxes and cylinders: a method creates a
 * DressableModelBuilder, adds Frame parts with a fixed material and Cloth parts for the
 * upholstery, and returns the packed result of Build. The coordinates treat a box's position as
 * its centre and a leg's as its foot on the floor. Sizes and positions are tuned to each other so
 * that parts meet, so a change to one usually needs a change to its neighbours.
 */
using System.Numerics;
using Zorv.Server.Bundles;

namespace Zorv.Server.Demo;

/// <summary>The procedural demo furniture, in metres with y up and the front towards +z.</summary>
public static class DemoModels
{
    public static PackedBundle Sofa()
    {
        var b = new DressableModelBuilder();
        // The underside is at 0.22 - 0.1 = 0.12, the leg height passed below, and the top at 0.32,
        // where the seats rest.
        b.Frame("Base", MeshData.RoundedBox(new Vector3(1.6f, 0.2f, 0.9f), 0.02f, 2), new Vector3(0, 0.22f, 0), b.Wood);
        Legs(b, 0.95f, 0.38f, 0.12f);
        // The arms span 0.8 to 1.0 in x, flush with the base's half width of 0.8, and so stand
        // over the legs at 0.95.
        b.Cloth("ArmLeft", MeshData.RoundedBox(new Vector3(0.2f, 0.58f, 0.9f), 0.07f), new Vector3(-0.9f, 0.41f, 0));
        b.Cloth("ArmRight", MeshData.RoundedBox(new Vector3(0.2f, 0.58f, 0.9f), 0.07f), new Vector3(0.9f, 0.41f, 0));
        b.Cloth("BackRest", MeshData.RoundedBox(new Vector3(1.6f, 0.58f, 0.2f), 0.06f), new Vector3(0, 0.61f, -0.35f));
        string[] sides = ["Left", "Middle", "Right"];
        for (var i = 0; i < 3; i++)
        {
            // Gives -0.533, 0 and 0.533. Seats 0.525 wide leave gaps of 0.008, and the outer edge
            // at 0.7955 stays just inside the arm at 0.8.
            var x = (i - 1) * 0.533f;
            b.Cloth("Seat" + sides[i], MeshData.RoundedBox(new Vector3(0.525f, 0.16f, 0.7f), 0.05f, bulge: 0.12f), new Vector3(x, 0.40f, 0.1f));
            // Before the bulge, it starts at 0.485, just above the seat's top at 0.48, and its
            // back touches the back rest at z = -0.25.
            b.Cloth("BackCushion" + sides[i], MeshData.RoundedBox(new Vector3(0.525f, 0.36f, 0.18f), 0.06f, bulge: 0.15f), new Vector3(x, 0.665f, -0.16f));
        }

        return b.Build();
    }

    public static PackedBundle Armchair()
    {
        var b = new DressableModelBuilder();
        b.Frame("Base", MeshData.RoundedBox(new Vector3(0.6f, 0.2f, 0.8f), 0.02f, 2), new Vector3(0, 0.24f, 0), b.Wood);
        Legs(b, 0.39f, 0.33f, 0.14f);
        b.Cloth("ArmLeft", MeshData.RoundedBox(new Vector3(0.16f, 0.5f, 0.8f), 0.06f), new Vector3(-0.38f, 0.39f, 0));
        b.Cloth("ArmRight", MeshData.RoundedBox(new Vector3(0.16f, 0.5f, 0.8f), 0.06f), new Vector3(0.38f, 0.39f, 0));
        b.Cloth("BackRest", MeshData.RoundedBox(new Vector3(0.6f, 0.62f, 0.18f), 0.06f), new Vector3(0, 0.65f, -0.31f));
        // Rests on the base's top at 0.34 and reaches 0.49, where the back cushion begins.
        b.Cloth("Seat", MeshData.RoundedBox(new Vector3(0.59f, 0.15f, 0.6f), 0.05f, bulge: 0.12f), new Vector3(0, 0.415f, 0.09f));
        b.Cloth("BackCushion", MeshData.RoundedBox(new Vector3(0.58f, 0.38f, 0.16f), 0.06f, bulge: 0.15f), new Vector3(0, 0.68f, -0.14f));
        return b.Build();
    }

    public static PackedBundle Cushion()
    {
        var b = new DressableModelBuilder();
        b.Cloth("Pillow", MeshData.RoundedBox(new Vector3(0.45f, 0.45f, 0.1f), 0.045f, 8, bulge: 0.9f), new Vector3(0, 0.25f, 0));
        return b.Build();
    }

    public static PackedBundle Ottoman()
    {
        var b = new DressableModelBuilder();
        // There is no base here: the cloth top starts at 0.25 - 0.15 = 0.10, directly on the legs.
        Legs(b, 0.24f, 0.24f, 0.1f);
        b.Cloth("Top", MeshData.RoundedBox(new Vector3(0.56f, 0.3f, 0.56f), 0.07f, bulge: 0.06f), new Vector3(0, 0.25f, 0));
        return b.Build();
    }

    public static PackedBundle Bench()
    {
        var b = new DressableModelBuilder();
        b.Frame("Frame", MeshData.RoundedBox(new Vector3(1.3f, 0.05f, 0.42f), 0.01f, 2), new Vector3(0, 0.38f, 0), b.Wood);
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            // The slabs reach from the floor to 0.36 and the frame starts at 0.355, so they
            // overlap by 0.005 and leave no gap.
            b.Frame(x < 0 ? "LegLeft" : "LegRight", MeshData.RoundedBox(new Vector3(0.05f, 0.36f, 0.38f), 0.01f, 2), new Vector3(x, 0.18f, 0), b.Metal);
        }

        b.Cloth("SeatPad", MeshData.RoundedBox(new Vector3(1.26f, 0.09f, 0.4f), 0.035f, bulge: 0.08f), new Vector3(0, 0.45f, 0));
        return b.Build();
    }

    /// <summary>
    /// Mirrors one leg mesh to the four corners at plus and minus x and z; height must match the
    /// underside of the part resting on the legs.
    /// </summary>
    private static void Legs(DressableModelBuilder b, float x, float z, float height)
    {
        var leg = MeshData.Cylinder(0.022f, 0.03f, height, 12);
        foreach (var (name, px, pz) in new[] { ("LegFrontLeft", -x, z), ("LegFrontRight", x, z), ("LegBackLeft", -x, -z), ("LegBackRight", x, -z) })
        {
            b.Frame(name, leg, new Vector3(px, 0, pz), b.Wood);
        }
    }
}
