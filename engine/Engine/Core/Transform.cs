/*
 * Keeps the local position, rotation and scale as the stored truth and derives the world values
 * from them through the parent chain. World setters convert their value into the parent's space
 * and hand it to the local setters, which refuse non-finite input and ignore unchanged values. An
 * accepted change runs MarkDirty down the whole subtree, raising versions and flagging caches
 * without computing anything. The next world read calls Refresh, which pulls the parent's values
 * up to date first. SetParent instead writes the local fields directly and marks the subtree once
 * at the end.
 */
using System.Numerics;

namespace Duskhall.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. World values are cached and
/// recomputed lazily when this transform or a parent changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    /// <summary>
    /// Starts true so the first world read computes the cache. A clean transform has clean
    /// ancestors, because Refresh reads the parent's world values before clearing this.
    /// </summary>
    private bool _dirty = true;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>Bumped on every change of this transform's world placement (renderers and physics watch it).</summary>
    public int Version { get; private set; }

    public GameObject GameObject { get; }

    /// <summary>Set by a scene system (physics) that wants to hear when this transform moves.</summary>
    internal bool Watched;
    /// <summary>
    /// True once this transform has been put in the scene's MovedTransforms; while it stays set,
    /// further moves add no second entry.
    /// </summary>
    internal bool QueuedMove;

    internal Transform(GameObject owner) { GameObject = owner; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public ListView<Transform> Children => new(_children);
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // A refused value leaves the old one in place, and an equal one returns before MarkDirty,
        // so Version does not rise.
        set { if (!MathX.IsFinite(value)) { Reject("local position"); return; } if (value == _localPosition) return; _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (!MathX.IsFinite(value)) { Reject("local rotation"); return; }
            var q = Quaternion.Normalize(value);
            // An animation holding a pose writes the same value every frame; the world need not hear of it.
            if (q == _localRotation) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (!MathX.IsFinite(value)) { Reject("local scale"); return; } if (value == _localScale) return; _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set
        {
            if (!MathX.IsFinite(value)) { Reject("position"); return; }
            if (_parent == null) LocalPosition = value;
            else
            {
                // Undoes the parent's whole matrix, scale included: under an unrotated parent at x
                // = 10 with scale 2, world x = 14 becomes local x = (14 - 10) / 2 = 2.
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        set
        {
            if (!MathX.IsFinite(value)) { Reject("rotation"); return; }
            // Refresh composes world = parent * local, so the parent's inverse must stand on the
            // left to get the local rotation back.
            LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Each setter marks the subtree by itself, so one call can raise Version by two.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>
    /// Uses the rotation alone, so neither position nor scale changes a direction's length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns about a world axis by degrees.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad) * Rotation;

    public void LookAt(Vector3 worldTarget)
    {
        Vector3 d = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it is.
        if (d.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(d, Vector3.UnitY);
    }

    /// <summary>Re-parents this transform; with keepWorld the world placement stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent before anything is changed; a loop in the chain would keep
        // Root and IsChildOf walking forever.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");
        // Must be read before the relink, since these getters go through the old parent.
        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            // World values serve as local ones when there is no new parent. Writing the fields
            // skips the setters, so the subtree is marked only once, below.
            _localPosition = pos; _localRotation = rot; _localScale = scale;
            if (parent != null)
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                _localPosition = Vector3.Transform(pos, inv);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                Vector3 ps = parent.LossyScale;
                // Reverses the per-axis product in LossyScale: world scale 6 under a parent scale
                // of 2 gives local 3.
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        GameObject.OnParentChanged();
    }

    /// <summary>
    /// A root has no siblings to be counted among and gives -1; otherwise this is a linear search
    /// of the parent's list.
    /// </summary>
    public int SiblingIndex => _parent == null ? -1 : _parent._children.IndexOf(this);

    /// <summary>Finds a descendant by name (direct children first, then deeper).</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.GameObject.Name == name) return c;
        // Each child's subtree is searched completely before the next, so a deep match under the
        // first child wins over a shallower one under the second.
        foreach (var c in _children) { var f = c.Find(name); if (f != null) return f; }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform itself, so a transform counts as a child of itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// A parent scale of nearly zero cannot be divided out; the world scale is then kept as the
    /// local one instead of becoming infinite.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void Reject(string what) =>
        GameObject.Scene?.World.Log.Warn($"refused a non-finite {what} for '{GameObject.Name}'");

    private void MarkDirty()
    {
        // Children always follow so their versions change with their world placement.
        Version++;
        if (Watched && !QueuedMove)
        {
            QueuedMove = true;
            GameObject.Scene.MovedTransforms.Add(this);
        }
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors multiply from the left here, so scale applies first, then rotation, then
        // translation; another order would let the scale stretch the offset.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _position = _localPosition;
            _rotation = _localRotation;
        }
        else
        {
            // This getter refreshes the parent, which does the same in turn, until a clean
            // ancestor or the root is reached.
            var pm = _parent.LocalToWorld;
            _localToWorld = local * pm;
            _position = Vector3.Transform(_localPosition, pm);
            // Composed from quaternions rather than taken out of the matrix, so scale does not
            // enter it; normalizing stops rounding from building up down the chain.
            _rotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
