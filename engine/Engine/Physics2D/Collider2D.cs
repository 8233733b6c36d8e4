using System.Numerics;

namespace Duskhall.Engine.Physics;

/// <summary>
/// Base of the 2D colliders (box, circle). A collider lives in the XY plane of its object's
/// transform; it belongs to the <see cref="Rigidbody2D"/> on its object or nearest parent, or
/// without one it is static level geometry. It takes part while the component is enabled and its
/// object active; the layer comes from the object (see <see cref="Physics2DWorld.IgnoreLayerCollision"/>).
/// Shapes are axis-aligned: the object's rotation does not turn them.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>A volume that reports enter, stay and leave instead of pushing.</summary>
    public bool IsTrigger;

    /// <summary>A platform that is solid only from above: bodies pass up through it and land on it.</summary>
    public bool OneWay;

    private Vector2 _offset;
    private float _friction;
    private float _bounciness;
    private List<string>? _pending;

    internal int Id;
    internal Rigidbody2D? Body;
    internal bool Live;
    internal Shape2D Shape;
    internal Shape2D PrevShape;

    /// <summary>Centre of the shape relative to the object, in its local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (!Finite(value)) { Refuse($"offset {value}"); return; } _offset = value; }
    }

    /// <summary>Sliding friction (0 none); a pair uses the root of the product of its two values.</summary>
    public float Friction
    {
        get => _friction;
        set { if (!float.IsFinite(value) || value < 0f) { Refuse($"friction {value}"); return; } _friction = value; }
    }

    /// <summary>0 for no bounce, 1 for a full bounce; a pair uses the larger.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { if (!float.IsFinite(value) || value < 0f || value > 1f) { Refuse($"bounciness {value}"); return; } _bounciness = value; }
    }

    /// <summary>The body this collider moves with, or null for static geometry.</summary>
    public Rigidbody2D? AttachedRigidbody => GameObject?.GetComponentInParent<Rigidbody2D>();

    public Physics2DWorld World2D => Scene.GetSystem<Physics2DWorld>();

    /// <summary>Is the point inside the shape (where it is now)?</summary>
    public bool OverlapPoint(Vector2 point) => ComputeShape().Contains(point);

    internal abstract Shape2D ComputeShape();

    internal Vector2 WorldCenter()
    {
        var p = Transform.TransformPoint(new Vector3(_offset, 0f));
        return new Vector2(p.X, p.Y);
    }

    internal Vector2 AbsScale()
    {
        var s = Transform.LossyScale;
        return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    protected internal override void Awake()
    {
        Flush();
        World2D.Register(this);
    }

    protected void Refuse(string what)
    {
        string msg = $"{GetType().Name} refused {what}";
        if (GameObject == null!) (_pending ??= new()).Add(msg);
        else Log.Warn($"{msg} on '{Name}'");
    }

    private void Flush()
    {
        if (_pending == null) return;
        foreach (var m in _pending) Log.Warn($"{m} on '{Name}'");
        _pending = null;
    }

    protected internal override void OnCopied()
    {
        Id = 0;
        Body = null;
        Live = false;
    }

    internal static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
