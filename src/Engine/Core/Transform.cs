/*
 * Keeps an object's local pose and its links in the hierarchy, and derives the world pose from
 * them on demand. Pose setters write the local fields and call MarkDirty, which invalidates the
 * cached matrix through the whole subtree, raises Version and notifies components. Reading
 * LocalToWorldMatrix then rebuilds stale matrices up the parent chain. World-space setters convert
 * into the parent's space first, so the local values stay the source of truth. SetParent keeps
 * both sides of a link, the scene's root list and the active state in step, so code that changes a
 * parent should go through it.
 */
using System.Numerics;

namespace Menagerie.Engine;

/// <summary>
/// Position, rotation and scale of an object, and its place in the hierarchy.
/// The world is left-handed with +Y up and +Z forward; rotations compose as <c>parent * local</c> and Euler
/// angles are degrees applied Z, then X, then Y (the classic convention). Matrices are System.Numerics
/// row-vector matrices (<c>v * M</c>).
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// The order here is the sibling order. World also edits this list directly when it destroys an
    /// object.
    /// </summary>
    internal readonly List<Transform> ChildList = new();

    /// <summary>
    /// Valid only while _dirty is false, so read it through LocalToWorldMatrix.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    /// <summary>Bumped whenever this transform's world pose changes; renderers compare it to skip work.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public Transform? parent { get => _parent; set => SetParent(value, true); }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;
    public int childCount => ChildList.Count;
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform GetChild(int index) => ChildList[index];

    /// <summary>
    /// Enumerates a copy, so a loop body may re-parent or destroy children without invalidating the
    /// enumerator.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ChildList.ToList().GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalising stops rounding errors from building up over repeated products such as those
        // in Rotate.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        // Needs just the parent's matrix. With a parent at x = 10 and scale 2, local x = 1 gives
        // world x = 12.
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                // The inverse takes the world point into the parent's space: with a parent at x =
                // 10 and scale 2, world x = 12 becomes local x = 1.
                Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        // Solves parent * local = value for local, hence the inverse on the left.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // With row vectors the leftmost matrix applies first: scale, then rotation, then
                // translation. Another order would scale or rotate the offset too.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                // Reading the parent's property, not its field, refreshes any stale ancestor
                // first.
                _localToWorld = _parent == null ? local : local * _parent.LocalToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>
    /// Applies rotation and scale but no translation, whereas TransformDirection applies rotation
    /// alone and so keeps the length.
    /// </summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    /// <summary>Sets the world pose in one change (one version bump), as setting both properties would.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            // Writes the fields directly because each property setter would call MarkDirty,
            // notifying the subtree twice.
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inv);
            _localPosition = Vector3.Transform(position, inv);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    /// <summary>
    /// A local delta is rotated but not scaled: moving 1 along Z on an object of scale 3 covers 1
    /// world unit.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, in local space unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quat.Euler(eulerDegrees);
        // Multiplying on the left turns about the world axes; on the right, about the object's own
        // axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        // Rotates the offset from the pivot, so the distance to it is kept. This setter and the
        // next each raise Version.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // The walk starts at newParent itself, so parenting to oneself is refused too. It throws
        // before anything has changed.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // Must be read before the links change, since these getters go through _parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        var go = GameObject;
        var scenes = EngineContext.Current.Scenes;
        // An object detached to the root stays in the scene it was in (a child of a kept object stays kept).
        var formerScene = Root.GameObject.OwnerScene;
        if (_parent != null) _parent.ChildList.Remove(this);
        else if (go.OwnerScene != null) scenes.RemoveRoot(go);

        _parent = newParent;
        if (newParent != null) newParent.ChildList.Add(this);
        else scenes.AddRoot(go, formerScene is { IsLoaded: true } ? formerScene : null);

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            // LossyScale multiplies per axis, so dividing restores it: world scale 6 under a
            // parent of scale 2 gives local 3.
            var ps = newParent == null ? Vector3.One : newParent.LossyScale;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Without worldPositionStays the local values are untouched, yet the world pose may differ
        // under the new parent, so the caches must still be invalidated.
        MarkDirty();
        OnParentChanged();
        // A root counts as having an active parent. PropagateActive runs last, so activation
        // callbacks see the final links and pose.
        bool parentActive = newParent == null || newParent.GameObject.ActiveInHierarchy;
        EngineContext.Current.World.PropagateActive(go, parentActive && go.ActiveSelf);
    }

    /// <summary>Hook for specialised transforms (layout) when the parent changes.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>
    /// A parent scale near zero can't be divided out, so the value is returned unchanged instead of
    /// becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => Math.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent.ChildList.IndexOf(this);
        var go = GameObject;
        return go.OwnerScene?.RootList.IndexOf(go) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.ChildList;
        if (list != null)
        {
            // Removing first means the index counts the other siblings: in A, B, C, moving A to 1
            // gives B, A, C. int.MaxValue clamps to the end.
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else if (GameObject.OwnerScene is { } scene)
        {
            scene.RootList.Remove(GameObject);
            scene.RootList.Insert(Math.Clamp(index, 0, scene.RootList.Count), GameObject);
        }
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Hook for draw-order caches when sibling order changes.</summary>
    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>Finds a direct child by name, or a descendant by a "/"-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        // Takes the first match at each level and doesn't backtrack: if the first of two children
        // named A lacks a B, "A/B" gives null. An empty path returns this transform.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current.ChildList)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Finds a descendant at any depth by name (depth first).</summary>
    public Transform? FindDeep(string name)
    {
        // A match deep under an earlier child wins over a later direct child. The starting
        // transform itself isn't tested.
        foreach (var c in ChildList)
        {
            if (c.GameObject.Name == name) return c;
            var deep = c.FindDeep(name);
            if (deep != null) return deep;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Iterates over a copy because SetParent removes each child from ChildList.
        foreach (var c in ChildList.ToArray()) c.SetParent(null, true);
    }

    /// <summary>
    /// Takes over the old transform's place in the tree. Links are rewired without SetParent, so no
    /// activation callbacks run and root lists, which hold GameObjects, need no change.
    /// </summary>
    internal virtual void CopyFrom(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        // Replacing the slot in place keeps the sibling index.
        if (_parent != null) _parent.ChildList[_parent.ChildList.IndexOf(old)] = this;
        foreach (var c in old.ChildList) { c._parent = this; ChildList.Add(c); }
        old.ChildList.Clear();
        MarkDirty();
    }

    /// <summary>
    /// Recurses even when already dirty, because Version must rise on each change; a pose write
    /// therefore costs time in proportion to the subtree.
    /// </summary>
    private void MarkDirty()
    {
        // Set before the callbacks, so a component that reads this matrix in OnTransformChanged
        // gets the new pose.
        _dirty = true;
        Version++;
        var go = GameObject;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++) comps[i].OnTransformChanged();
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirty();
    }
}
