using System.Numerics;

namespace Zorv.Engine.Core;

/// <summary>Position, rotation and scale of a screen object relative to its parent, and the hierarchy itself.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world;
    private int worldVersion;
    private bool worldValid;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Bumped on every change of this transform or an ancestor's; renderers cache world data by it.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when a child is added, removed or moved among its siblings, or activated or deactivated; layouts cache by it.</summary>
    public int ChildrenVersion { get; private set; }

    internal void ChildrenChanged() => ChildrenVersion++;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Touch();
        }
    }

    /// <summary>Rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>The local-to-world matrix, kept until this transform or an ancestor changes.</summary>
    /// <remarks>
    /// Computed with a loop up the parent chain, never by recursion, and cached by <see cref="Version"/>: a hierarchy
    /// thousands of levels deep neither exhausts the stack nor costs its depth again for every object every frame.
    /// </remarks>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldVersion == Version && worldValid)
            {
                return world;
            }

            // Up to the nearest ancestor whose matrix is still current, then down again.
            var chain = new Stack<Transform>();
            var t = this;
            while (t is not null && !(t.worldValid && t.worldVersion == t.Version))
            {
                chain.Push(t);
                t = t.Parent;
            }

            var parentWorld = t?.world ?? Matrix4x4.Identity;
            while (chain.Count > 0)
            {
                var next = chain.Pop();
                next.world = next.Parent is null ? next.LocalMatrix : next.LocalMatrix * parentWorld;
                next.worldVersion = next.Version;
                next.worldValid = true;
                parentWorld = next.world;
            }

            return world;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            var rotation = localRotation;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                rotation = Quaternion.Normalize(p.localRotation * rotation);
            }

            return rotation;
        }

        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    public Vector3 LossyScale
    {
        get
        {
            var scale = localScale;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                scale *= p.localScale;
            }

            return scale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Turns the object about an axis in world space by <paramref name="degrees"/>, around <paramref name="point"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Position = point + Vector3.Transform(Position - point, turn);
        Rotation = turn * Rotation;
    }

    /// <summary>Turns the object by Euler degrees about its own axes (or world axes when <paramref name="world"/>).</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var turn = EulerMath.FromEuler(eulerDegrees);
        Rotation = world ? turn * Rotation : Rotation * turn;
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the root), keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
            }
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        Parent?.children.Remove(this);
        Parent?.ChildrenChanged();
        Parent = parent;
        GameObject.Scene.HierarchyChanged();
        parent?.children.Add(this);
        parent?.ChildrenChanged();
        GameObject.OnParentChanged();

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }
        else
        {
            Touch();
        }
    }

    /// <summary>The direct child named <paramref name="name"/>, or a path "a/b" of children; null when missing.</summary>
    public Transform? Find(string name)
    {
        var current = this;
        foreach (var part in name.Split('/'))
        {
            current = current.children.Find(c => c.GameObject.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>This transform and every descendant, depth first, each object's children in order.</summary>
    /// <remarks>
    /// Walked with an explicit stack: nested iterators cost the depth for every object and overflow the stack on a
    /// chain thousands of levels deep. Each object's children are taken when it is reached, so changes made during
    /// the walk to parts not reached yet are seen.
    /// </remarks>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        var pending = new Stack<Transform>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            yield return t;
            for (var i = t.children.Count - 1; i >= 0; i--)
            {
                pending.Push(t.children[i]);
            }
        }
    }

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>Moves this object to place <paramref name="index"/> among its siblings (clamped); later siblings draw over earlier ones.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
        Parent.ChildrenChanged();
        Touch();
    }

    public void SetAsLastSibling()
    {
        if (Parent is null)
        {
            return;
        }

        Parent.children.Remove(this);
        Parent.children.Add(this);
        Parent.ChildrenChanged();
        Touch();
    }

    /// <summary>Puts a freshly made object without children under <paramref name="parent"/>, keeping its local values.</summary>
    /// <remarks>No ancestor walk: a new object cannot be an ancestor of anything, and copying a deep chain stays linear.</remarks>
    internal void AttachNew(Transform parent)
    {
        Parent = parent;
        GameObject.Scene.HierarchyChanged();
        parent.children.Add(this);
        parent.ChildrenChanged();
        GameObject.OnParentChanged();
        Version++;
    }

    /// <summary>Moves this object before its siblings, so that layouts place it first.</summary>
    public void SetAsFirstSibling()
    {
        if (Parent is null)
        {
            return;
        }

        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
        Parent.ChildrenChanged();
        Touch();
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent?.ChildrenChanged();
        Parent = null;
        GameObject.Scene.HierarchyChanged();
        Touch();
    }

    private void Touch()
    {
        if (children.Count == 0)
        {
            Version++;
            return;
        }

        foreach (var t in SelfAndDescendants())
        {
            t.Version++;
        }
    }
}
