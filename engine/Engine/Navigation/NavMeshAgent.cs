using System.Numerics;

namespace Duskhall.Engine.Navigation;

/// <summary>
/// Walks its object over the scene's walkable surface towards a destination, in the per-frame
/// step: it speeds up and brakes with its acceleration, turns towards its motion, follows the floor
/// height, stops within its stopping distance and keeps clear of other agents. Paths are computed
/// at once. Switched off, it keeps its position and ignores speed and destination requests; switched
/// on again, it snaps onto the nearest walkable point. The object's position is the point on the
/// surface raised by <see cref="BaseOffset"/>.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private float _speed = 3.5f, _acceleration = 8f, _angularSpeed = 120f, _stoppingDistance, _baseOffset;
    private float _radius = 0.4f, _height = 1.8f;

    private NavigationSystem? _system;
    private NavMesh? _mesh;
    private bool _placed;
    private int _area = -1;
    private Vector3 _pos; // on the surface
    private Vector3 _written; // where we last put the object
    private NavPath _path = new();
    private bool _hasPath;
    private int _corner;
    private float _speedNow;
    private Vector3 _velocity;
    private Vector3 _destination;
    private bool _warnedOffSurface;

    /// <summary>Turn the object towards its motion.</summary>
    public bool UpdateRotation = true;

    /// <summary>Slow down before the end of the path so the agent stops on it rather than past it.</summary>
    public bool AutoBraking = true;

    /// <summary>Top speed, metres per second. Ignored while the agent is switched off.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!Enabled) return;
            if (Check(value, "speed")) _speed = value;
        }
    }

    /// <summary>Metres per second squared, for starting and braking.</summary>
    public float Acceleration { get => _acceleration; set { if (Check(value, "acceleration")) _acceleration = value; } }

    /// <summary>Degrees per second the object turns towards its motion.</summary>
    public float AngularSpeed { get => _angularSpeed; set { if (Check(value, "angular speed")) _angularSpeed = value; } }

    /// <summary>The agent stops this far (along the path) from the end.</summary>
    public float StoppingDistance { get => _stoppingDistance; set { if (Check(value, "stopping distance")) _stoppingDistance = value; } }

    /// <summary>Radius kept clear of other agents, metres.</summary>
    public float Radius { get => _radius; set { if (Check(value, "radius")) _radius = value; } }

    public float Height { get => _height; set { if (Check(value, "height") && value > 0f) _height = value; } }

    /// <summary>Height of the object above the surface point it stands on.</summary>
    public float BaseOffset
    {
        get => _baseOffset;
        set
        {
            if (!float.IsFinite(value)) { Warn($"refused a non-finite base offset for '{GameObject?.Name}'"); return; }
            _baseOffset = value;
            if (_placed && IsActiveAndEnabled) WriteTransform();
        }
    }

    /// <summary>Hold still, keeping the path; false walks on.</summary>
    public bool IsStopped { get; set; }

    public bool HasPath => _hasPath;

    /// <summary>Always false: paths are computed when asked for.</summary>
    public bool PathPending => false;

    public NavPathStatus PathStatus => _hasPath ? _path.Status : NavPathStatus.NoPath;

    /// <summary>The end of the current path: the reachable point nearest to what was asked for.</summary>
    public Vector3 Destination => _hasPath ? _destination : _placed ? _pos : GameObject != null ? Transform.Position : Vector3.Zero;

    /// <summary>The remaining corners of the path, the next one first.</summary>
    public IEnumerable<Vector3> RemainingCorners
    {
        get
        {
            if (!_hasPath) yield break;
            for (int i = _corner; i < _path.CornerList.Count; i++) yield return _path.CornerList[i];
        }
    }

    /// <summary>Distance along the path to its end, metres; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var c = _path.CornerList;
            if (_corner >= c.Count) return 0f;
            float d = Vector3.Distance(_pos, c[_corner]);
            for (int i = _corner + 1; i < c.Count; i++) d += Vector3.Distance(c[i - 1], c[i]);
            return d;
        }
    }

    /// <summary>Displacement of the last step over its time, metres per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Standing on the walkable surface (a surface is baked and the agent is on it).</summary>
    public bool IsOnNavMesh => _placed && IsActiveAndEnabled && _system?.Mesh == _mesh;

    // ---- requests ----
    /// <summary>
    /// Walks to the point, or to the reachable point nearest to it. False when the agent is
    /// switched off (ignored), the point is not finite (refused), or the agent is not on a surface.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!MathX.IsFinite(target)) { Warn($"refused a non-finite destination for '{GameObject?.Name}'"); return false; }
        if (GameObject == null || !IsActiveAndEnabled) return false;
        if (!EnsurePlaced()) return false;
        var status = _mesh!.FindPath(_area, _pos, target, _path);
        if (status == NavPathStatus.NoPath) { ClearPath(); return false; }
        _hasPath = true;
        _corner = _path.CornerList.Count > 1 ? 1 : 0;
        _destination = _path.End;
        return true;
    }

    /// <summary>Moves the agent to the walkable point nearest the position (within a couple of metres), dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!MathX.IsFinite(position)) { Warn($"refused a non-finite warp position for '{GameObject?.Name}'"); return false; }
        if (GameObject == null || !IsActiveAndEnabled) return false;
        var mesh = NavSystem?.Mesh;
        if (mesh == null || !mesh.SamplePosition(position - new Vector3(0, _baseOffset, 0), NavMesh.QueryRadius, out var hit))
        {
            Warn($"'{GameObject.Name}' cannot be warped to {position}: no walkable surface near it");
            return false;
        }
        PlaceAt(mesh, hit);
        ClearPath();
        WriteTransform();
        return true;
    }

    /// <summary>Drops the path; the agent stops where it is.</summary>
    public void ResetPath() => ClearPath();

    // ---- lifecycle ----
    private NavigationSystem? NavSystem => _system ??= GameObject?.Scene?.GetSystem<NavigationSystem>();

    /// <summary>
    /// An agent is a moving body for trigger volumes: without a body of its own it gets a
    /// kinematic one and an upright capsule of its size.
    /// </summary>
    protected internal override void Awake()
    {
        if (GameObject.GetComponent<Duskhall.Engine.Physics.Rigidbody>() == null)
            GameObject.AddComponent(new Duskhall.Engine.Physics.Rigidbody { IsKinematic = true, UseGravity = false });
        if (GameObject.GetComponent<Duskhall.Engine.Physics.Collider>() == null)
        {
            var capsule = GameObject.AddComponent(new Duskhall.Engine.Physics.CapsuleCollider());
            capsule.Radius = Radius;
            capsule.Height = Math.Max(Height, 2f * Radius);
            capsule.Center = new Vector3(0, capsule.Height / 2f, 0);
        }
    }

    protected internal override void OnEnable()
    {
        NavSystem?.Register(this);
        _placed = false;
        EnsurePlaced(); // snaps onto the surface, or waits for it to be baked
    }

    protected internal override void OnDisable()
    {
        _system?.Unregister(this);
        ClearPath();
        _velocity = Vector3.Zero;
    }

    protected internal override void OnDestroy() => _system?.Unregister(this);

    protected internal override void OnCopied()
    {
        _system = null; _mesh = null; _placed = false; _area = -1;
        _hasPath = false; _speedNow = 0f; _velocity = Vector3.Zero; _warnedOffSurface = false;
        _path = new NavPath(); // a shallow copy would share the template's path buffer
    }

    protected internal override void Update()
    {
        if (!EnsurePlaced()) { _velocity = Vector3.Zero; return; }
        float dt = Time.DeltaTime;
        if (dt <= 0f) { _velocity = Vector3.Zero; return; }
        Vector3 before = _pos;
        if (_hasPath && !IsStopped) Walk(dt);
        else _speedNow = 0f;
        Separate();
        if (_hasPath && !_path.Corridor.Contains(_area)) Replan();
        WriteTransform();
        _velocity = (_pos - before) / dt;
        Turn(dt);
    }

    // ---- walking ----
    private void Walk(float dt)
    {
        var c = _path.CornerList;
        float left = RemainingDistance - _stoppingDistance;
        if (left <= 1e-4f || EndTaken()) { _speedNow = 0f; return; }
        float wanted = _speed;
        if (AutoBraking && _acceleration > 0f) wanted = MathF.Min(wanted, MathF.Sqrt(2f * _acceleration * left));
        _speedNow = MathX.MoveTowards(_speedNow, wanted, _acceleration * dt);
        float step = MathF.Min(_speedNow * dt, left);
        while (step > 1e-6f && _corner < c.Count)
        {
            Vector3 target = c[_corner];
            float d = Vector3.Distance(_pos, target);
            Vector3 next = d <= step ? target : _pos + (target - _pos) * (step / d);
            _area = _mesh!.MoveAlongSurface(_area, _pos, next, out _pos);
            if (d <= step)
            {
                step -= d;
                if (_corner < c.Count - 1) _corner++;
                else break;
            }
            else step = 0f;
        }
    }

    /// <summary>Another agent stands on the end of the path and this one is already beside it: it waits there.</summary>
    private bool EndTaken()
    {
        var agents = _system?.Agents;
        if (agents == null || agents.Count < 2) return false;
        Vector3 end = _path.End;
        float mine = Vector2.Distance(new Vector2(_pos.X, _pos.Z), new Vector2(end.X, end.Z));
        foreach (var other in agents)
        {
            if (other == this || !other._placed || other._mesh != _mesh) continue;
            if (MathF.Abs(other._pos.Y - end.Y) >= (_height + other._height) * 0.5f) continue;
            float reach = _radius + other._radius;
            if (mine > reach + 0.05f) continue;
            if (Vector2.Distance(new Vector2(other._pos.X, other._pos.Z), new Vector2(end.X, end.Z)) < reach) return true;
        }
        return false;
    }

    /// <summary>Steps out of any other agent it overlaps, to its own right when it walks into one head on.</summary>
    private void Separate()
    {
        var agents = _system?.Agents;
        if (agents == null || agents.Count < 2) return;
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var other in agents)
            {
                if (other == this || !other._placed || other._mesh != _mesh) continue;
                Vector3 o = other._pos;
                if (MathF.Abs(o.Y - _pos.Y) >= (_height + other._height) * 0.5f) continue;
                var away = new Vector2(_pos.X - o.X, _pos.Z - o.Z);
                float minDist = _radius + other._radius;
                float dist = away.Length();
                if (dist >= minDist - 1e-4f) continue;
                Vector2 dir = dist > 1e-5f ? away / dist : Tiebreak(other);
                if (_speedNow > 0f && _corner < _path.CornerList.Count)
                {
                    Vector3 t = _path.CornerList[_corner] - _pos;
                    var fwd = Vector2.Normalize(new Vector2(t.X, t.Z) + new Vector2(1e-6f, 0));
                    if (Vector2.Dot(fwd, -dir) > 0.7f) dir = Vector2.Normalize(dir + new Vector2(fwd.Y, -fwd.X));
                }
                float push = minDist - dist + 1e-3f;
                var to = new Vector3(_pos.X + dir.X * push, _pos.Y, _pos.Z + dir.Y * push);
                _area = _mesh!.MoveAlongSurface(_area, _pos, to, out _pos);
            }
        }
    }

    private Vector2 Tiebreak(NavMeshAgent other)
    {
        // two agents on the very same spot part along a direction fixed by their order
        var agents = _system!.Agents;
        float angle = agents.IndexOf(this) > agents.IndexOf(other) ? 0f : MathF.PI;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    private void Replan()
    {
        Vector3 goal = _destination;
        var status = _mesh!.FindPath(_area, _pos, goal, _path);
        if (status == NavPathStatus.NoPath) { ClearPath(); return; }
        _corner = _path.CornerList.Count > 1 ? 1 : 0;
    }

    private void Turn(float dt)
    {
        if (!UpdateRotation) return;
        var flat = new Vector3(_velocity.X, 0f, _velocity.Z);
        if (flat.LengthSquared() < 1e-4f) return;
        var want = MathX.LookRotation(flat, Vector3.UnitY);
        Transform.Rotation = MathX.RotateTowards(Transform.Rotation, want, _angularSpeed * dt);
    }

    // ---- placing ----
    /// <summary>Makes sure the agent stands on the current surface, snapping it there when it does not (or was moved from outside).</summary>
    private bool EnsurePlaced()
    {
        var mesh = NavSystem?.Mesh;
        if (mesh == null) { _placed = false; return false; }
        bool moved = _placed && Vector3.DistanceSquared(Transform.Position, _written) > 1e-6f;
        if (_placed && _mesh == mesh && !moved) return true;
        Vector3 from = Transform.Position - new Vector3(0, _baseOffset, 0);
        if (!mesh.SamplePosition(from, float.PositiveInfinity, out var hit))
        {
            if (!_warnedOffSurface) Warn($"'{GameObject.Name}' finds no walkable surface");
            _warnedOffSurface = true;
            _placed = false;
            return false;
        }
        bool replan = _hasPath; // also onto a newly baked surface: the destination is a point of the world
        PlaceAt(mesh, hit);
        WriteTransform();
        if (replan) Replan();
        else ClearPath();
        return true;
    }

    private void PlaceAt(NavMesh mesh, NavHit hit)
    {
        _mesh = mesh;
        _area = hit.Area;
        _pos = hit.Position;
        _placed = true;
        _warnedOffSurface = false;
    }

    private void WriteTransform()
    {
        Transform.Position = _pos + new Vector3(0, _baseOffset, 0);
        _written = Transform.Position;
    }

    private void ClearPath()
    {
        _hasPath = false;
        _corner = 0;
        _speedNow = 0f;
        _path.Clear(NavPathStatus.NoPath);
    }

    private bool Check(float value, string what)
    {
        if (float.IsFinite(value) && value >= 0f) return true;
        Warn($"refused {what} {value} for '{GameObject?.Name}'");
        return false;
    }

    private void Warn(string message)
    {
        if (GameObject?.Scene != null) Log.Warn("navigation: " + message);
    }
}
