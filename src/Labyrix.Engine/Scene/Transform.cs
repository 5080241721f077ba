/*
 * Keeps an object's local pose and its place in the parent tree, and derives world values from
 * both. Setters of the local pose store the value and call MarkDirty, which flags the whole
 * subtree; WorldMatrix is rebuilt only when next read, parents first. World setters convert into
 * the parent's space and go through the local ones. SetParent keeps the parent field and the
 * children lists in step.
 */
using System.Numerics;

namespace Labyrix.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. The world is left-handed
/// with Y up and Z forward; Euler angles are degrees applied about Z, then X, then Y.
/// World matrices are row-vector matrices (v * M), cached until something above changes.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform parent;
    readonly List<Transform> children = new();
    Matrix4x4 world = Matrix4x4.Identity;
    /// <summary>
    /// A clean matrix implies clean ancestors: a rebuild reads the parent's WorldMatrix, and
    /// MarkDirty reaches all descendants.
    /// </summary>
    bool dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Bumped whenever the world matrix changes; renderers use it to skip unchanged work.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    /// <summary>
    /// Row vectors apply the factors left to right: scale, rotate, then move. With scale 2, no
    /// rotation and position (5, 0, 0), the point (1, 0, 0) becomes (7, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local-to-world matrix.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (dirty)
            {
                world = parent == null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;
                dirty = false;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            if (parent == null)
                LocalPosition = value;
            else
            {
                // The value is a world point; the parent's inverse matrix takes it into the space
                // LocalPosition is measured in.
                Matrix4x4.Invert(parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first: the local turn, then the parent's. The
        // setter solves the same equation for the local part.
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>The world scale, ignoring rotation skew.</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(worldPoint, inv);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotates by Euler angles about the world axes.</summary>
    public void RotateWorld(Vector3 eulerDegrees) => Rotation = Mathx.Euler(eulerDegrees) * Rotation;

    /// <summary>Re-parents; with keepWorld the object stays where it is in the world.</summary>
    public void SetParent(Transform newParent, bool keepWorld = false)
    {
        if (newParent == parent)
            return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this)
                throw new InvalidOperationException("A transform cannot become its own descendant.");
        // The world pose must be read before the links change, because both getters go through the
        // current parent.
        var pos = Position;
        var rot = Rotation;
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        GameObject.OnParentChanged();
        if (keepWorld)
        {
            // Only position and rotation are restored. LocalScale stays, so an object of scale 1
            // that leaves a parent of scale 2 for the root halves its world size.
            Position = pos;
            Rotation = rot;
        }
        // Without keepWorld no setter has run, so this call is what invalidates the subtree's
        // cached matrices.
        MarkDirty();
    }

    /// <summary>A direct or deeper child by name, or a path "A/B".</summary>
    public Transform Find(string name)
    {
        // A path is split at its first slash and resolved step by step: "A/B/C" finds A, then
        // looks for "B/C" inside it. A name without a slash is compared with direct children only;
        // FindDeep goes further down.
        var slash = name.IndexOf('/');
        if (slash >= 0)
        {
            var first = Find(name[..slash]);
            return first?.Find(name[(slash + 1)..]);
        }
        foreach (var c in children)
            if (c.GameObject.Name == name)
                return c;
        return null;
    }

    /// <summary>A descendant at any depth by name, depth first.</summary>
    public Transform FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name)
                return c;
            var d = c.FindDeep(name);
            if (d != null)
                return d;
        }
        return null;
    }

    public int SiblingIndex => parent == null ? 0 : parent.children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (parent == null)
            return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
            return;
        parent.children.Remove(this);
        // The index is clamped to the count after removal: in A, B, C, moving A to 2 or to 9 gives
        // B, C, A.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>
    /// Removes the list entry only; the child's own parent field is left as it is.
    /// </summary>
    internal void DetachChild(Transform child) => children.Remove(child);

    void MarkDirty()
    {
        dirty = true;
        // Counts changes, not rebuilds, so it can rise several times before the matrix is next
        // read.
        Version++;
        for (var i = 0; i < children.Count; i++)
            children[i].MarkDirty();
    }
}
