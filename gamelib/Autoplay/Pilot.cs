using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Navigation;
using Stridewell;

/// <summary>
/// Walks the player along the walkable surface and turns the view, through the bot's hands only:
/// the Vertical axis to walk, the mouse axes to turn and tilt. It reads where the player stands and
/// looks to steer, and finds its way with the scene's own path queries.
/// </summary>
public sealed class Pilot
{
    private readonly NavPath _path = new();
    private Vector3 _goal = new(float.NaN);
    private int _corner;
    private float _repath, _stuckClock, _unstick;
    private Vector3 _stuckFrom;
    private float _gainX = 2f, _gainY = 2f;
    private float _lastYaw = float.NaN, _lastPitch = float.NaN, _lastMx, _lastMy;
    private readonly Random _rng = new(7);
    private float _side = 1f;

    public static GameObject? Body(Scene s) => s.FindWithTag("Player");

    public static Vector3 Feet(GameObject body) => body.Transform.Position - new Vector3(0f, PlayerRig.EyeHeight, 0f);

    public void Reset() { _goal = new Vector3(float.NaN); _lastYaw = float.NaN; _lastPitch = float.NaN; }

    private static float Yaw(GameObject body)
    {
        var f = Vector3.Transform(Vector3.UnitZ, body.Transform.Rotation);
        return MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
    }

    private static float Wrap(float a) { a %= 360f; if (a > 180f) a -= 360f; if (a < -180f) a += 360f; return a; }

    /// <summary>Turns the view toward a yaw and pitch (degrees; pitch down positive); true once it looks there.</summary>
    public bool Turn(GameObject body, BotHands hands, float yaw, float pitch, float tolerance = 2f)
    {
        var pc = body.GetComponent<PlayerController>();
        float curYaw = Yaw(body), curPitch = pc?.rotationX ?? 0f;
        // Learn how far a unit of mouse turns the view (the player's sensitivity is theirs to set).
        if (!float.IsNaN(_lastYaw) && MathF.Abs(_lastMx) > 0.05f) { float g = Wrap(curYaw - _lastYaw) / _lastMx; if (g > 0.05f && g < 50f) _gainX = g; }
        if (!float.IsNaN(_lastPitch) && MathF.Abs(_lastMy) > 0.05f) { float g = (curPitch - _lastPitch) / -_lastMy; if (MathF.Abs(g) > 0.05f && MathF.Abs(g) < 50f) _gainY = g; }
        float ey = Wrap(yaw - curYaw), ep = pitch - curPitch;
        float mx = Math.Clamp(0.6f * ey / _gainX, -30f, 30f), my = Math.Clamp(-0.6f * ep / _gainY, -30f, 30f);
        if (MathF.Abs(ey) < 0.3f) mx = 0f;
        if (MathF.Abs(ep) < 0.3f) my = 0f;
        hands.Mouse = new Vector2(mx, my);
        _lastYaw = curYaw; _lastPitch = curPitch; _lastMx = mx; _lastMy = my;
        return MathF.Abs(ey) < tolerance && MathF.Abs(ep) < tolerance * 2f;
    }

    /// <summary>Turns the view onto a point; true once it looks at it.</summary>
    public bool LookAt(GameObject body, BotHands hands, Vector3 point, float tolerance = 2f)
    {
        var pc = body.GetComponent<PlayerController>();
        var eye = pc?.Camera?.Position ?? body.Transform.Position;
        var d = point - eye;
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg;
        return Turn(body, hands, yaw, Math.Clamp(pitch, -75f, 75f), tolerance);
    }

    /// <summary>
    /// Walks toward a point on the floor; true once within reach of it (horizontally). The path is
    /// asked again every few seconds, when the goal moves and after the player is shifted.
    /// </summary>
    public bool WalkTo(Scene scene, GameObject body, BotHands hands, Vector3 goal, float reach, float dt)
    {
        var feet = Feet(body);
        var flat = new Vector2(goal.X - feet.X, goal.Z - feet.Z);
        if (flat.Length() < reach && MathF.Abs(goal.Y - feet.Y) < 1.6f) { hands.Axis("Vertical", 0f); return true; }
        var nav = scene.GetSystem<NavigationSystem>();
        _repath -= dt;
        if (float.IsNaN(_goal.X) || Vector3.Distance(goal, _goal) > 0.5f || _repath <= 0f)
        {
            _goal = goal;
            _repath = 3f;
            _corner = 0;
            var to = nav.SamplePosition(goal, 3f, out var hit) ? hit.Position : goal;
            var from = nav.SamplePosition(feet, 2f, out var hf) ? hf.Position : feet;
            nav.CalculatePath(from, to, _path);
        }
        Vector3 next = goal;
        var corners = _path.Corners;
        while (_corner < corners.Count)
        {
            var c = corners[_corner];
            if (new Vector2(c.X - feet.X, c.Z - feet.Z).Length() < 0.45f && MathF.Abs(c.Y - feet.Y) < 1.2f) _corner++;
            else { next = c; break; }
        }
        // Stuck against something: step aside a moment and ask the way again.
        _stuckClock += dt;
        if (_stuckClock > 1.5f)
        {
            if (Vector3.Distance(feet, _stuckFrom) < 0.25f) { _unstick = 0.6f; _repath = 0f; _side = _rng.Next(2) == 0 ? 1f : -1f; }
            _stuckFrom = feet;
            _stuckClock = 0f;
        }
        var d = next - feet;
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        bool facing = Turn(body, hands, yaw, 0f, 40f);
        if (_unstick > 0f)
        {
            _unstick -= dt;
            hands.Axis("Horizontal", _side);
            hands.Axis("Vertical", -0.5f);
            return false;
        }
        hands.Axis("Horizontal", 0f);
        hands.Axis("Vertical", facing ? 1f : 0.2f);
        return false;
    }
}
