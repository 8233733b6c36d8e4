using System.Numerics;

namespace Duskhall.Engine.Physics;

/// <summary>
/// A body for the colliders on its object and its children. Kinematic bodies are moved by the game
/// (through their transform) and count as moving for trigger contacts; simple bodies fall with
/// gravity, keep their velocity and slide on what they hit (no stacking, no spin). A simple body
/// collides as the capsule or sphere of its first solid collider (a box as the largest capsule
/// inside it).
/// </summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic;
    public bool UseGravity = true;
    private float _mass = 1f;
    private Vector3 _velocity;
    private Collider? _shape;

    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (!Geo.IsFinite(value)) { Log.Warn($"Rigidbody on '{Name}': refused velocity {value}"); return; }
            _velocity = value;
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { if (GameObject != null!) Log.Warn($"Rigidbody on '{Name}': refused mass {value}"); return; }
            _mass = value;
        }
    }

    private Vector3? _moveTarget;

    /// <summary>Puts the body at a world position in the next physics step (before trigger contacts are found).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Geo.IsFinite(position)) { Log.Warn($"Rigidbody on '{Name}': refused position {position}"); return; }
        _moveTarget = position;
    }

    internal void ApplyMovePosition()
    {
        if (_moveTarget is not { } target) return;
        _moveTarget = null;
        Transform.Position = target;
    }

    /// <summary>Changes the velocity by an impulse (newton-seconds).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!Geo.IsFinite(impulse)) { Log.Warn($"Rigidbody on '{Name}': refused impulse {impulse}"); return; }
        _velocity += impulse / _mass;
    }

    /// <summary>Applies a force over one physics step.</summary>
    public void AddForce(Vector3 force) => AddImpulse(force * GameTime.FixedStep);

    protected internal override void OnEnable() => Scene.Physics().AddBody(this);

    protected internal override void OnDisable() => Scene.FindSystem<PhysicsWorld>()?.RemoveBody(this);

    protected internal override void OnDestroy() => Scene.FindSystem<PhysicsWorld>()?.RemoveBody(this);

    internal void Simulate(PhysicsWorld world, float dt)
    {
        var shape = _shape;
        if (shape == null || shape.Owner != world || shape.Body != this || shape.IsTrigger) shape = _shape = world.FirstSolidColliderOf(this);
        if (UseGravity) _velocity += world.Gravity * dt;
        Vector3 delta = _velocity * dt;
        if (shape == null)
        {
            if (delta != Vector3.Zero) Transform.Position += delta;
            return;
        }
        CoreCapsule(shape, out var p0, out var p1, out float r);
        const float skin = 0.005f;
        Vector3 start = Transform.Position;
        Vector3 pos = start;
        Vector3 push = world.Penetration(p0, p1, r, null, this);
        pos += push;
        for (int i = 0; i < 4; i++)
        {
            float len = delta.Length();
            if (len < 1e-7f) break;
            Vector3 dir = delta / len;
            Vector3 off = pos - start;
            if (!world.SweepCapsule(p0 + off, p1 + off, r, dir, len, skin, null, this, out var hit))
            {
                pos += delta;
                break;
            }
            pos += dir * hit.Distance;
            Vector3 n = hit.Normal;
            float into = Vector3.Dot(_velocity, n);
            if (into < 0f) _velocity -= n * into;
            Vector3 rest = delta - dir * hit.Distance;
            delta = rest - n * Vector3.Dot(rest, n);
        }
        if (Geo.IsFinite(pos) && pos != start) Transform.Position = pos;
    }

    /// <summary>The capsule a simple body collides as, in world space.</summary>
    private static void CoreCapsule(Collider c, out Vector3 p0, out Vector3 p1, out float r)
    {
        ref WorldShape s = ref c.Shape;
        if (s.Kind == ShapeKind.Capsule) { p0 = s.P0; p1 = s.P1; r = s.Radius; return; }
        if (s.Kind == ShapeKind.Box)
        {
            Vector3 h = s.Half;
            Vector3 axis; float along;
            if (h.X >= h.Y && h.X >= h.Z) { axis = s.Ax; along = h.X; r = MathF.Min(h.Y, h.Z); }
            else if (h.Y >= h.Z) { axis = s.Ay; along = h.Y; r = MathF.Min(h.X, h.Z); }
            else { axis = s.Az; along = h.Z; r = MathF.Min(h.X, h.Y); }
            float half = MathF.Max(0f, along - r);
            p0 = s.Center - axis * half; p1 = s.Center + axis * half;
            return;
        }
        Vector3 ctr = c.WorldBox.Center;
        p0 = p1 = ctr;
        r = MathF.Min(c.WorldBox.Size.X, MathF.Min(c.WorldBox.Size.Y, c.WorldBox.Size.Z)) * 0.5f;
    }
}
