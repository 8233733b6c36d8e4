using System.Numerics;

namespace Duskhall.Engine.Physics;

/// <summary>What a 2D ray met.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// The 2D simulation of a scene, stepped at the physics rate: bodies move in the XY plane of their
/// objects, solid contacts stop and push them, and trigger and collision callbacks go to the
/// components of both objects once the step is done (enter, then stay, then leave). A contact is
/// considered only where at least one side has a moving (dynamic or kinematic) body; a contact ends
/// for any reason (parting, a collider switched off, an object deactivated or destroyed, a body
/// made static or taken out of the simulation) with its leave callback. Queries ignore triggers.
/// Moves are swept (see the Sweep part): what a body's path meets within a step counts, however
/// fast it goes.
/// </summary>
public sealed partial class Physics2DWorld : SceneSystem
{
    /// <summary>Penetration left in resting contacts so they stay touching without jitter.</summary>
    public const float Slop = 0.005f;

    /// <summary>A solid pair closer than this counts as touching for the collision callbacks.</summary>
    public const float TouchTolerance = 0.001f;

    public const int AllLayers = -1;

    private const int Iterations = 4;
    private const int MaxSubsteps = 8;

    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly Dictionary<Rigidbody2D, List<Collider2D>> _bodyColliders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Contact> _contacts = new();
    private readonly List<Contact> _contactOrder = new();
    private readonly List<SolidPair> _solids = new();
    private readonly List<(Contact contact, Kind kind)> _events = new();
    private readonly uint[] _ignore = new uint[32];
    private Vector2 _gravity = new(0f, -9.81f);
    private int _nextId = 1;

    private enum Kind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    private sealed class Contact
    {
        public required Collider2D A, B;
        public required bool Trigger;
        public required GameObject? BodyA, BodyB;
        public bool Seen;
    }

    private readonly record struct SolidPair(Collider2D A, Collider2D B);

    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            if (!Collider2D.Finite(value)) { Scene.World.Log.Warn($"2D physics refused gravity {value}"); return; }
            _gravity = value;
        }
    }

    /// <summary>Number of contacts (trigger and solid) that currently last.</summary>
    public int ContactCount => _contactOrder.Count;

    // ---- layers ----
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or > 31 || layerB is < 0 or > 31) { Scene.World.Log.Warn($"2D physics: layers {layerA}, {layerB} out of 0..31"); return; }
        if (ignore) { _ignore[layerA] |= 1u << layerB; _ignore[layerB] |= 1u << layerA; }
        else { _ignore[layerA] &= ~(1u << layerB); _ignore[layerB] &= ~(1u << layerA); }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        layerA is >= 0 and <= 31 && layerB is >= 0 and <= 31 && (_ignore[layerA] & (1u << layerB)) != 0;

    // ---- registration ----
    internal void Register(Collider2D c)
    {
        if (c.Id != 0 && _colliders.Contains(c)) return;
        c.Id = _nextId++;
        _colliders.Add(c);
    }

    internal void Register(Rigidbody2D b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
    }

    // ---- the step ----
    protected internal override void PhysicsStep(float dt)
    {
        Refresh();
        foreach (var b in _bodies)
        {
            if (!b.IsMover) continue;
            b.IntegrateVelocity(_gravity, dt);
            b.StepStart = b.Position;
        }

        int substeps = CountSubsteps(dt);
        float h = dt / substeps;
        for (int s = 0; s < substeps; s++)
        {
            foreach (var b in _bodies)
            {
                if (!b.IsMover) continue;
                Vector2 v = b.StepVelocity(dt);
                if (v != Vector2.Zero) Advance(b, v * h, s);
            }
            Solve();
            // The shapes at the end of this sub-step are where the next one starts from.
            foreach (var c in _colliders) if (c.Live) c.PrevShape = c.Shape;
        }
        foreach (var b in _bodies)
        {
            if (!b.IsMover) continue;
            b.Rotate(dt);
            b.EndStep();
        }
        if (substeps > 0) foreach (var c in _colliders) if (c.Live && IsMover(c)) c.Shape = c.ComputeShape();
        TrackContacts();
        Dispatch();
        _colliders.RemoveAll(static c => c.IsDestroyed);
        _bodies.RemoveAll(static b => b.IsDestroyed);
    }

    private void Refresh()
    {
        foreach (var list in _bodyColliders.Values) list.Clear();
        foreach (var c in _colliders)
        {
            c.Body = c.IsDestroyed ? null : c.GameObject.GetComponentInParent<Rigidbody2D>();
            c.Live = LiveNow(c, c.Body);
            if (!c.Live) continue;
            c.Shape = c.ComputeShape();
            c.PrevShape = c.Shape;
            if (c.Body != null)
            {
                if (!_bodyColliders.TryGetValue(c.Body, out var list)) _bodyColliders[c.Body] = list = new List<Collider2D>();
                list.Add(c);
            }
        }
    }

    private static bool LiveNow(Collider2D c, Rigidbody2D? body) =>
        !c.IsDestroyed && c.IsActiveAndEnabled && (body == null || (body.Simulated && body.IsActiveAndEnabled));

    private static bool IsMover(Collider2D c) => c.Body is { IsMover: true };

    private int CountSubsteps(float dt)
    {
        int n = 1;
        foreach (var b in _bodies)
        {
            if (!b.IsMover || !_bodyColliders.TryGetValue(b, out var list)) continue;
            float travel = b.StepVelocity(dt).Length() * dt;
            if (travel <= 0f) continue;
            float smallest = float.MaxValue;
            foreach (var c in list) smallest = MathF.Min(smallest, MathF.Min(c.Shape.Half.X, c.Shape.Half.Y));
            if (smallest <= 1e-4f || smallest == float.MaxValue) continue;
            n = Math.Max(n, (int)MathF.Ceiling(travel / (0.5f * smallest)));
        }
        return Math.Min(n, MaxSubsteps);
    }

    private void MoveBody(Rigidbody2D b, Vector2 delta)
    {
        var p = b.Transform.Position;
        b.Transform.Position = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
        if (_bodyColliders.TryGetValue(b, out var list))
            foreach (var c in list) c.Shape = c.Shape.Moved(delta);
    }

    /// <summary>Pushes overlapping solid pairs apart and removes the velocity that drives them together.</summary>
    private void Solve()
    {
        _solids.Clear();
        ForEachCandidate(static (world, a, b) =>
        {
            if (a.IsTrigger || b.IsTrigger) return;
            if (InverseMass(a) + InverseMass(b) <= 0f) return;
            world._solids.Add(new SolidPair(a, b));
        });
        if (_solids.Count == 0) return;
        for (int iter = 0; iter < Iterations; iter++)
        {
            foreach (var (a, b) in _solids)
            {
                float depth = SolidPenetration(a, b, out var n, useCurrentForOneWay: false);
                if (depth <= 0f) continue;
                float ia = InverseMass(a), ib = InverseMass(b), sum = ia + ib;
                float push = depth - Slop;
                if (push > 0f)
                {
                    if (ia > 0f) MoveBody(a.Body!, -n * (push * ia / sum));
                    if (ib > 0f) MoveBody(b.Body!, n * (push * ib / sum));
                }
                Vector2 va = Velocity(a), vb = Velocity(b);
                float vn = Vector2.Dot(vb - va, n);
                if (vn >= 0f) continue;
                float e = MathF.Max(a.Bounciness, b.Bounciness);
                float j = -(1f + e) * vn / sum;
                va -= n * (j * ia);
                vb += n * (j * ib);
                float mu = MathF.Sqrt(a.Friction * b.Friction);
                if (mu > 0f)
                {
                    var t = new Vector2(-n.Y, n.X);
                    float vt = Vector2.Dot(vb - va, t);
                    float jt = Math.Clamp(-vt / sum, -mu * j, mu * j);
                    va -= t * (jt * ia);
                    vb += t * (jt * ib);
                }
                if (ia > 0f) a.Body!.SetVelocityFromSolver(va);
                if (ib > 0f) b.Body!.SetVelocityFromSolver(vb);
            }
        }
    }

    private static float InverseMass(Collider2D c) => c.Body is { IsMover: true } b ? b.InverseMass : 0f;

    private static Vector2 Velocity(Collider2D c) => c.Body is { IsMover: true } b ? (b.BodyType == RigidbodyType2D.Kinematic ? b.StepVelocity(GameTime.FixedStep) : b.Velocity) : Vector2.Zero;

    /// <summary>
    /// Penetration of a solid pair, normal from a to b; one-way platforms only hold what comes
    /// down onto their top. Boxes resolve along the axis on which they were apart before the move.
    /// </summary>
    private static float SolidPenetration(Collider2D a, Collider2D b, out Vector2 n, bool useCurrentForOneWay)
    {
        bool preferY = false, preferX = false;
        if (!a.Shape.IsCircle && !b.Shape.IsCircle)
        {
            var pa = a.PrevShape; var pb = b.PrevShape;
            float ppx = pa.Half.X + pb.Half.X - MathF.Abs(pb.Center.X - pa.Center.X);
            float ppy = pa.Half.Y + pb.Half.Y - MathF.Abs(pb.Center.Y - pa.Center.Y);
            preferY = ppy <= 2f * Slop;
            preferX = !preferY && ppx <= 2f * Slop;
        }
        float depth = Shape2D.Penetration(a.Shape, b.Shape, out n, preferY, preferX);
        if (a.OneWay && !OneWayHolds(a, b, n, useCurrentForOneWay)) return float.NegativeInfinity;
        if (b.OneWay && !OneWayHolds(b, a, -n, useCurrentForOneWay)) return float.NegativeInfinity;
        return depth;
    }

    /// <summary>The platform holds the other collider when pushing it up and it was above the platform's top.</summary>
    private static bool OneWayHolds(Collider2D platform, Collider2D other, Vector2 normalToOther, bool current)
    {
        if (normalToOther.Y < 0.7f) return false;
        var p = current ? platform.Shape : platform.PrevShape;
        var o = current ? other.Shape : other.PrevShape;
        return o.Min.Y >= p.Max.Y - 2f * Slop;
    }

    /// <summary>Calls back for every live pair with at least one moving side, on layers that meet, whose bounds are close.</summary>
    private void ForEachCandidate(Action<Physics2DWorld, Collider2D, Collider2D> action)
    {
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.Live || !IsMover(a)) continue;
            int layerA = a.GameObject.Layer;
            for (int j = 0; j < list.Count; j++)
            {
                if (j == i) continue;
                var b = list[j];
                if (!b.Live) continue;
                bool bMoves = IsMover(b);
                if (bMoves && j < i) continue; // that pair was met from b's side
                if (a.Body == b.Body) continue;
                if ((_ignore[layerA] & (1u << b.GameObject.Layer)) != 0) continue;
                if (!a.Shape.BoundsOverlap(b.Shape, TouchTolerance)) continue;
                action(this, a, b);
            }
        }
    }

    // ---- contacts and callbacks ----
    private void TrackContacts()
    {
        foreach (var c in _contactOrder) c.Seen = false;
        TrackMet();
        ForEachCandidate(static (world, a, b) =>
        {
            bool trigger = a.IsTrigger || b.IsTrigger;
            if (world._contacts.TryGetValue(Key(a, b), out var existing))
            {
                // A contact keeps the kind it began with until it ends.
                if (!existing.Seen && Touching(a, b, existing.Trigger)) world.Touch(a, b, trigger);
                return;
            }
            if (Touching(a, b, trigger)) world.Touch(a, b, trigger);
        });
        for (int i = 0; i < _contactOrder.Count; i++)
        {
            var c = _contactOrder[i];
            if (c.Seen) continue;
            _events.Add((c, c.Trigger ? Kind.TriggerExit : Kind.CollisionExit));
            _contacts.Remove(Key(c.A, c.B));
            _contactOrder.RemoveAt(i--);
        }
    }

    private static long Key(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>The pair touches in this step: a new contact enters, a lasting trigger contact stays (once a step).</summary>
    private void Touch(Collider2D a, Collider2D b, bool trigger)
    {
        if (_contacts.TryGetValue(Key(a, b), out var existing))
        {
            if (existing.Seen) return;
            existing.Seen = true;
            if (existing.Trigger) _events.Add((existing, Kind.TriggerStay));
            return;
        }
        var contact = new Contact
        {
            A = a, B = b, Trigger = trigger, Seen = true,
            BodyA = a.Body?.GameObject, BodyB = b.Body?.GameObject,
        };
        _contacts[Key(a, b)] = contact;
        _contactOrder.Add(contact);
        _events.Add((contact, trigger ? Kind.TriggerEnter : Kind.CollisionEnter));
    }

    private static bool Touching(Collider2D a, Collider2D b, bool trigger)
    {
        if (trigger) return Shape2D.Penetration(a.Shape, b.Shape, out _) > 0f;
        if (InverseMass(a) + InverseMass(b) <= 0f) return false; // kinematic against static: no solid contact
        return SolidPenetration(a, b, out _, useCurrentForOneWay: true) > -TouchTolerance;
    }

    private void Dispatch()
    {
        if (_events.Count == 0) return;
        var events = _events.ToArray();
        _events.Clear();
        // Enter, then stay, then leave.
        foreach (var kind in (ReadOnlySpan<Kind>)[Kind.TriggerEnter, Kind.CollisionEnter, Kind.TriggerStay, Kind.TriggerExit, Kind.CollisionExit])
            foreach (var (c, k) in events)
                if (k == kind)
                {
                    Deliver(c.A.GameObject, c.BodyA, c.B, k);
                    Deliver(c.B.GameObject, c.BodyB, c.A, k);
                }
    }

    private void Deliver(GameObject own, GameObject? body, Collider2D other, Kind kind)
    {
        DeliverTo(own, other, kind);
        if (body != null && body != own) DeliverTo(body, other, kind);
    }

    private void DeliverTo(GameObject target, Collider2D other, Kind kind)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var components = target.Components;
        if (components.Count == 0) return;
        foreach (var comp in components.ToArray())
        {
            if (comp.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter: comp.OnTriggerEnter2D(other); break;
                    case Kind.TriggerStay: comp.OnTriggerStay2D(other); break;
                    case Kind.TriggerExit: comp.OnTriggerExit2D(other); break;
                    case Kind.CollisionEnter: comp.OnCollisionEnter2D(other); break;
                    case Kind.CollisionExit: comp.OnCollisionExit2D(other); break;
                }
            }
            catch (Exception e) { Scene.Faults.Report(comp, kind.ToString(), e); }
        }
    }

    protected internal override void Unload()
    {
        _colliders.Clear();
        _bodies.Clear();
        _bodyColliders.Clear();
        _contacts.Clear();
        _contactOrder.Clear();
        _events.Clear();
        _met.Clear();
    }

    // ---- queries (triggers are never found) ----
    private bool Queryable(Collider2D c, int layerMask) =>
        !c.IsTrigger && LiveNow(c, c.IsDestroyed ? null : c.GameObject.GetComponentInParent<Rigidbody2D>()) && (layerMask & (1 << c.GameObject.Layer)) != 0;

    /// <summary>The first solid collider (in the order they came into the scene) that holds the point.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        if (!Collider2D.Finite(point)) { Scene.World.Log.Warn($"2D overlap refused point {point}"); return null; }
        foreach (var c in _colliders)
            if (Queryable(c, layerMask) && c.ComputeShape().Contains(point)) return c;
        return null;
    }

    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers)
    {
        var all = OverlapCircleAll(center, radius, layerMask, firstOnly: true);
        return all.Count > 0 ? all[0] : null;
    }

    public List<Collider2D> OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers) =>
        OverlapCircleAll(center, radius, layerMask, firstOnly: false);

    private List<Collider2D> OverlapCircleAll(Vector2 center, float radius, int layerMask, bool firstOnly)
    {
        var found = new List<Collider2D>();
        if (!Collider2D.Finite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            Scene.World.Log.Warn($"2D overlap refused circle at {center} of radius {radius}");
            return found;
        }
        var probe = Shape2D.Circle(center, radius);
        foreach (var c in _colliders)
        {
            if (!Queryable(c, layerMask)) continue;
            if (Shape2D.Penetration(probe, c.ComputeShape(), out _) >= 0f)
            {
                found.Add(c);
                if (firstOnly) break;
            }
        }
        return found;
    }

    /// <summary>The nearest solid collider along the ray within the distance; a ray that starts inside one hits it at 0.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, out RaycastHit2D hit, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        if (!Collider2D.Finite(origin) || !Collider2D.Finite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(distance) || distance < 0f)
        {
            Scene.World.Log.Warn($"2D ray cast refused origin {origin}, direction {direction}, distance {distance}");
            return false;
        }
        Vector2 dir = Vector2.Normalize(direction);
        float best = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            if (!Queryable(c, layerMask)) continue;
            if (c.ComputeShape().Raycast(origin, dir, distance, out float d, out var n) && d < best)
            {
                best = d;
                hit = new RaycastHit2D(c, origin + dir * d, n, d);
            }
        }
        return hit.Collider != null;
    }
}
