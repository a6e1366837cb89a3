/*
 * Stores a local pose as the source of truth and derives the world pose from it on demand. Setters
 * end in a local write and MarkDirty, which flags the whole subtree; world getters call Refresh,
 * which first brings the ancestors up to date. World setters convert their value into the parent's
 * space before storing it. SetParent keeps Parent, the child lists and the game's root list in
 * step, and tells Game when the move changes whether the object is active.
 */
using System.Numerics;

namespace LaneRally.Engine;

/// <summary>Position, rotation and scale of an object relative to its parent, with ordered children.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    // Cached world pose, rebuilt lazily after a change to this transform or an ancestor.
    bool _dirty = true;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;

    internal Transform(GameObject go) { GameObject = go; }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public string Name => GameObject.Name;

    /// <summary>Bumps every time this transform's world pose may have changed; renderers use it to skip unchanged work.</summary>
    public int Version { get; private set; }

    public Transform Root { get { var t = this; while (t.Parent != null) t = t.Parent; return t; } }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? GameObject.Game.RootIndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // Reordering works among the children of a parent only; for a root this call does nothing.
        if (Parent == null) return;
        Parent._children.Remove(this);
        // The count is read after the removal, so int.MaxValue clamps to the end: with three
        // children, two remain and the index becomes 2.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose is.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Starting at the new parent itself also rejects parenting to oneself. The check comes
        // before any list is touched, so a throw leaves the tree as it was.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of its own descendant.");
        bool wasActive = GameObject.ActiveInHierarchy;
        // Captured while the old parent is still linked; once Parent changes, these getters would
        // combine the local pose with the new parent.
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        // A transform sits in exactly one list, its parent's children or the game's roots, so it
        // leaves the old one before joining the new.
        if (Parent != null) Parent._children.Remove(this);
        else GameObject.Game.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else GameObject.Game.AddRoot(this);
        if (worldPositionStays)
        {
            if (parent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                var pr = parent.Rotation;
                var inv = Quaternion.Inverse(pr);
                var ps = parent.LossyScale;
                _localRotation = Quaternion.Normalize(inv * wr);
                // Undoes the parent's offset, rotation and scale in that order: world x 14 under
                // an unrotated parent at x 10 with scale 2 gives local x 2.
                _localPosition = Div(Vector3.Transform(wp - parent.Position, inv), ps);
                _localScale = Div(ws, ps);
            }
        }
        MarkDirty();
        bool isActive = GameObject.ActiveInHierarchy;
        if (wasActive != isActive) GameObject.Game.OnHierarchyActivationChanged(GameObject, isActive);
    }

    /// <summary>
    /// Divides per axis and yields 0 where the divisor is 0, so a parent flattened on one axis does
    /// not put infinities or NaN into the local pose.
    /// </summary>
    static Vector3 Div(Vector3 a, Vector3 b) => new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    void MarkDirty()
    {
        _dirty = true;
        Version++;
        // Descends even into children that are already dirty, because their Version must rise with
        // every change.
        foreach (var c in _children) c.MarkDirty();
    }

    void Refresh()
    {
        // A clean transform can trust its cache without looking upwards, since a change to any
        // ancestor would have marked it dirty too.
        if (!_dirty) return;
        if (Parent == null)
        {
            _worldPosition = _localPosition; _worldRotation = _localRotation; _lossyScale = _localScale;
        }
        else
        {
            var p = Parent;
            p.Refresh();
            // The right-hand factor applies first, so the local turn happens inside the parent's
            // rotation.
            _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
            _lossyScale = p._lossyScale * _localScale;
            // Scale, then rotate, then offset: local x 2 under an unrotated parent at x 10 with
            // scale 2 lands at world x 14.
            _worldPosition = p._worldPosition + Vector3.Transform(p._lossyScale * _localPosition, p._worldRotation);
        }
        _dirty = false;
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => Rotations.ToEuler(_localRotation); set => LocalRotation = Rotations.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            // With no parent, local and world space coincide; otherwise this reverses the
            // computation in Refresh.
            if (Parent == null) LocalPosition = value;
            else LocalPosition = Div(Vector3.Transform(value - Parent.Position, Quaternion.Inverse(Parent.Rotation)), Parent.LossyScale);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Rotations.ToEuler(Rotation); set => Rotation = Rotations.Euler(value); }
    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Rotations.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    /// <summary>
    /// Writes both fields before a single MarkDirty, so the subtree is walked once and Version
    /// rises by one.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) { _localPosition = position; _localRotation = Quaternion.Normalize(rotation); MarkDirty(); }

    public Vector3 TransformPoint(Vector3 p) { Refresh(); return _worldPosition + Vector3.Transform(_lossyScale * p, _worldRotation); }
    public Vector3 InverseTransformPoint(Vector3 p) { Refresh(); return Div(Vector3.Transform(p - _worldPosition, Quaternion.Inverse(_worldRotation)), _lossyScale); }
    /// <summary>
    /// Applies rotation only, so length is kept; TransformVector also applies scale, and
    /// TransformPoint adds the position as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) { Refresh(); return Vector3.Transform(_lossyScale * v, _worldRotation); }

    public void Translate(Vector3 delta, bool worldSpace = false) => Position += worldSpace ? delta : TransformDirection(delta);
    /// <summary>
    /// Multiplying on the right turns about the object's own axes; RotateWorld multiplies on the
    /// left to turn about the world's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Rotations.Euler(eulerDegrees);
    public void RotateWorld(Quaternion q) => Rotation = q * Rotation;
    public void LookAt(Vector3 target) => Rotation = Rotations.LookRotation(target - Position);

    /// <summary>Direct child by name (exact), or a path "a/b/c".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Among children sharing a name, the first in sibling order is taken, and the search
            // does not go back to try the others if a later part fails.
            foreach (var c in t._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Removes only the list entry; the child's Parent stays set.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) { _children.Remove(child); }

    /// <summary>
    /// Starts at this transform, so it counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent) if (t == other) return true;
        return false;
    }
}
