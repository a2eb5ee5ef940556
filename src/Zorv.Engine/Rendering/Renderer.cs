using Zorv.Engine.Core;

namespace Zorv.Engine.Rendering;

/// <summary>
/// Draws its object with a list of materials, one per sub-mesh. Materials are shared between objects until a
/// per-object copy is asked for through <see cref="Material"/> or <see cref="Materials"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class Renderer : Component
{
    private Material?[] materials = [];
    private bool[] owned = [];

    /// <summary>The materials as listed, shared with other objects (no copy is made). Setting replaces the list.</summary>
    public IReadOnlyList<Material?> SharedMaterials
    {
        get => materials;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            materials = [.. value];
            owned = new bool[materials.Length];
        }
    }

    /// <summary>The first material, shared: changing it changes every object that lists it.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => SetSlot(0, value, ownedCopy: false);
    }

    /// <summary>
    /// This object's own copy of the first material, made on first use from the shared one; changes to it touch only
    /// this object. Setting it stores the given material as this object's own.
    /// </summary>
    public Material? Material
    {
        get => OwnCopy(0);
        set => SetSlot(0, value, ownedCopy: true);
    }

    /// <summary>This object's own copies of every material (made on first use).</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < materials.Length; i++)
            {
                OwnCopy(i);
            }

            return [.. materials];
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            materials = [.. value];
            owned = Enumerable.Repeat(true, materials.Length).ToArray();
        }
    }

    /// <summary>Whether <see cref="SharedMaterials"/>[<paramref name="index"/>] is this object's own copy.</summary>
    public bool HasOwnMaterial(int index = 0) => index < owned.Length && owned[index];

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnCloned(CloneMap map)
    {
        // A copy starts out sharing the original's materials; its own copies are made when it first asks for them.
        materials = [.. materials];
        owned = new bool[materials.Length];
    }

    private Material? OwnCopy(int index)
    {
        if (index >= materials.Length)
        {
            return null;
        }

        var shared = materials[index];
        if (shared is null || owned[index])
        {
            return shared;
        }

        var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
        materials[index] = copy;
        owned[index] = true;
        return copy;
    }

    private void SetSlot(int index, Material? value, bool ownedCopy)
    {
        if (index >= materials.Length)
        {
            Array.Resize(ref materials, index + 1);
            Array.Resize(ref owned, index + 1);
        }

        materials[index] = value;
        owned[index] = ownedCopy;
    }
}
