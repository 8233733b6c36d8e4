using System.Numerics;

namespace Duskhall.Engine.Physics;

/// <summary>
/// The scene's 3D physics: the registry of colliders and bodies, a bounding-volume tree over them,
/// ray and overlap queries, the simulation of rigid bodies and the trigger contacts. Get it with
/// <c>scene.Physics()</c>. Colliders follow their transforms: every query and step first refits
/// the colliders whose transform changed.
/// </summary>
public sealed class PhysicsWorld : SceneSystem
{
    public const int IgnoreRaycastLayer = Physics.IgnoreRaycastLayer;
    public const int AllLayers = Physics.AllLayers;
    public const int DefaultLayers = Physics.DefaultLayers;

    /// <summary>Margin by which a moving collider's box is fattened in the tree.</summary>
    private const float MoveMargin = 0.2f;

    private Vector3 _gravity = Physics.DefaultGravity;

    /// <summary>Acceleration of the simple rigid bodies that use gravity (default 9.81 m/s² down).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set { if (!Geo.IsFinite(value)) { Log.Warn($"physics: refused gravity {value}"); return; } _gravity = value; }
    }

    private readonly List<Collider?> _slots = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly AabbTree _tree = new();
    private readonly StaticTree _static = new();
    private int _pendingStatic; // never-moved colliders still in the dynamic tree
    private int _staticLive, _staticDead;
    private readonly List<Collider> _found = new();
    private readonly List<Collider> _movers = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<int> _scratch = new();
    private readonly List<int> _scratchTris = new();
    private long _nextOrder;
    private readonly List<Collider> _shapeDirty = new();
    private bool _linksDirty;
    private bool _moversDirty;
    private int _count;

    private readonly int[] _ignoredLayers = new int[32]; // bit b of entry a: layers a and b do not interact

    /// <summary>
    /// Makes two layers pass through each other for trigger contacts and for movement (controllers
    /// and bodies). Ray and overlap queries go by their masks alone.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) { Log.Warn($"physics: no layers {a} and {b}"); return; }
        if (ignore) { _ignoredLayers[a] |= 1 << b; _ignoredLayers[b] |= 1 << a; }
        else { _ignoredLayers[a] &= ~(1 << b); _ignoredLayers[b] &= ~(1 << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => a is >= 0 and <= 31 && b is >= 0 and <= 31 && (_ignoredLayers[a] & (1 << b)) != 0;

    private bool Ignored(Collider a, Collider b) => (_ignoredLayers[a.GameObject.Layer] & (1 << b.GameObject.Layer)) != 0;

    private bool IgnoredLayer(int layer, Collider b) => (_ignoredLayers[layer] & (1 << b.GameObject.Layer)) != 0;

    /// <summary>Number of colliders in the world.</summary>
    public int ColliderCount => _count;

    /// <summary>Number of physics steps run.</summary>
    public long StepCount { get; private set; }

    private Log Log => Scene.World.Log;

    // ---------------------------------------------------------------- registry

    internal void Add(Collider c)
    {
        if (c.Owner == this) return;
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slots.Count;
        if (slot == _slots.Count) _slots.Add(c); else _slots[slot] = c;
        c.Owner = this;
        c.Slot = slot;
        c.Order = _nextOrder++;
        c.RefreshShape();
        c.ShapeDirty = false;
        c.SyncedVersion = c.Transform.Version;
        c.Transform.Watched = true;
        c.InStatic = false;
        c.HasMoved = false;
        Link(c);
        _tree.Insert(slot, c.WorldBox);
        if (!c.Moves) _pendingStatic++;
        _count++;
        _moversDirty = true;
    }

    internal void Remove(Collider c)
    {
        if (c.Owner != this) return;
        if (c.InStatic) { c.InStatic = false; _staticDead++; _staticLive--; }
        else
        {
            _tree.Remove(c.Slot);
            if (!c.Moves && !c.HasMoved) _pendingStatic--;
        }
        _slots[c.Slot] = null;
        _freeSlots.Push(c.Slot);
        c.Owner = null;
        c.Slot = -1;
        _count--;
        _moversDirty = true;
        EndContactsOf(c);
    }

    internal void AddBody(Rigidbody b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
        _linksDirty = true;
    }

    internal void RemoveBody(Rigidbody b)
    {
        _bodies.Remove(b);
        _linksDirty = true;
    }

    internal void MarkShapeDirty(Collider c) => _shapeDirty.Add(c);

    internal void MarkLinksDirty() => _linksDirty = true;

    /// <summary>Which body a collider belongs to and whether it counts as moving for triggers.</summary>
    private void Link(Collider c)
    {
        var (body, moves, root) = MoverOf(c);
        if (moves != c.Moves) _moversDirty = true;
        c.Body = body;
        c.Moves = moves;
        c.MoverRoot = root;
    }

    /// <summary>Brings every collider up to date with its transform: only the ones that moved are looked at.</summary>
    internal void Sync()
    {
        var moved = Scene.MovedTransforms;
        if (moved.Count > 0)
        {
            for (int i = 0; i < moved.Count; i++)
            {
                var t = moved[i];
                t.QueuedMove = false;
                if (t.GameObject.IsDestroyed) continue;
                var comps = t.GameObject.Components;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is Collider c && c.Owner == this) Refit(c, relink: true);
            }
            moved.Clear();
        }
        if (_shapeDirty.Count > 0)
        {
            foreach (var c in _shapeDirty) if (c.Owner == this && c.ShapeDirty) Refit(c, relink: false);
            _shapeDirty.Clear();
        }
        if (_linksDirty)
        {
            _linksDirty = false;
            foreach (var c in _slots)
            {
                if (c == null) continue;
                Link(c);
                if (c.Moves && c.InStatic) Evict(c);
            }
        }
        if (_pendingStatic >= 64 || (_pendingStatic > 0 && _pendingStatic * 4 >= _staticLive) || _staticDead > 16 + _staticLive / 4)
            RebuildStatic();
        _tree.Optimise();
        if (_moversDirty)
        {
            _moversDirty = false;
            _movers.Clear();
            foreach (var c in _slots) if (c != null && c.Moves) _movers.Add(c);
            _movers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        }
    }

    private void Refit(Collider c, bool relink)
    {
        int v = c.Transform.Version;
        if (v == c.SyncedVersion && !c.ShapeDirty) return;
        bool moved = v != c.SyncedVersion;
        c.RefreshShape();
        c.ShapeDirty = false;
        c.SyncedVersion = v;
        if (moved && !c.HasMoved)
        {
            // it moves after all: it lives in the dynamic tree from now on
            c.HasMoved = true;
            if (c.InStatic) Evict(c);
            else if (!c.Moves) _pendingStatic--;
        }
        if (c.InStatic)
        {
            // a new size of a collider that never moved: move it to the dynamic tree too
            c.HasMoved = true;
            Evict(c);
        }
        _tree.Update(c.Slot, c.WorldBox, MoveMargin);
        if (relink)
        {
            Link(c); // a new parent may bring a body
            if (c.Moves && c.InStatic) Evict(c);
        }
    }

    internal Collider? FirstSolidColliderOf(Rigidbody body)
    {
        Collider? best = null;
        foreach (var c in _slots)
            if (c != null && c.Body == body && !c.IsTrigger && (best == null || c.Order < best.Order)) best = c;
        return best;
    }

    /// <summary>Takes a collider out of the static tree (its entry goes dead) into the dynamic one.</summary>
    private void Evict(Collider c)
    {
        c.InStatic = false;
        _staticDead++;
        _staticLive--;
        _tree.Insert(c.Slot, c.WorldBox.Expanded(MoveMargin));
    }

    /// <summary>Builds the static tree over every collider that has never moved.</summary>
    private void RebuildStatic()
    {
        var list = new List<Collider>(_count);
        foreach (var c in _slots)
        {
            if (c == null || c.Moves || c.HasMoved) continue;
            if (!c.InStatic) { _tree.Remove(c.Slot); c.InStatic = true; }
            list.Add(c);
        }
        _static.Build(list);
        _staticLive = list.Count;
        _staticDead = 0;
        _pendingStatic = 0;
    }

    /// <summary>Every live collider whose box overlaps the given box (static and dynamic), unsorted.</summary>
    private void QueryBox(in Bounds box, List<Collider> into)
    {
        into.Clear();
        _static.Query(box, into);
        for (int i = into.Count - 1; i >= 0; i--)
            if (!into[i].InStatic || into[i].Owner != this) into.RemoveAt(i);
        _scratch.Clear();
        _tree.Query(box, _scratch);
        foreach (int s in _scratch) into.Add(_slots[s]!);
    }

    /// <summary>Every collider in the world, in registration order.</summary>
    public List<Collider> Colliders()
    {
        var list = new List<Collider>(_count);
        foreach (var c in _slots) if (c != null) list.Add(c);
        list.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return list;
    }

    // ---------------------------------------------------------------- queries

    private bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!Geo.IsFinite(origin) || !Geo.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Log.Warn($"ray refused: non-finite origin {origin}, direction {direction} or distance {maxDistance}");
            return false;
        }
        float len = direction.Length();
        if (len < 1e-12f)
        {
            Log.Warn("ray refused: zero-length direction");
            return false;
        }
        if (maxDistance < 0f) return false;
        dir = direction / len;
        return true;
    }

    private struct ClosestVisitor : IRayVisitor
    {
        public List<Collider?> Slots;
        public Vector3 Origin, Dir;
        public int Mask;
        public Collider? Best;
        public Vector3 Normal;

        public float Visit(int item, float maxT) => Test(Slots[item], maxT);

        public float VisitCollider(Collider c, float maxT) => c.InStatic ? Test(c, maxT) : maxT;

        private float Test(Collider? c, float maxT)
        {
            if (c == null || c.IsTrigger || (Mask & (1 << c.GameObject.Layer)) == 0) return maxT;
            if (c.RaycastShape(Origin, Dir, maxT, out float t, out var n) && t <= maxT)
            {
                if (t < maxT || Best == null || c.Order < Best.Order) { Best = c; Normal = n; }
                return t;
            }
            return maxT;
        }
    }

    private struct AllVisitor : IRayVisitor
    {
        public List<Collider?> Slots;
        public Vector3 Origin, Dir;
        public int Mask;
        public List<RaycastHit> Hits;

        public float Visit(int item, float maxT) => Test(Slots[item], maxT);

        public float VisitCollider(Collider c, float maxT) => c.InStatic ? Test(c, maxT) : maxT;

        private float Test(Collider? c, float maxT)
        {
            if (c == null || c.IsTrigger || (Mask & (1 << c.GameObject.Layer)) == 0) return maxT;
            if (c.RaycastShape(Origin, Dir, maxT, out float t, out var n))
                Hits.Add(new RaycastHit { Point = Origin + Dir * t, Normal = n, Distance = t, Collider = c });
            return maxT;
        }
    }

    /// <summary>
    /// The closest solid collider on the masked layers along the ray within maxDistance. Trigger
    /// volumes and colliders the ray starts inside are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers)
    {
        hit = default;
        if (!CheckRay(origin, direction, maxDistance, out var dir)) return false;
        Sync();
        var v = new ClosestVisitor { Slots = _slots, Origin = origin, Dir = dir, Mask = layerMask };
        float t = _static.Raycast(origin, dir, maxDistance, ref v);
        t = _tree.Raycast(origin, dir, t, ref v);
        if (v.Best == null) return false;
        hit = new RaycastHit { Point = origin + dir * t, Normal = v.Normal, Distance = t, Collider = v.Best };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>
    /// Every solid collider on the masked layers along the ray (one hit each), nearest first, at most
    /// max of them. The list is cleared first; returns the count.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results, int max = int.MaxValue)
    {
        results.Clear();
        if (!CheckRay(origin, direction, maxDistance, out var dir) || max <= 0) return 0;
        Sync();
        var v = new AllVisitor { Slots = _slots, Origin = origin, Dir = dir, Mask = layerMask, Hits = results };
        _static.Raycast(origin, dir, maxDistance, ref v);
        _tree.Raycast(origin, dir, maxDistance, ref v);
        results.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Order.CompareTo(b.Collider.Order));
        if (results.Count > max) results.RemoveRange(max, results.Count - max);
        return results.Count;
    }

    /// <summary>
    /// Every solid collider on the masked layers that touches the sphere, in registration order.
    /// The list is cleared first; returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results)
    {
        results.Clear();
        if (!Geo.IsFinite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            Log.Warn($"sphere overlap refused: centre {center}, radius {radius}");
            return 0;
        }
        Sync();
        QueryBox(Bounds.FromCenter(center, new Vector3(radius)), _found);
        foreach (var c in _found)
        {
            if (c.IsTrigger || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!c.WorldBox.Overlaps(Bounds.FromCenter(center, new Vector3(radius)))) continue;
            if (c.SegmentProximity(center, center, radius).Distance <= radius) results.Add(c);
        }
        results.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return results.Count;
    }

    /// <summary>
    /// World-space triangles (three vertices each) of every enabled solid collider on the masked
    /// layers that does not move: no rigid body on it or a parent, not a character controller.
    /// Boxes give 12 triangles, meshes their own; spheres and capsules are left out.
    /// </summary>
    public void CollectStaticTriangles(List<Vector3> trianglesOut, int layerMask = AllLayers)
    {
        Sync();
        foreach (var c in Colliders())
            if (!c.Moves) AddStaticTriangles(c, trianglesOut, layerMask);
    }

    private static void AddStaticTriangles(Collider c, List<Vector3> trianglesOut, int layerMask)
    {
        if (c.IsTrigger || !c.BlocksNavigation || (layerMask & (1 << c.GameObject.Layer)) == 0) return;
        if (c is MeshCollider m && m.Tree != null)
        {
            for (int t = 0; t < m.Tree.TriangleCount; t++)
            {
                m.Tree.Triangle(t, out var a, out var b, out var d);
                trianglesOut.Add(a); trianglesOut.Add(b); trianglesOut.Add(d);
            }
        }
        else if (c.Shape.Kind == ShapeKind.Box)
        {
            Span<Vector3> k = stackalloc Vector3[8];
            c.BoxCorners(k);
            // corners are indexed by bits (x, y, z) = (4, 2, 1); each face as two triangles
            ReadOnlySpan<int> faces = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3];
            foreach (int i in faces) trianglesOut.Add(k[i]);
        }
    }

    /// <summary>
    /// What <see cref="CollectStaticTriangles"/> will give once a freshly built scene has woken: its
    /// colliders in the order they will join, each shaped from its transform as it stands. For the
    /// loading worker, before the scene wakes; false (and nothing added) when the scene holds a mesh
    /// collider, whose shaping is left to its waking.
    /// </summary>
    internal static bool CollectStaticTrianglesBeforeWake(Scene scene, List<Vector3> trianglesOut, int layerMask = AllLayers)
    {
        var colliders = new List<Collider>();
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].Transform.Parent == null) InWakeOrder(objects[i], colliders);
        foreach (var c in colliders) if (c is MeshCollider) return false;
        foreach (var c in colliders)
        {
            if (MoverOf(c).Moves) continue;
            // Shaping here is what joining the physics world does again when the scene wakes.
            c.RefreshShape();
            AddStaticTriangles(c, trianglesOut, layerMask);
        }
        return true;

        static void InWakeOrder(GameObject o, List<Collider> into)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) return;
            foreach (var comp in o.Components) if (comp is Collider c && c.IsActiveAndEnabled) into.Add(c);
            foreach (var child in o.Transform.Children) InWakeOrder(child.GameObject, into);
        }
    }

    /// <summary>The rigid body a collider moves with (on its object or the nearest parent carrying one), or the character controller it is.</summary>
    private static (Rigidbody? Body, bool Moves, GameObject? Root) MoverOf(Collider c)
    {
        Rigidbody? body = null;
        CharacterController? controller = c as CharacterController;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.Components)
            {
                if (comp.IsDestroyed) continue;
                if (body == null && comp is Rigidbody rb) body = rb;
                else if (controller == null && comp is CharacterController cc) controller = cc;
            }
            if (body != null) break;
        }
        return (body, body != null || controller != null, body != null ? body.GameObject : controller?.GameObject);
    }

    // ---------------------------------------------------------------- sweeps

    internal struct SweepHit
    {
        public float Distance;
        public Vector3 Normal;
        public Vector3 Point;
        public Collider Collider;
    }

    private interface IConvex
    {
        Proximity Near(Vector3 a, Vector3 b, float range);
    }

    private struct ColliderConvex : IConvex
    {
        public Collider C;
        public readonly Proximity Near(Vector3 a, Vector3 b, float range) => C.SegmentProximity(a, b, range);
    }

    private struct TriangleConvex : IConvex
    {
        public Vector3 V0, V1, V2;
        public readonly Proximity Near(Vector3 a, Vector3 b, float range) => Geo.SegmentTriangle(a, b, V0, V1, V2);
    }

    /// <summary>
    /// Conservative advancement of a capsule along a unit direction against one convex shape: the
    /// travel after which the gap closes to the skin, or false when the shape does not block.
    /// </summary>
    private static bool Cast<T>(ref T s, Vector3 p0, Vector3 p1, float r, Vector3 dir, float dist, float skin, out float toi, out Proximity contact) where T : struct, IConvex
    {
        const float Tolerance = 1e-4f;
        float t = 0f;
        toi = 0f;
        contact = default;
        for (int it = 0; it < 32; it++)
        {
            Vector3 off = dir * t;
            var p = s.Near(p0 + off, p1 + off, r + skin + dist - t + 0.1f);
            float gap = p.Distance - r;
            float closing = -Vector3.Dot(p.Normal, dir);
            if (gap <= skin + Tolerance)
            {
                if (it == 0 && closing <= 1e-5f) return false; // touching, but moving along or away
                toi = t; contact = p;
                return true;
            }
            if (closing <= 1e-5f) return false; // convex shapes that part never meet again
            t += gap - skin;
            if (t > dist) return false;
            contact = p;
        }
        toi = t;
        return true;
    }

    /// <summary>
    /// Sweeps an upright-or-not capsule (segment p0-p1, radius r) along a unit direction; the
    /// nearest solid collider it would come within skin of. Colliders on the ignored object and its
    /// children, and colliders of the ignored body, are passed through.
    /// </summary>
    internal bool SweepCapsule(Vector3 p0, Vector3 p1, float r, Vector3 dir, float dist, float skin, GameObject? ignore, Rigidbody? ignoreBody, out SweepHit hit)
    {
        int layer = (ignore ?? ignoreBody?.GameObject)?.Layer ?? 0;
        hit = default;
        hit.Distance = dist;
        bool any = false;
        Vector3 end = dir * dist;
        var box = Bounds.Union(Collider.CapsuleBounds(p0, p1, r), Collider.CapsuleBounds(p0 + end, p1 + end, r)).Expanded(skin + 0.01f);
        QueryBox(box, _found);
        foreach (var c in _found)
        {
            if (c.IsTrigger || !c.WorldBox.Overlaps(box) || IgnoredLayer(layer, c)) continue;
            if (ignoreBody != null && c.Body == ignoreBody) continue;
            if (ignore != null && c.Transform.IsChildOf(ignore.Transform)) continue;
            if (c is MeshCollider m)
            {
                if (m.Tree == null) continue;
                _scratchTris.Clear();
                m.Tree.Query(box, _scratchTris);
                foreach (int tri in _scratchTris)
                {
                    var tc = new TriangleConvex();
                    m.Tree.Triangle(tri, out tc.V0, out tc.V1, out tc.V2);
                    if (Cast(ref tc, p0, p1, r, dir, hit.Distance, skin, out float t, out var p) && (t < hit.Distance || !any))
                    {
                        hit = new SweepHit { Distance = t, Normal = p.Normal, Point = p.Point, Collider = c };
                        any = true;
                    }
                }
            }
            else
            {
                var cc = new ColliderConvex { C = c };
                if (Cast(ref cc, p0, p1, r, dir, hit.Distance, skin, out float t, out var p) && (t < hit.Distance || !any))
                {
                    hit = new SweepHit { Distance = t, Normal = p.Normal, Point = p.Point, Collider = c };
                    any = true;
                }
            }
        }
        return any;
    }

    /// <summary>The deepest penetration of a capsule into solid colliders (not ignored ones): a push-out, or zero.</summary>
    internal Vector3 Penetration(Vector3 p0, Vector3 p1, float r, GameObject? ignore, Rigidbody? ignoreBody)
    {
        var box = Collider.CapsuleBounds(p0, p1, r);
        int layer = (ignore ?? ignoreBody?.GameObject)?.Layer ?? 0;
        QueryBox(box, _found);
        Vector3 push = Vector3.Zero;
        float deepest = 0f;
        foreach (var c in _found)
        {
            if (c.IsTrigger || !c.WorldBox.Overlaps(box) || IgnoredLayer(layer, c)) continue;
            if (ignoreBody != null && c.Body == ignoreBody) continue;
            if (ignore != null && c.Transform.IsChildOf(ignore.Transform)) continue;
            var p = c.SegmentProximity(p0, p1, r);
            float depth = r - p.Distance;
            if (depth > deepest) { deepest = depth; push = p.Normal * depth; }
        }
        return push;
    }

    // ---------------------------------------------------------------- stepping

    protected internal override void PhysicsStep(float dt)
    {
        StepCount++;
        Sync();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            b.ApplyMovePosition();
            if (!b.IsKinematic) b.Simulate(this, dt);
        }
        Sync();
        UpdateContacts();
        DispatchContacts();
    }

    protected internal override void Unload()
    {
        // the scene goes as a whole: no contact ends are reported and no collider leaves one by one
        foreach (var c in _slots) if (c != null) { c.Owner = null; c.InStatic = false; c.Slot = -1; }
        _endedByRemoval.Clear();
        _slots.Clear();
        _freeSlots.Clear();
        _tree.Clear();
        _static.Build(new List<Collider>());
        _staticLive = _staticDead = _pendingStatic = 0;
        _movers.Clear();
        _bodies.Clear();
        _contacts.Clear();
        _events.Clear();
        _count = 0;
    }

    // ---------------------------------------------------------------- triggers

    private sealed class Contact
    {
        public Collider Trigger = null!;
        public Collider Other = null!;
        public long SeenStep;
        public long EnterStep;
    }

    private enum EventKind { Enter, Stay, Exit }

    private readonly Dictionary<(Collider, Collider), Contact> _contacts = new();
    private List<(Collider trigger, Collider other, EventKind kind)> _events = new();
    private List<(Collider trigger, Collider other, EventKind kind)> _dispatching = new();
    private readonly List<(Collider trigger, Collider other)> _endedByRemoval = new();
    private readonly List<Contact> _scratchContacts = new();
    private readonly Stack<Contact> _freeContacts = new(); // ended contacts, used again: a trigger entered often makes no garbage
    private readonly List<Collider> _candidates = new();

    /// <summary>Contacts of a collider that just left the world end; their exits go out in the next step.</summary>
    private void EndContactsOf(Collider c)
    {
        if (_contacts.Count == 0) return;
        _scratchContacts.Clear();
        foreach (var k in _contacts.Values) if (k.Trigger == c || k.Other == c) _scratchContacts.Add(k);
        foreach (var k in _scratchContacts)
        {
            _contacts.Remove((k.Trigger, k.Other));
            _endedByRemoval.Add((k.Trigger, k.Other));
            Free(k);
        }
    }

    /// <summary>Number of trigger contacts now open (for tests and diagnostics).</summary>
    public int ContactCount => _contacts.Count;

    private void UpdateContacts()
    {
        long step = StepCount;
        var candidates = _candidates;
        for (int mi = 0; mi < _movers.Count; mi++)
        {
            var m = _movers[mi];
            if (m.Owner != this) continue;
            QueryBox(m.WorldBox, candidates);
            foreach (var o in candidates)
            {
                if (o == m || Ignored(m, o)) continue;
                if (m.MoverRoot != null && o.MoverRoot == m.MoverRoot) continue; // parts of one body
                if (o.Moves && o.Order < m.Order) continue; // the pair is handled from the other side
                bool known = _contacts.TryGetValue((m, o), out var contact) || _contacts.TryGetValue((o, m), out contact);
                if (!known && !m.IsTrigger && !o.IsTrigger) continue;
                if (!m.WorldBox.Overlaps(o.WorldBox) || !Overlap(m, o)) continue;
                if (contact == null)
                {
                    var (trig, other) = o.IsTrigger && (!m.IsTrigger || o.Order < m.Order) ? (o, m) : (m, o);
                    contact = _freeContacts.Count > 0 ? _freeContacts.Pop() : new Contact();
                    contact.Trigger = trig;
                    contact.Other = other;
                    contact.EnterStep = step;
                    _contacts.Add((trig, other), contact);
                }
                contact.SeenStep = step;
            }
        }
        _events.Clear();
        foreach (var (t, o) in _endedByRemoval) _events.Add((t, o, EventKind.Exit));
        _endedByRemoval.Clear();
        _scratchContacts.Clear();
        foreach (var k in _contacts.Values) _scratchContacts.Add(k);
        _scratchContacts.Sort(static (a, b) => a.Trigger.Order != b.Trigger.Order ? a.Trigger.Order.CompareTo(b.Trigger.Order) : a.Other.Order.CompareTo(b.Other.Order));
        foreach (var k in _scratchContacts) if (k.SeenStep == step && k.EnterStep == step) _events.Add((k.Trigger, k.Other, EventKind.Enter));
        foreach (var k in _scratchContacts) if (k.SeenStep == step && k.EnterStep != step) _events.Add((k.Trigger, k.Other, EventKind.Stay));
        foreach (var k in _scratchContacts)
        {
            if (k.SeenStep == step) continue;
            _contacts.Remove((k.Trigger, k.Other));
            _events.Add((k.Trigger, k.Other, EventKind.Exit));
            Free(k);
        }
    }

    private void Free(Contact k)
    {
        k.Trigger = null!;
        k.Other = null!;
        _freeContacts.Push(k);
    }

    private void DispatchContacts()
    {
        if (_events.Count == 0) return;
        // callbacks may switch colliders and so queue new ends: dispatch from a copy
        (_dispatching, _events) = (_events, _dispatching);
        _events.Clear();
        foreach (var (trigger, other, kind) in _dispatching)
        {
            Deliver(trigger.GameObject, other, kind);
            Deliver(other.GameObject, trigger, kind);
            var tb = trigger.Body?.GameObject;
            if (tb != null && tb != trigger.GameObject) Deliver(tb, other, kind);
            var ob = other.Body?.GameObject;
            if (ob != null && ob != other.GameObject) Deliver(ob, trigger, kind);
        }
    }

    /// <summary>Calls every live component of an active object, disabled ones included.</summary>
    private void Deliver(GameObject target, Collider argument, EventKind kind)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: c.OnTriggerEnter(argument); break;
                    case EventKind.Stay: c.OnTriggerStay(argument); break;
                    default: c.OnTriggerExit(argument); break;
                }
            }
            catch (Exception e) { Scene.Faults.Report(c, $"trigger {kind.ToString().ToLowerInvariant()}", e); }
            if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        }
    }

    /// <summary>Exact overlap of two colliders' shapes.</summary>
    internal bool Overlap(Collider a, Collider b)
    {
        if (a.Shape.Kind == ShapeKind.Capsule) return CapsuleOverlaps(a, b);
        if (b.Shape.Kind == ShapeKind.Capsule) return CapsuleOverlaps(b, a);
        if (a.Shape.Kind == ShapeKind.Box && b.Shape.Kind == ShapeKind.Box) return BoxBox(a, b);
        if (a.Shape.Kind == ShapeKind.Box && b is MeshCollider mb) return BoxMesh(a, mb);
        if (b.Shape.Kind == ShapeKind.Box && a is MeshCollider ma) return BoxMesh(b, ma);
        return false; // two meshes never touch as triggers
    }

    private static bool CapsuleOverlaps(Collider cap, Collider other) =>
        other.SegmentProximity(cap.Shape.P0, cap.Shape.P1, cap.Shape.Radius).Distance <= cap.Shape.Radius;

    private static bool BoxBox(Collider a, Collider b)
    {
        Span<Vector3> ca = stackalloc Vector3[8], cb = stackalloc Vector3[8], axes = stackalloc Vector3[15];
        a.BoxCorners(ca); b.BoxCorners(cb);
        Vector3[] aa = [a.Shape.Ax, a.Shape.Ay, a.Shape.Az], ba = [b.Shape.Ax, b.Shape.Ay, b.Shape.Az];
        int n = 0;
        for (int i = 0; i < 3; i++) { axes[n++] = aa[i]; axes[n++] = ba[i]; }
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) axes[n++] = Vector3.Cross(aa[i], ba[j]);
        return !Geo.SeparatedOnAny(ca, cb, axes);
    }

    private bool BoxMesh(Collider box, MeshCollider mesh)
    {
        if (mesh.Tree == null) return false;
        Span<Vector3> cb = stackalloc Vector3[8], tri = stackalloc Vector3[3], axes = stackalloc Vector3[13];
        box.BoxCorners(cb);
        var list = new List<int>();
        mesh.Tree.Query(box.WorldBox, list);
        Vector3[] ba = [box.Shape.Ax, box.Shape.Ay, box.Shape.Az];
        foreach (int t in list)
        {
            mesh.Tree.Triangle(t, out tri[0], out tri[1], out tri[2]);
            int n = 0;
            foreach (var ax in ba) axes[n++] = ax;
            axes[n++] = Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]);
            for (int e = 0; e < 3; e++)
            {
                Vector3 edge = tri[(e + 1) % 3] - tri[e];
                foreach (var ax in ba) axes[n++] = Vector3.Cross(edge, ax);
            }
            if (!Geo.SeparatedOnAny(cb, tri, axes)) return true;
        }
        return false;
    }
}
