using System.Numerics;

namespace Duskhall.Engine.Physics;

/// <summary>
/// An upright capsule that moves only by its own <see cref="Move"/> call, with collide-and-slide:
/// it slides along walls, climbs steps up to <see cref="StepOffset"/>, refuses slopes steeper than
/// <see cref="SlopeLimit"/> and never passes through a wall however long the move. It is itself a
/// collider: other movers bump into it and trigger volumes report it. Trigger volumes and the
/// colliders of its own object (and its children) never stop it.
///
/// Height is measured end to end. Changing <see cref="Height"/> keeps the bottom of the capsule
/// (the feet) where it was by moving <see cref="Center"/> by half the change; set Center after
/// Height to place the capsule otherwise.
/// </summary>
public sealed class CharacterController : Collider
{
    private Vector3 _center;
    private float _height = 2f;
    private float _radius = 0.5f;
    private float _stepOffset = 0.3f;
    private float _slopeLimit = 45f;
    private float _skinWidth = 0.02f;

    /// <summary>Capsule centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (!Geo.IsFinite(value)) { Refuse($"centre {value}"); return; } _center = value; ShapeChanged(); }
    }

    /// <summary>Capsule height end to end; setting it keeps the feet in place (see the class notes).</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (BadLength(value)) { Refuse($"height {value}"); return; }
            float oldBottom = _center.Y - MathF.Max(_height, 2f * _radius) * 0.5f;
            _height = value;
            _center.Y = oldBottom + MathF.Max(_height, 2f * _radius) * 0.5f;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set { if (BadLength(value)) { Refuse($"radius {value}"); return; } _radius = value; ShapeChanged(); }
    }

    /// <summary>Highest step climbed without a jump, metres.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set { if (BadLength(value)) { Refuse($"step offset {value}"); return; } _stepOffset = value; }
    }

    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set { if (!float.IsFinite(value) || value < 0f || value > 90f) { Refuse($"slope limit {value}"); return; } _slopeLimit = value; }
    }

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth
    {
        get => _skinWidth;
        set { if (!float.IsFinite(value) || value <= 0f) { Refuse($"skin width {value}"); return; } _skinWidth = value; }
    }

    /// <summary>The last move touched something below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The last move's actual displacement over its frame time.</summary>
    public Vector3 Velocity { get; private set; }

    internal override void RefreshShape() => SetCapsuleShape(_center, 1, _height, _radius, upright: true);

    private const int MaxSlides = 5;

    /// <summary>
    /// Moves the capsule by a world displacement with collision; returns what it touched. A bad
    /// displacement (NaN, infinite) is refused with a warning and nothing moves.
    /// </summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!Geo.IsFinite(displacement))
        {
            Log.Warn($"CharacterController on '{Name}': refused a non-finite move {displacement}");
            return CollisionFlags;
        }
        var world = Scene.Physics();
        if (Owner == null)
        {
            // switched off or inactive: the move is ignored, as a disabled capsule cannot collide
            return CollisionFlags;
        }
        world.Sync();
        Vector3 start = Transform.Position;
        Vector3 pos = start;
        // capsule segment relative to the object's position
        Vector3 off0 = Shape.P0 - start, off1 = Shape.P1 - start;
        float r = Shape.Radius;
        pos += Depenetrate(world, pos, off0, off1, r);

        var flags = Run(world, ref pos, displacement, off0, off1, r, allowStep: true, out bool steepLanding);
        if (steepLanding)
        {
            // the step put us on ground too steep to stand on: do the move again without stepping
            pos = start + Depenetrate(world, start, off0, off1, r);
            flags = Run(world, ref pos, displacement, off0, off1, r, allowStep: false, out _);
        }

        if (!Geo.IsFinite(pos)) pos = start;
        if (pos != start) Transform.Position = pos;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        world.Sync();
        return flags;
    }

    private CollisionFlags Run(PhysicsWorld world, ref Vector3 pos, Vector3 d, Vector3 off0, Vector3 off1, float r, bool allowStep, out bool steepLanding)
    {
        steepLanding = false;
        var flags = CollisionFlags.None;
        float cosLimit = MathF.Cos(_slopeLimit * MathX.Deg2Rad);
        Vector3 horizontal = new(d.X, 0f, d.Z);
        float vertical = d.Y;
        float startY = pos.Y;

        // 1. up by the step height, so low steps pass under the capsule
        float rise = 0f;
        if (allowStep && _stepOffset > 0f && horizontal.LengthSquared() > 1e-10f && vertical <= 0f)
        {
            float want = _stepOffset + _skinWidth;
            rise = world.SweepCapsule(pos + off0, pos + off1, r, Vector3.UnitY, want, _skinWidth, GameObject, null, out var up) ? up.Distance : want;
            pos.Y += rise;
        }

        // 2. along the ground (and up, for a jump)
        Vector3 side = horizontal + (vertical > 0f ? new Vector3(0f, vertical, 0f) : Vector3.Zero);
        flags |= Slide(world, ref pos, side, off0, off1, r, cosLimit, wallsForSteep: true);

        // 3. down by what we rose plus the fall; walking on from the ground it also follows the
        // ground down by up to a step (stairs and slopes down), but never drops off a higher edge
        float down = rise + (vertical < 0f ? -vertical : 0f);
        float snap = IsGrounded && vertical <= 0f && horizontal.LengthSquared() > 1e-10f ? _stepOffset : 0f;
        if (down + snap > 0f)
        {
            bool landed = world.SweepCapsule(pos + off0, pos + off1, r, -Vector3.UnitY, down + snap, _skinWidth, GameObject, null, out var hit);
            if (landed && hit.Distance > down && TooSteep(world, hit, cosLimit)) landed = false; // no snapping onto steep ground
            if (!landed) pos.Y -= down;
            else
            {
                pos.Y -= hit.Distance;
                flags |= Classify(hit);
                bool steep = TooSteep(world, hit, cosLimit);
                // a step that lands on ground too steep, or on an edge higher than the step height, is no step
                float startFeet = startY + off0.Y - r;
                bool tooHigh = hit.Point.Y > startFeet + _stepOffset + _skinWidth + 1e-3f;
                if ((steep || tooHigh) && rise > 0f && pos.Y > startY + 1e-3f) { steepLanding = true; return flags; }
                if (steep)
                {
                    // too steep to stand on: slide down along it
                    float left = down - hit.Distance;
                    if (left > 1e-5f) flags |= Slide(world, ref pos, new Vector3(0f, -left, 0f), off0, off1, r, cosLimit, wallsForSteep: false);
                }
            }
        }
        return flags;
    }

    private CollisionFlags Slide(PhysicsWorld world, ref Vector3 pos, Vector3 delta, Vector3 off0, Vector3 off1, float r, float cosLimit, bool wallsForSteep)
    {
        var flags = CollisionFlags.None;
        Vector3 wanted = delta;
        Vector3 firstNormal = Vector3.Zero;
        bool havePlane = false;
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = delta.Length();
            if (len < 1e-6f) break;
            Vector3 dir = delta / len;
            if (!world.SweepCapsule(pos + off0, pos + off1, r, dir, len, _skinWidth, GameObject, null, out var hit))
            {
                pos += delta;
                break;
            }
            pos += dir * hit.Distance;
            flags |= Classify(hit);
            Vector3 n = hit.Normal;
            if (wallsForSteep && n.Y >= 0f && n.Y < cosLimit)
            {
                // a slope too steep to walk up stops us like a wall
                Vector3 flat = new(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
            }
            Vector3 rest = delta - dir * hit.Distance;
            rest -= n * Vector3.Dot(rest, n);
            if (havePlane && Vector3.Dot(rest, firstNormal) < 0f)
            {
                // in a corner: follow the crease of both planes
                Vector3 crease = Vector3.Cross(firstNormal, n);
                float cl = crease.LengthSquared();
                rest = cl > 1e-8f ? crease * (Vector3.Dot(rest, crease) / cl) : Vector3.Zero;
            }
            if (Vector3.Dot(rest, wanted) <= 0f) break; // never turn back against the move
            firstNormal = n;
            havePlane = true;
            delta = rest;
        }
        return flags;
    }

    /// <summary>The contact's side of the capsule, from the direction in which it pushes.</summary>
    private static CollisionFlags Classify(in PhysicsWorld.SweepHit hit)
    {
        if (hit.Normal.Y > 0.01f) return CollisionFlags.Below;
        if (hit.Normal.Y < -0.01f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    /// <summary>
    /// Whether the surface under a contact is too steep to stand on. The rounded bottom meets a
    /// step's edge with a slanted contact, so the face itself is probed with a short ray.
    /// </summary>
    private bool TooSteep(PhysicsWorld world, in PhysicsWorld.SweepHit hit, float cosLimit)
    {
        if (hit.Normal.Y >= cosLimit) return false;
        Vector3 inward = new(-hit.Normal.X, 0f, -hit.Normal.Z);
        if (inward.LengthSquared() > 1e-8f) inward = Vector3.Normalize(inward) * 0.01f;
        Vector3 from = hit.Point + inward + new Vector3(0f, 0.05f, 0f);
        if (world.Raycast(from, -Vector3.UnitY, out var ray, 0.1f, PhysicsWorld.AllLayers) && ray.Collider == hit.Collider)
            return ray.Normal.Y < cosLimit;
        return true;
    }

    private Vector3 Depenetrate(PhysicsWorld world, Vector3 pos, Vector3 off0, Vector3 off1, float r)
    {
        Vector3 total = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            Vector3 push = world.Penetration(pos + total + off0, pos + total + off1, r, GameObject, null);
            if (push.LengthSquared() < 1e-12f) break;
            total += push * 1.001f;
        }
        return total;
    }
}
