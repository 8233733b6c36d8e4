using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Navigation;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using static Duskhall.Engine.Animation.AnimationClip;

/// <summary>What a stalker needs from the level it is placed in.</summary>
public sealed class StalkerSetup
{
    /// <summary>The player's body (its parent is the whole rig that the catch switches off).</summary>
    public required Transform Player;
    public List<Transform> Floor1Patrols = new();
    public List<Transform> ZirZaminPatrols = new();
    public List<Transform> Floor2Patrols = new();
    /// <summary>Physics layers of the player's collider (the sight's target).</summary>
    public int TargetMask = 1 << StalkerPrefabs.PlayerLayer;
    /// <summary>Physics layers that block sight: walls, shut closets.</summary>
    public int ObstructionMask = (1 << 0) | (1 << 7);
    /// <summary>The level's music; made by <see cref="StalkerPrefabs.Music"/> when left empty.</summary>
    public AudioSource? ChaseAudio;
    public AudioSource? AmbientAudio;
    public float SightRadius = 18f;
    public float SightAngle = 110f;
}

/// <summary>
/// Roro and Duzazu as placeable objects: a 2.3-metre figure of procedural meshes with glowing
/// eyes, a walk/run/jumpscare animator, a look rig, the sight, the brain, the sounds, the shake
/// manager and a jumpscare camera in front of the face.
/// </summary>
public static class StalkerPrefabs
{
    /// <summary>The player's body layer: what the stalkers' sight looks for.</summary>
    public const int PlayerLayer = Stridewell.PlayerRig.Layer;
    public const float Height = 2.3f;

    private static readonly ContentCache<AudioClip> Sounds = new((name, make) => Duskhall.Engine.Content.MadeContent.Sound("stalker " + name, make));

    private static AudioClip Sound(string name, Func<AudioClip> make) => Sounds.Get(name, make);

    public static AudioClip Scream => Sound("scream", () => Synth.Scream());
    public static AudioClip Sting => Sound("sting", () => SoundSynth.Sting(7, 2.5f));
    public static AudioClip ChaseMusic => Sound("chase", () => Synth.ChaseLoop());
    public static AudioClip AmbientMusic => Sound("ambient", () => SoundSynth.Drone(12f, 49f, 5));
    public static List<AudioClip> Mutters => [Sound("mutter1", () => Synth.Mutter(1)), Sound("mutter2", () => Synth.Mutter(2)), Sound("mutter3", () => Synth.Mutter(3))];

    /// <summary>The level's two music tracks on one object named "Ambient": ambient at 0.5, chase at 0.</summary>
    public static (AudioSource chase, AudioSource ambient) Music(Scene scene)
    {
        var o = scene.CreateObject("Ambient");
        var ambient = o.AddComponent(new AudioSource { Clip = AmbientMusic, Loop = true, Volume = 0.5f, Group = AudioGroup.Music, PlayOnAwake = true });
        var chase = o.AddComponent(new AudioSource { Clip = ChaseMusic, Loop = true, Volume = 0f, Group = AudioGroup.Music, PlayOnAwake = true });
        return (chase, ambient);
    }

    private static readonly StalkerFigures.Look RoroLook = StalkerFigures.RoroLook;
    private static readonly StalkerFigures.Look DuzazuLook = StalkerFigures.DuzazuLook;
    // A stalker without a body of its own wears Roro's.
    private static readonly StalkerFigures.Look PlainLook = StalkerFigures.RoroLook;

    /// <summary>Roro, active from the start.</summary>
    public static GameObject Roro(Scene scene, Vector3 position, StalkerSetup setup, float yaw = 0f) =>
        Stalker(scene, "Roro", position, setup, new EnemyAI(), new ManageShaker(), yaw: yaw, look: RoroLook);

    /// <summary>Duzazu, inactive until his arrival (<paramref name="active"/> releases him at once).</summary>
    public static GameObject Duzazu(Scene scene, Vector3 position, StalkerSetup setup, bool active, float yaw = 0f)
    {
        var log = scene.World.Log;
        var ai = new EnemyAI_2
        {
            DuzazuAfterSeen = VoiceLines.Clips(VoiceLines.Seen, log),
            DuzazuAfterChase = VoiceLines.Clips(VoiceLines.Chase, log),
        };
        return Stalker(scene, "Duzazu", position, setup, ai, new ManageShaker_2(), active, yaw, DuzazuLook, (root, jumpCam) =>
        {
            var posFixer = scene.CreateObject("PosFixer", root);
            posFixer.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
            ai.PosFixer = posFixer.Transform;
            ai.Camera = jumpCam;
            ai.DuzazuDialogueAfterSeen = Source(root, "DialogueAfterSeen", null, 1f, AudioGroup.Voice);
            ai.DuzazuDialogueAfterChasing = Source(root, "DialogueAfterChasing", null, 1f, AudioGroup.Voice);
            // His random mutters keep quiet while his own lines play.
            return (ai.DuzazuDialogueAfterChasing, ai.DuzazuDialogueAfterSeen);
        });
    }

    /// <summary>
    /// Any stalker: the figure with its collider, agent, animator and look rig; the given brain (its
    /// tuning says how it hunts) filled from the level's setup, with its sight, sounds and last-seen
    /// marker; its mutters and the shake manager. The stalker joins the scene's registry at once, so
    /// the others know it even while it waits inactive. <paramref name="dress"/> adds what one kind
    /// of stalker has beyond the rest, before the shared parts, and may name the sources its mutters
    /// keep quiet for.
    /// </summary>
    public static GameObject Stalker(Scene scene, string name, Vector3 position, StalkerSetup setup, StalkerBrain brain, StalkerShaker shaker,
        bool active = true, float yaw = 0f, StalkerFigures.Look? look = null,
        Func<GameObject, GameObject, (AudioSource afterChase, AudioSource afterSeen)?>? dress = null)
    {
        var root = Figure(scene, name, position, yaw, look ?? PlainLook, setup, out var rig, out var eyes, out var jumpCam);
        var quietFor = dress?.Invoke(root, jumpCam);
        (brain.ChaseAudio, brain.AmbientAudio) = MusicOf(scene, setup);
        brain.SuspenceAudio = Source(root, "Sting", Sting, 0.9f);
        brain.JumpScare = Source(root, "Scream", Scream, 1f);
        brain.fieldOfView = Sight(eyes, setup);
        brain.Player = setup.Player;
        brain.Floor1Patrols = new(setup.Floor1Patrols);
        brain.ZirZaminPatrols = new(setup.ZirZaminPatrols);
        brain.Floor2Patrols = new(setup.Floor2Patrols);
        brain.LastSeenTarget = scene.CreateObject(name + "LastSeen").Transform;
        brain.Looking = rig;
        root.AddComponent(brain);
        StalkerRegistry.Of(scene).Add(brain);
        Presence(scene, root, shaker, quietFor);
        if (!active) root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The doorway volume of a locked or code door: a trigger box of the given size, centred in the
    /// doorway, as the last child of the door (children 0 to 2 keep the door's own layout).
    /// </summary>
    public static GameObject DoorwayVolume(GameObject door, Vector3 size, Vector3? localCentre = null)
    {
        var o = door.Scene.CreateObject("AiPassingDoor", door);
        o.Transform.LocalPosition = localCentre ?? new Vector3(0, size.Y / 2f, 0);
        o.Layer = Physics.IgnoreRaycastLayer;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        o.AddComponent<AiPassingDoor>();
        return o;
    }

    // ---------------------------------------------------------------- pieces

    private static (AudioSource chase, AudioSource ambient) MusicOf(Scene scene, StalkerSetup setup)
    {
        if (setup.ChaseAudio == null || setup.AmbientAudio == null)
            (setup.ChaseAudio, setup.AmbientAudio) = Music(scene);
        return (setup.ChaseAudio, setup.AmbientAudio);
    }

    private static AudioSource Source(GameObject root, string name, AudioClip? clip, float volume, AudioGroup group = AudioGroup.Effects)
    {
        var o = root.Scene.CreateObject(name, root);
        o.Transform.LocalPosition = new Vector3(0, 2f, 0);
        return o.AddComponent(new AudioSource { Clip = clip, Volume = volume, Group = group, SpatialBlend = group == AudioGroup.Voice ? 0.6f : 0f, MinDistance = 2f, MaxDistance = 40f });
    }

    private static FieldOfView Sight(GameObject eyes, StalkerSetup setup) =>
        eyes.AddComponent(new FieldOfView { radius = setup.SightRadius, angle = setup.SightAngle, TargetMask = setup.TargetMask, ObstructionMask = setup.ObstructionMask });

    private static void Presence(Scene scene, GameObject root, StalkerShaker shaker, (AudioSource afterChase, AudioSource afterSeen)? quietFor)
    {
        var mutter = scene.CreateObject("Mutters", root);
        mutter.Transform.LocalPosition = new Vector3(0, 2f, 0);
        mutter.AddComponent(new AudioSource { Volume = 0.7f, Group = AudioGroup.Voice, SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 30f });
        mutter.AddComponent(new AIRandomDialogue { Dialogues = Mutters, isDuzazu = quietFor != null, AfterChase = quietFor?.afterChase, AfterSeen = quietFor?.afterSeen });

        var holder = scene.CreateObject(root.Name + "ShakerTemplates");
        holder.SetActive(false);
        var template = scene.CreateObject("Shaker", holder);
        template.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        template.AddComponent<TraumaInducer>();
        var dust = template.AddComponent<ParticleSystem>();
        dust.PlayOnAwake = false; dust.Loop = false; dust.Duration = 0.2f; dust.BurstCount = 24; dust.EmissionRate = 0f;
        dust.Lifetime = 0.9f; dust.StartSpeed = 0.8f; dust.StartSize = 0.04f; dust.SpreadAngle = 80f; dust.GravityModifier = 0.3f;
        dust.StartColor = new Color(0.6f, 0.55f, 0.5f, 0.5f); dust.EndColor = new Color(0.6f, 0.55f, 0.5f, 0f);

        shaker.Shaker = template;
        shaker.Enemy = root.Transform;
        scene.CreateObject(root.Name + "Shakes").AddComponent(shaker);
    }

    /// <summary>The colours of a stalker's figure and how far it leans forward.</summary>
    /// <summary>
    /// The body: a figure of the kit (skeleton, one skinned skin, eyes and teeth) that walks by code
    /// with its feet planted, the look rig on its head aimed at the player's eyes, the sight at its
    /// eyes, the jumpscare camera; the collider, agent and animator.
    /// </summary>
    private static GameObject Figure(Scene scene, string name, Vector3 position, float yaw, StalkerFigures.Look look, StalkerSetup setup,
        out RigLayer rig, out GameObject eyes, out GameObject jumpCam)
    {
        var root = scene.CreateObject(name);
        root.Transform.SetPositionAndRotation(position, MathX.Euler(0, yaw, 0));
        var (figure, _, cam) = StalkerFigures.Place(root, look, setup.ObstructionMask);
        jumpCam = cam;

        eyes = scene.CreateObject("Eyes", root);
        eyes.Transform.LocalPosition = new Vector3(0, figure.Model.Bones[Duskhall.Engine.Figures.Humanoid.Head].Position.Y + look.Proportions.HeadHeight * 0.5f, 0.15f);

        // The head turns to the player's eyes, not the feet the brain measures to.
        var aim = setup.Player.Find("StalkerLook")?.GameObject ?? scene.CreateObject("StalkerLook", setup.Player.GameObject);
        aim.Transform.LocalPosition = new Vector3(0, 1.5f, 0);

        root.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = Height, Center = new Vector3(0, Height / 2f, 0), IsTrigger = true });
        root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        root.AddComponent(new NavMeshAgent { Radius = 0.4f, Height = Height, Acceleration = 12f, AngularSpeed = 360f, StoppingDistance = 0.1f });
        root.AddComponent(new Animator { Controller = Controller() });
        root.AddComponent<StalkerBody>();
        rig = root.AddComponent(new RigLayer { Head = figure.Bone("Head"), AimTarget = aim.Transform, Weight = 0f, MaxYaw = 75f, MaxPitch = 45f });
        return root;
    }

    /// <summary>
    /// Idle, walk and run chosen by the integer "speed" (the figure's walking code reads the motion
    /// itself; the states tell the game what the stalker is doing); "JumpScare" switches the camera
    /// on, and the figure lunges at it when the state is entered.
    /// </summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController { DefaultState = "Idle" };
        c.AddInt("speed");
        c.AddState("Idle", new AnimationClip("Idle", loop: true));
        c.AddState("Walk", new AnimationClip("Walk", loop: true));
        c.AddState("Run", new AnimationClip("Run", loop: true));
        var scare = new AnimationClip("JumpScare")
            .Active("JumpScareCamera", Key(0f, true), Key(6f, true));
        c.AddState("JumpScare", scare, loop: false);
        foreach (var from in new[] { "Walk", "Run" }) c.AddTransition(from, "Idle").When("speed", ConditionMode.Less, 2f);
        foreach (var from in new[] { "Idle", "Run" }) c.AddTransition(from, "Walk").When("speed", ConditionMode.Greater, 1f).When("speed", ConditionMode.Less, 4f);
        foreach (var from in new[] { "Idle", "Walk" }) c.AddTransition(from, "Run").When("speed", ConditionMode.Greater, 3f);
        return c;
    }
}

/// <summary>On the jumpscare camera: while it shows the face, the player's crosshair and hints are hidden.</summary>
public sealed class JumpScareView : Component
{
    protected override void OnEnable()
    {
        var hud = FindFirst<Stridewell.PlayerHud>();
        hud?.GameObject.SetActive(false);
    }
}
