using System.Numerics;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Figures;

/// <summary>What a figure's arms and head do beyond walking.</summary>
public enum FigureGesture { None, Search }

/// <summary>
/// Moves a humanoid figure by code in the frame's late work, after its animator: it reads how its
/// object moved since the last frame and walks or runs to match, each foot planted on the ground
/// (found by a ray down, so steps and stairs are met) until the body has passed it by, then swung to
/// a spot ahead; the legs reach their feet by two-bone inverse kinematics, the hips follow the feet
/// up and down stairs, the arms swing against the legs, the chest breathes and now and then the
/// figure twitches. <see cref="Gesture"/> adds a search (the head sweeping, a hand groping ahead);
/// <see cref="BeginJumpscare"/> lunges the face at a camera, opens the mouth and shakes, and so does
/// entering the animator state <see cref="JumpscareState"/>. Add it before a <see cref="RigLayer"/>
/// on the same object: the look rig then turns the head this pose leaves. Disabled, it leaves the
/// bones to the animator's clips and to other code.
/// </summary>
public sealed class FigureMotion : Component
{
    // ---- bones (Bind fills them from a humanoid figure) ----
    public Transform? Hips, Spine, Chest, Neck, Head, Jaw, LipL, LipR;
    public Transform? ShoulderL, UpperArmL, ForearmL, HandL, ShoulderR, UpperArmR, ForearmR, HandR;
    public Transform? ThighL, ShinL, FootL, ThighR, ShinR, FootR;

    // ---- tuning ----
    /// <summary>Layers the feet stand on.</summary>
    public int GroundMask = 1;
    /// <summary>Length of one step at a walk, over the leg's length; it grows with speed.</summary>
    public float StepScale = 0.55f;
    public float StepHeight = 0.12f;
    /// <summary>Arm swing at a walk, degrees each way.</summary>
    public float ArmSwing = 22f;
    /// <summary>Forward lean at a run, degrees.</summary>
    public float RunLean = 14f;
    /// <summary>Forward lean standing, degrees (a stoop).</summary>
    public float Stoop = 6f;
    /// <summary>How much the right leg lags and drags (0 even, 1 a bad limp).</summary>
    public float Limp;
    /// <summary>Seconds of one breath.</summary>
    public float BreathPeriod = 3.6f;
    /// <summary>Mean seconds between twitches at idle (0 never).</summary>
    public float TwitchEvery = 4f;
    /// <summary>How far the arms hang out from the trunk, degrees beyond straight down.</summary>
    public float ArmHang = 4f;
    public int Seed = 1;

    public FigureGesture Gesture;

    /// <summary>Animator state that starts the jumpscare when entered (null: only <see cref="BeginJumpscare"/>).</summary>
    public string? JumpscareState = "JumpScare";

    /// <summary>The camera the jumpscare lunges at (its forward looks at the figure).</summary>
    public Transform? ScareCamera;

    /// <summary>How far in front of the scare camera the face stops (metres).</summary>
    public float FaceDistance = 0.36f;

    // ---- state ----
    private struct Foot
    {
        public Vector3 Plant;      // ankle, world
        public Vector3 From, To;   // swing
        public float T, Duration;
        public bool Swinging;
        public float Ground;       // height of the ground under the plant
    }

    private Foot _l, _r;
    private bool _started;
    private Vector3 _lastPos;
    private Vector3 _vel;
    private float _time, _breath, _twitchAt, _twitchT = -1f, _search;
    private Vector3 _twitch;
    private float _hipsY;
    private float _scareT = -1f;
    private Random _rand = new(1);
    private Animator? _animator;
    private readonly Dictionary<Transform, Quaternion> _bindRot = new();
    private readonly Dictionary<Transform, Vector3> _bindPos = new();
    private float _thigh, _shin, _ankleH, _hipsRest, _footSpread;
    private Quaternion _hangL = Quaternion.Identity, _hangR = Quaternion.Identity;

    /// <summary>Seconds since the jumpscare began, or -1.</summary>
    public float JumpscareTime => _scareT;
    public bool InJumpscare => _scareT >= 0f;

    /// <summary>Where each foot's ankle is held (world), and whether it is planted there now.</summary>
    public (Vector3 at, bool planted) FootLeft => (_l.Swinging ? Lerp(_l, false) : _l.Plant, !_l.Swinging);
    public (Vector3 at, bool planted) FootRight => (_r.Swinging ? Lerp(_r, true) : _r.Plant, !_r.Swinging);

    /// <summary>Horizontal speed the figure is moving at, smoothed (metres per second).</summary>
    public float Speed => new Vector2(_vel.X, _vel.Z).Length();

    /// <summary>Takes every bone of a figure made by <see cref="Humanoid"/>.</summary>
    public FigureMotion Bind(FigureInstance f)
    {
        Transform? B(string n) => f.TryBone(n);
        Hips = B("Hips"); Spine = B("Spine"); Chest = B("Chest"); Neck = B("Neck"); Head = B("Head"); Jaw = B("Jaw");
        LipL = B("LipL"); LipR = B("LipR");
        ShoulderL = B("ShoulderL"); UpperArmL = B("UpperArmL"); ForearmL = B("ForearmL"); HandL = B("HandL");
        ShoulderR = B("ShoulderR"); UpperArmR = B("UpperArmR"); ForearmR = B("ForearmR"); HandR = B("HandR");
        ThighL = B("ThighL"); ShinL = B("ShinL"); FootL = B("FootL");
        ThighR = B("ThighR"); ShinR = B("ShinR"); FootR = B("FootR");
        return this;
    }

    /// <summary>Starts the lunge at a camera now (the jumpscare state of the animator does it too).</summary>
    public void BeginJumpscare(Transform? camera = null)
    {
        if (camera != null) ScareCamera = camera;
        if (_scareT < 0f) _scareT = 0f;
    }

    /// <summary>Back to walking (the figures' review scene replays the jumpscare).</summary>
    public void EndJumpscare() => _scareT = -1f;

    protected internal override void Start() => Init();

    private void Init()
    {
        if (_started || Hips == null || ThighL == null || ShinL == null || FootL == null || ThighR == null || ShinR == null || FootR == null) return;
        _started = true;
        _rand = new Random(Seed);
        foreach (var t in new[] { Hips, Spine, Chest, Neck, Head, Jaw, LipL, LipR, ShoulderL, UpperArmL, ForearmL, HandL, ShoulderR, UpperArmR, ForearmR, HandR, ThighL, ShinL, FootL, ThighR, ShinR, FootR })
        {
            if (t == null) continue;
            _bindRot[t] = t.LocalRotation;
            _bindPos[t] = t.LocalPosition;
        }
        _thigh = Vector3.Distance(ThighL.Position, ShinL.Position);
        _shin = Vector3.Distance(ShinL.Position, FootL.Position);
        var root = Transform;
        _ankleH = root.InverseTransformPoint(FootL.Position).Y;
        _hipsRest = _bindPos[Hips].Y;
        _footSpread = MathF.Abs(root.InverseTransformPoint(FootL.Position).X);
        // The arms' turn from the bind pose's spread to hanging at the sides.
        Quaternion Hang(Transform? up, Transform? fore, float sx)
        {
            if (up == null || fore == null) return Quaternion.Identity;
            Vector3 bind = root.InverseTransformDirection(fore.Position - up.Position);
            float a = ArmHang * MathX.Deg2Rad;
            return TwoBoneIk.FromTo(bind, new Vector3(sx * MathF.Sin(a), -MathF.Cos(a), 0.05f));
        }
        _hangL = Hang(UpperArmL, ForearmL, -1f);
        _hangR = Hang(UpperArmR, ForearmR, 1f);
        _lastPos = root.Position;
        _l = NewFoot(FootL.Position); _r = NewFoot(FootR.Position);
        _hipsY = root.Position.Y + _hipsRest;
        _twitchAt = NextTwitch();
    }

    private Foot NewFoot(Vector3 ankle)
    {
        float g = GroundAt(ankle, Transform.Position.Y);
        return new Foot { Plant = ankle with { Y = g + _ankleH }, Ground = g };
    }

    private float NextTwitch() => TwitchEvery > 0f ? _time + TwitchEvery * (0.5f + (float)_rand.NextDouble()) : float.PositiveInfinity;

    /// <summary>Height of the ground under a point, from a ray down; the figure's own height where there is none.</summary>
    private float GroundAt(Vector3 p, float fallback)
    {
        if (Scene == null) return fallback;
        var physics = Scene.FindSystem<PhysicsWorld>();
        if (physics == null) return fallback;
        var from = new Vector3(p.X, fallback + 0.9f, p.Z);
        if (physics.Raycast(from, -Vector3.UnitY, out var hit, 2.2f, GroundMask)) return hit.Point.Y;
        return fallback;
    }

    protected internal override void LateUpdate()
    {
        Init();
        if (!_started) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        _time += dt;
        var root = Transform;
        Vector3 pos = root.Position;
        Vector3 v = (pos - _lastPos) / dt;
        _lastPos = pos;
        // A jump of the object (placed, warped) is not a walk.
        if (v.LengthSquared() > 400f) { v = Vector3.Zero; _l = NewFoot(root.TransformPoint(new Vector3(-_footSpread, _ankleH, 0))); _r = NewFoot(root.TransformPoint(new Vector3(_footSpread, _ankleH, 0))); }
        v.Y = 0;
        _vel = Vector3.Lerp(_vel, v, MathX.Clamp01(dt * 10f));

        _animator ??= GetComponent<Animator>();
        if (_scareT < 0f && JumpscareState != null && _animator is { } anim && anim.IsInState(JumpscareState)) _scareT = 0f;
        if (_scareT >= 0f) _scareT += dt;

        ResetPose();
        Step(dt);
        PoseBody(dt);
        Legs();
        Arms();
        if (_scareT >= 0f) Jumpscare();
    }

    private void ResetPose()
    {
        foreach (var (t, q) in _bindRot) t.LocalRotation = q;
        foreach (var (t, p) in _bindPos) t.LocalPosition = p;
    }

    // ---- stepping ----

    private float StepLength(float speed) => (_thigh + _shin) * StepScale * (0.75f + 0.3f * MathF.Min(speed, 5f) / 2f);

    private void Step(float dt)
    {
        var root = Transform;
        float speed = Speed;
        bool scared = _scareT >= 0f;
        Vector3 fwd = Flat(root.Forward), right = Flat(root.Right);
        Vector3 dir = speed > 0.05f ? _vel / speed : fwd;
        float step = StepLength(speed);
        float swing = speed > 0.2f ? Math.Clamp(step / speed * 0.95f, 0.16f, 0.45f) : 0.3f;
        for (int side = 0; side < 2; side++)
        {
            ref Foot f = ref side == 0 ? ref _l : ref _r;
            ref Foot other = ref side == 0 ? ref _r : ref _l;
            float sx = side == 0 ? -1f : 1f;
            Vector3 home = root.Position + right * (sx * _footSpread);
            if (f.Swinging)
            {
                float dur = f.Duration * (side == 1 ? 1f + Limp * 0.35f : 1f);
                f.T += dt / dur;
                // The landing spot keeps up with the body: half a step ahead of where the hip will be.
                Vector3 land = home + _vel * (dur * (1f - MathX.Clamp01(f.T))) + dir * (speed > 0.2f ? step * 0.5f : 0f);
                float g = GroundAt(land, root.Position.Y);
                f.To = land with { Y = g + _ankleH };
                f.Ground = g;
                if (f.T >= 1f)
                {
                    f.Swinging = false;
                    f.Plant = f.To;
                }
                continue;
            }
            if (scared) continue;
            Vector3 off = f.Plant - home; off.Y = 0;
            // A foot about to be left out of reach must go, whatever the other does (a run has
            // moments with both feet off the ground).
            float hipY = _hipsY - 0.04f;
            float reachLeft = (_thigh + _shin) * 0.93f;
            bool overreached = MathF.Sqrt(off.LengthSquared() + (hipY - f.Plant.Y) * (hipY - f.Plant.Y)) > reachLeft;
            if (other.Swinging && !(overreached || (speed > 2.5f && other.T > 0.45f))) continue;
            float threshold = speed > 0.2f ? step * 0.5f : 0.14f;
            float otherOff = Flat2(other.Plant - (root.Position + right * (-sx * _footSpread)));
            // The foot left farther behind goes first.
            if (overreached || (off.Length() > threshold && (other.Swinging || off.Length() >= otherOff - 1e-4f)))
            {
                f.Swinging = true;
                f.T = 0f;
                f.Duration = swing;
                f.From = f.Plant;
                f.To = f.Plant;
            }
        }
    }

    private Vector3 Lerp(in Foot f, bool limping)
    {
        float t = MathX.Clamp01(f.T);
        float s = t * t * (3f - 2f * t);
        Vector3 p = Vector3.Lerp(f.From, f.To, s);
        // Up over whatever lies between: the higher of the two grounds, plus the lift.
        float lift = StepHeight * MathF.Sin(MathF.PI * t) * (1f - (limping ? Limp * 0.5f : 0f));
        float top = MathF.Max(f.From.Y, f.To.Y);
        p.Y = MathX.Blend(p.Y, top, MathF.Sin(MathF.PI * t)) + lift;
        return p;
    }

    private static Vector3 Flat(Vector3 v) { v.Y = 0; return MathX.SafeNormalize(v); }
    private static float Flat2(Vector3 v) { v.Y = 0; return v.Length(); }

    // ---- body ----

    private void PoseBody(float dt)
    {
        var root = Transform;
        float speed = Speed;
        float run = MathX.Clamp01((speed - 2f) / 2.5f);
        // Hips over the feet: the mean of the grounds, lowered mid-stride, raised as a foot passes.
        float ground = (_l.Ground + _r.Ground) * 0.5f;
        float swingL = _l.Swinging ? MathF.Sin(MathF.PI * MathX.Clamp01(_l.T)) : 0f;
        float swingR = _r.Swinging ? MathF.Sin(MathF.PI * MathX.Clamp01(_r.T)) : 0f;
        float bob = (swingL + swingR) * 0.025f * (1f + run) - 0.03f * MathX.Clamp01(speed) - Limp * 0.03f * swingL;
        float want = ground + _hipsRest + bob - run * 0.06f;
        _hipsY = MathX.Blend(_hipsY, want, dt * 12f);
        float breath = MathF.Sin(_time * MathF.PI * 2f / MathF.Max(BreathPeriod, 0.5f));
        _breath = breath;

        Vector3 fwd = Flat(root.Forward), right = Flat(root.Right);
        // Sway over the planted foot.
        float sway = 0.03f * ((_r.Swinging ? -1f : 0f) + (_l.Swinging ? 1f : 0f)) * (1f - run);
        var hipsWorld = new Vector3(root.Position.X, _hipsY, root.Position.Z) + right * sway + fwd * 0.02f * run;
        Hips!.Position = hipsWorld;
        // Which foot leads: +1 the left one ahead.
        float lead = Vector3.Dot(FootLeft.at - FootRight.at, fwd) / MathF.Max(StepLength(speed), 0.1f);
        float lean = Stoop + RunLean * run + 4f * MathX.Clamp01(speed);
        Hips.LocalRotation = MathX.Euler(lean * 0.4f, -lead * 8f, sway * 40f) * _bindRot[Hips];
        if (Spine != null) Spine.LocalRotation = MathX.Euler(lean * 0.3f + breath * 0.8f, lead * 4f, 0) * _bindRot[Spine];
        if (Chest != null) Chest.LocalRotation = MathX.Euler(lean * 0.3f - breath * 1.6f, lead * 6f, -sway * 30f) * _bindRot[Chest];
        if (ShoulderL != null) ShoulderL.LocalPosition = _bindPos[ShoulderL] + new Vector3(0, 0.006f * breath, 0);
        if (ShoulderR != null) ShoulderR.LocalPosition = _bindPos[ShoulderR] + new Vector3(0, 0.006f * breath, 0);

        // Head: a slow drift, the twitch, the search's sweep.
        Vector3 head = new(MathF.Sin(_time * 0.37f) * 3f - lean * 0.6f, MathF.Sin(_time * 0.23f + 1f) * 6f, MathF.Sin(_time * 0.31f) * 2f);
        if (_time >= _twitchAt && speed < 0.5f && _twitchT < 0f)
        {
            _twitchT = 0f;
            _twitch = new Vector3((float)_rand.NextDouble() * 24f - 12f, (float)_rand.NextDouble() * 50f - 25f, (float)_rand.NextDouble() * 40f - 20f);
        }
        if (_twitchT >= 0f)
        {
            _twitchT += dt;
            // Snap there in a few hundredths, hold, ease back.
            float k = _twitchT < 0.06f ? _twitchT / 0.06f : _twitchT < 0.35f ? 1f : 1f - (_twitchT - 0.35f) / 0.5f;
            head += _twitch * MathX.Clamp01(k);
            if (_twitchT > 0.85f) { _twitchT = -1f; _twitchAt = NextTwitch(); }
        }
        _search = MathX.Blend(_search, Gesture == FigureGesture.Search ? 1f : 0f, dt * 3f);
        head.Y += _search * 55f * MathF.Sin(_time * 2.4f);
        head.X += _search * 10f;
        if (Neck != null) Neck.LocalRotation = MathX.Euler(head * 0.4f) * _bindRot[Neck];
        if (Head != null) Head.LocalRotation = MathX.Euler(head * 0.6f) * _bindRot[Head];
        if (Jaw != null) Jaw.LocalRotation = MathX.Euler(2f + 2f * (0.5f + 0.5f * breath), 0, 0) * _bindRot[Jaw];
    }

    private void Legs()
    {
        var fwd = Flat(Transform.Forward);
        var feet = new[] { (ThighL!, ShinL!, FootL!, FootLeft.at), (ThighR!, ShinR!, FootR!, FootRight.at) };
        // The hips come down when a foot would be out of reach (a step down, a long stride).
        float reach = (_thigh + _shin) * 0.985f;
        float drop = 0f;
        foreach (var (thigh, _, _, at) in feet)
        {
            Vector3 hip = thigh.Position;
            float d = Vector3.Distance(hip, at);
            if (d > reach)
            {
                float dx = Flat2(at - hip);
                float allowed = MathF.Sqrt(MathF.Max(0f, reach * reach - dx * dx));
                drop = MathF.Max(drop, (hip.Y - at.Y) - allowed);
            }
        }
        if (drop > 0f)
        {
            Hips!.Position -= new Vector3(0, drop, 0);
            _hipsY -= drop;
        }
        foreach (var (thigh, shin, foot, at) in feet)
        {
            Vector3 pole = shin.Position + fwd * 1.0f;
            TwoBoneIk.Apply(thigh, shin, foot, at, pole);
            // The sole flat on the ground, facing the way the body does; the toes drop at the swing.
            foot.Rotation = MathX.LookRotation(fwd);
        }
    }

    private void Arms()
    {
        float speed = Speed;
        float run = MathX.Clamp01((speed - 2f) / 2.5f);
        float lead = Vector3.Dot(FootLeft.at - FootRight.at, Flat(Transform.Forward)) / MathF.Max(StepLength(speed), 0.1f);
        lead = Math.Clamp(lead, -1f, 1f);
        float swing = ArmSwing * (0.3f + 0.7f * MathX.Clamp01(speed)) * (1f + run * 0.8f);
        float breath = _breath;
        void Arm(Transform? upper, Transform? fore, float sx, float phase)
        {
            if (upper == null) return;
            // Hang down from the bind pose's spread, then swing about the shoulder.
            var hangQ = sx < 0 ? _hangL : _hangR;
            float pitch = -phase * swing + breath * 1.2f;
            upper.LocalRotation = MathX.Euler(pitch, 0, 0) * hangQ * _bindRot[upper];
            if (fore != null) fore.LocalRotation = MathX.Euler(-(8f + 50f * run + MathF.Max(0f, phase) * swing * 0.5f), 0, 0) * _bindRot[fore];
        }
        // The left arm swings with the right leg.
        Arm(UpperArmL, ForearmL, -1f, -lead);
        Arm(UpperArmR, ForearmR, 1f, lead);
        if (_search > 0.01f && UpperArmR != null && ForearmR != null && HandR != null && Chest != null)
        {
            // A hand groping ahead, following the head's sweep.
            var root = Transform;
            float yaw = 55f * MathF.Sin(_time * 2.4f) * 0.8f;
            Vector3 ahead = Vector3.Transform(Flat(root.Forward), MathX.Euler(0, yaw, 0));
            Vector3 target = Chest.Position + ahead * ((_thigh + _shin) * 0.55f) + Vector3.UnitY * 0.05f;
            Vector3 now = HandR.Position;
            TwoBoneIk.Apply(UpperArmR, ForearmR, HandR, Vector3.Lerp(now, target, _search), ForearmR.Position - Vector3.UnitY);
        }
    }

    // ---- the jumpscare ----

    private void Jumpscare()
    {
        var cam = ScareCamera;
        if (cam == null || Head == null || Chest == null || Hips == null) return;
        float t = _scareT;
        // Lunge: a fast overshooting ease in the first fifth of a second.
        float l = MathX.Clamp01(t / 0.16f);
        float lunge = 1f + 2.2f * MathF.Pow(l - 1f, 3) + 1.2f * MathF.Pow(l - 1f, 2);
        lunge = t >= 0.16f ? 1f : lunge;
        float creep = MathX.Clamp01((t - 2f) / 4f);
        float shake = (t < 2f ? 1f : MathF.Max(0.3f, 1f - (t - 2f) * 0.3f)) * MathX.Clamp01(t / 0.1f);
        Vector3 Noise(float f, float o) => new(
            MathF.Sin(t * f + o) + 0.5f * MathF.Sin(t * f * 2.31f + o * 3f),
            MathF.Sin(t * f * 1.13f + o * 5f) + 0.5f * MathF.Sin(t * f * 2.77f + o),
            MathF.Sin(t * f * 0.91f + o * 7f));

        Vector3 toCam = cam.Position - Head.Position;
        Vector3 flat = Flat(toCam);
        var root = Transform;
        // Hips forward and down, chest and neck pitched at the camera.
        Hips.Position += (flat * 0.18f - Vector3.UnitY * 0.08f) * lunge;
        Chest.LocalRotation = MathX.Euler(22f * lunge, 0, 0) * Chest.LocalRotation;
        if (Spine != null) Spine.LocalRotation = MathX.Euler(10f * lunge, 0, 0) * Spine.LocalRotation;
        // The face stops in front of the camera, whatever the neck must stretch to get there.
        float dist = FaceDistance * (1f - 0.25f * creep);
        Vector3 faceAt = cam.Position + cam.Forward * dist - cam.Up * 0.04f;
        // Turn the face to the camera first, then carry it to its spot (the face lies ahead of the bone).
        Vector3 headNow = Head.Position;
        var face = MathX.LookRotation(-cam.Forward, cam.Up);
        var wobble = MathX.Euler(Noise(47f, 2f) * 3.5f * shake + new Vector3(-6f, 0, 9f * MathF.Sin(t * 1.7f)));
        Head.Rotation = Quaternion.Slerp(Head.Rotation, face * wobble, lunge);
        Vector3 offset = Head.TransformPoint(FaceOffset) - headNow;
        Vector3 jitter = Noise(55f, 0f) * 0.006f * shake;
        Head.Position = Vector3.Lerp(headNow, faceAt - offset, lunge) + jitter;
        if (Jaw != null)
        {
            float open = MathX.Clamp01((t - 0.05f) / 0.2f);
            Jaw.LocalRotation = MathX.Euler(34f * open + 3f * MathF.Sin(t * 61f) * shake, 0, 1.5f * MathF.Sin(t * 23f)) * _bindRot[Jaw];
            if (LipL != null) LipL.LocalPosition = _bindPos[LipL] + new Vector3(-0.012f, -0.006f, 0) * open;
            if (LipR != null) LipR.LocalPosition = _bindPos[LipR] + new Vector3(0.012f, -0.006f, 0) * open;
        }
        // Hands reach past the face, to both sides of the view.
        void Reach(Transform? up, Transform? fore, Transform? hand, float sx)
        {
            if (up == null || fore == null || hand == null) return;
            Vector3 target = cam.Position + cam.Forward * (dist + 0.12f) + cam.Right * (sx * 0.42f) - cam.Up * 0.12f + Noise(31f, sx) * 0.01f * shake;
            Vector3 now = hand.Position;
            TwoBoneIk.Apply(up, fore, hand, Vector3.Lerp(now, target, lunge), fore.Position - root.Up * 0.5f + cam.Right * sx * 0.5f);
        }
        Reach(UpperArmL, ForearmL, HandL, 1f);
        Reach(UpperArmR, ForearmR, HandR, -1f);
    }

    /// <summary>The middle of the face in the head bone's space (set by the builder; the skull's front).</summary>
    public Vector3 FaceOffset = new(0, 0.1f, 0.1f);
}
