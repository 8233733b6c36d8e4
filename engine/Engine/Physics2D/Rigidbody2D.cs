using System.Numerics;

namespace Duskhall.Engine.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity (or <see cref="Rigidbody2D.MovePosition"/>); pushes dynamic bodies, is pushed by nothing.</summary>
    Kinematic,

    /// <summary>Never moves; its colliders count as level geometry.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force,

    /// <summary>A change of momentum, applied at once.</summary>
    Impulse,
}

/// <summary>
/// A body in the XY plane of its object's position, stepped by <see cref="Physics2DWorld"/> at the
/// physics rate with semi-implicit Euler integration. Its colliders are those on its object and children.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _type;
    private bool _simulated = true;
    private float _gravityScale = 1f;
    private float _mass = 1f;
    private float _damping;
    private Vector2 _velocity;
    private float _angularVelocity;
    private Vector2 _force;
    private Vector2? _moveTarget;
    private List<string>? _pending;

    internal Vector2 StepStart;

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            _type = value;
            if (value == RigidbodyType2D.Static) { _velocity = Vector2.Zero; _angularVelocity = 0f; _force = Vector2.Zero; _moveTarget = null; }
        }
    }

    /// <summary>Off: the body and its colliders leave the simulation (contacts end) but keep their values.</summary>
    public bool Simulated { get => _simulated; set => _simulated = value; }

    public float GravityScale
    {
        get => _gravityScale;
        set { if (!float.IsFinite(value)) { Refuse($"gravity scale {value}"); return; } _gravityScale = value; }
    }

    /// <summary>Kilograms, above 0.</summary>
    public float Mass
    {
        get => _mass;
        set { if (!float.IsFinite(value) || value <= 0f) { Refuse($"mass {value}"); return; } _mass = value; }
    }

    /// <summary>Linear damping per second (0 none).</summary>
    public float LinearDamping
    {
        get => _damping;
        set { if (!float.IsFinite(value) || value < 0f) { Refuse($"damping {value}"); return; } _damping = value; }
    }

    /// <summary>Units per second. A static body keeps zero.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set
        {
            if (!Collider2D.Finite(value)) { Refuse($"velocity {value}"); return; }
            if (_type == RigidbodyType2D.Static) return;
            _velocity = value;
        }
    }

    /// <summary>Degrees per second about Z (counter-clockwise seen from the camera).</summary>
    public float AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            if (!float.IsFinite(value)) { Refuse($"angular velocity {value}"); return; }
            if (_type == RigidbodyType2D.Static) return;
            _angularVelocity = value;
        }
    }

    public bool FreezeRotation;

    /// <summary>The body's place: its object's X and Y.</summary>
    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set
        {
            if (!Collider2D.Finite(value)) { Refuse($"position {value}"); return; }
            var p = Transform.Position;
            Transform.Position = new Vector3(value, p.Z);
        }
    }

    internal float InverseMass => _type == RigidbodyType2D.Dynamic ? 1f / _mass : 0f;
    internal bool IsMover => _simulated && _type != RigidbodyType2D.Static && IsActiveAndEnabled;
    internal Vector2 PendingForce => _force;

    /// <summary>A force is applied over the next physics step; an impulse changes the velocity at once. Dynamic bodies only.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!Collider2D.Finite(force)) { Refuse($"force {force}"); return; }
        if (_type != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) _velocity += force / _mass;
        else _force += force;
    }

    public void AddImpulse(Vector2 impulse) => AddForce(impulse, ForceMode2D.Impulse);

    /// <summary>Kinematic bodies: arrive at the position at the end of the next physics step, pushing what is in the way.</summary>
    public void MovePosition(Vector2 position)
    {
        if (!Collider2D.Finite(position)) { Refuse($"position {position}"); return; }
        _moveTarget = position;
    }

    /// <summary>Velocity change of one step: gravity and the pending force; clears the force.</summary>
    internal void IntegrateVelocity(Vector2 gravity, float dt)
    {
        if (_type != RigidbodyType2D.Dynamic) { _force = Vector2.Zero; return; }
        _velocity += (gravity * _gravityScale + _force / _mass) * dt;
        if (_damping > 0f) _velocity *= 1f / (1f + _damping * dt);
        _force = Vector2.Zero;
    }

    /// <summary>For a kinematic MovePosition, the velocity that reaches the target over the step.</summary>
    internal Vector2 StepVelocity(float dt)
    {
        if (_moveTarget is { } target && _type == RigidbodyType2D.Kinematic && dt > 0f)
            return (target - StepStart) / dt;
        return _velocity;
    }

    internal void EndStep() => _moveTarget = null;

    internal void SetVelocityFromSolver(Vector2 v) => _velocity = v;

    internal void Rotate(float dt)
    {
        if (FreezeRotation || _angularVelocity == 0f) return;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angularVelocity * dt * MathX.Deg2Rad) * Transform.Rotation;
    }

    protected internal override void Awake()
    {
        if (_pending != null) { foreach (var m in _pending) Log.Warn($"{m} on '{Name}'"); _pending = null; }
        Scene.GetSystem<Physics2DWorld>().Register(this);
    }

    protected internal override void OnCopied() => _force = Vector2.Zero;

    private void Refuse(string what)
    {
        string msg = $"Rigidbody2D refused {what}";
        if (GameObject == null!) (_pending ??= new()).Add(msg);
        else Log.Warn($"{msg} on '{Name}'");
    }
}
