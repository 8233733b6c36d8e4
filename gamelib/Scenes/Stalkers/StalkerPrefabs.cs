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

    private static readonly Dictionary<string, AudioClip> Sounds = new(StringComparer.Ordinal);

    private static AudioClip Sound(string name, Func<AudioClip> make)
    {
        lock (Sounds)
        {
            if (!Sounds.TryGetValue(name, out var c)) Sounds[name] = c = make();
            return c;
        }
    }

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

    private static readonly FigureLook RoroLook = new(new Color(0.52f, 0.47f, 0.42f), new Color(0.2f, 0.16f, 0.13f), new Color(1f, 0.18f, 0.08f), Lean: 4f);
    private static readonly FigureLook DuzazuLook = new(new Color(0.42f, 0.45f, 0.5f), new Color(0.12f, 0.13f, 0.16f), new Color(0.55f, 0.9f, 1f), Lean: 8f);
    private static readonly FigureLook PlainLook = new(new Color(0.4f, 0.4f, 0.4f), new Color(0.15f, 0.15f, 0.15f), new Color(0.9f, 0.9f, 0.6f), Lean: 6f);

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
        bool active = true, float yaw = 0f, FigureLook? look = null,
        Func<GameObject, GameObject, (AudioSource afterChase, AudioSource afterSeen)?>? dress = null)
    {
        var root = Figure(scene, name, position, yaw, look ?? PlainLook, out var rig, out var eyes, out var jumpCam);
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
    public readonly record struct FigureLook(Color Skin, Color Cloth, Color Eye, float Lean);

    /// <summary>The body: legs, torso, long arms, head with eyes; the collider, agent, animator and rig.</summary>
    private static GameObject Figure(Scene scene, string name, Vector3 position, float yaw, FigureLook look,
        out RigLayer rig, out GameObject eyes, out GameObject jumpCam)
    {
        var root = scene.CreateObject(name);
        root.Transform.SetPositionAndRotation(position, MathX.Euler(0, yaw, 0));
        var skin = new Material(look.Skin, TextureGen.Noise(64, name.Length, look.Skin * 0.6f, look.Skin, 6), name + " skin");
        var cloth = new Material(look.Cloth, TextureGen.Concrete(64, name.Length + 3, look.Cloth), name + " cloth");
        var eyeMat = new Material(look.Eye, null, name + " eyes") { Emission = look.Eye * 1.6f };

        var body = Part(scene, root, "Body", new Vector3(0, 0, 0), null, null);
        body.Transform.LocalRotation = MathX.Euler(look.Lean, 0, 0);
        Part(scene, body, "LegL", new Vector3(-0.17f, 0.55f, 0), MeshBuilder.Capsule(0.11f, 1.1f, 10, 4), cloth);
        Part(scene, body, "LegR", new Vector3(0.17f, 0.55f, 0), MeshBuilder.Capsule(0.11f, 1.1f, 10, 4), cloth);
        Part(scene, body, "Torso", new Vector3(0, 1.45f, 0), MeshBuilder.Capsule(0.27f, 0.95f, 12, 4), cloth);
        var armL = Part(scene, body, "ArmL", new Vector3(-0.38f, 1.8f, 0), null, null);
        Part(scene, armL, "Limb", new Vector3(0, -0.5f, 0), MeshBuilder.Capsule(0.07f, 1.05f, 8, 4), skin);
        var armR = Part(scene, body, "ArmR", new Vector3(0.38f, 1.8f, 0), null, null);
        Part(scene, armR, "Limb", new Vector3(0, -0.5f, 0), MeshBuilder.Capsule(0.07f, 1.05f, 8, 4), skin);
        var head = Part(scene, body, "Head", new Vector3(0, 2.08f, 0), MeshBuilder.Sphere(0.2f, 14, 8), skin);
        Part(scene, head, "Jaw", new Vector3(0, -0.12f, 0.05f), MeshBuilder.Box(new Vector3(0.22f, 0.08f, 0.2f)), skin);
        // Sunken sockets with small glowing eyes, and a gaping mouth of uneven teeth that the jaw bares.
        var socket = new Material(new Color(0.03f, 0.02f, 0.02f), null, name + " sockets");
        Part(scene, head, "SocketL", new Vector3(-0.075f, 0.035f, 0.145f), MeshBuilder.Sphere(0.055f, 10, 6), socket);
        Part(scene, head, "SocketR", new Vector3(0.075f, 0.035f, 0.145f), MeshBuilder.Sphere(0.055f, 10, 6), socket);
        Part(scene, head, "EyeL", new Vector3(-0.075f, 0.035f, 0.178f), MeshBuilder.Sphere(0.024f, 8, 4), eyeMat);
        Part(scene, head, "EyeR", new Vector3(0.075f, 0.035f, 0.178f), MeshBuilder.Sphere(0.024f, 8, 4), eyeMat);
        var gullet = new Material(new Color(0.12f, 0.01f, 0.01f), null, name + " mouth");
        Part(scene, head, "Mouth", new Vector3(0f, -0.085f, 0.16f), MeshBuilder.Box(new Vector3(0.15f, 0.09f, 0.06f)), gullet);
        var teeth = new MeshBuilder();
        for (int i = 0; i < 7; i++)
        {
            float x = -0.063f + i * 0.021f, len = 0.028f + 0.012f * ((i * 5) % 3);
            teeth.AddBox(new Vector3(x, -0.045f - len / 2f, 0.19f), new Vector3(0.012f, len, 0.01f));
            teeth.AddBox(new Vector3(x + 0.01f, -0.125f + len / 2f, 0.188f), new Vector3(0.011f, len * 0.8f, 0.01f));
        }
        Part(scene, head, "Teeth", Vector3.Zero, teeth.ToMesh(name + " teeth"), new Material(new Color(0.82f, 0.76f, 0.6f), null, name + " teeth") { Emission = new Color(0.2f, 0.18f, 0.13f) });

        eyes = scene.CreateObject("Eyes", root);
        eyes.Transform.LocalPosition = new Vector3(0, 2.1f, 0.15f);

        jumpCam = scene.CreateObject("JumpScareCamera", root);
        // The lunge brings the face to about 0.6 m from this camera; a red light from below lights it.
        jumpCam.Transform.LocalPosition = new Vector3(0, 2.0f, 1.0f);
        jumpCam.Transform.LocalRotation = MathX.Euler(2f, 180f, 0);
        jumpCam.AddComponent(new Camera { FieldOfView = 58f, Near = 0.05f, Far = 30f, Depth = 10f, ClearColor = new Color(0, 0, 0) });
        jumpCam.AddComponent<JumpScareView>();
        var glow = scene.CreateObject("ScareLight", jumpCam);
        glow.Transform.LocalPosition = new Vector3(0.1f, -0.5f, 0.3f);
        glow.AddComponent(new Light { Type = LightType.Point, Color = new Color(1f, 0.32f, 0.22f), Intensity = 2.6f, Range = 2.2f });
        jumpCam.SetActive(false);

        root.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = Height, Center = new Vector3(0, Height / 2f, 0), IsTrigger = true });
        root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        root.AddComponent(new NavMeshAgent { Radius = 0.4f, Height = Height, Acceleration = 12f, AngularSpeed = 360f, StoppingDistance = 0.1f });
        root.AddComponent(new Animator { Controller = Controller() });
        rig = root.AddComponent(new RigLayer { Head = head.Transform, Weight = 0f });
        return root;
    }

    private static GameObject Part(Scene scene, GameObject parent, string name, Vector3 local, Mesh? mesh, Material? mat)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        if (mesh != null && mat != null) o.AddComponent(new MeshRenderer(mesh, mat));
        return o;
    }

    /// <summary>Idle, walk and run chosen by the integer "speed"; "JumpScare" lunges at the camera.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController { DefaultState = "Idle" };
        c.AddInt("speed");
        c.AddState("Idle", Swing("Idle", 2.4f, 4f, 2f));
        c.AddState("Walk", Swing("Walk", 1.1f, 28f, 4f));
        c.AddState("Run", Swing("Run", 0.6f, 50f, 8f));
        var scare = new AnimationClip("JumpScare")
            .Active("JumpScareCamera", Key(0f, true))
            .LocalPosition("Body", Key(0f, Vector3.Zero), Key(0.25f, new Vector3(0, -0.1f, 0.35f)), Key(1.8f, new Vector3(0, -0.12f, 0.4f)))
            .LocalEuler("Body/Head", Key(0f, Vector3.Zero), Key(0.15f, new Vector3(-18f, 0, 6f)), Key(0.3f, new Vector3(-10f, 0, -6f)), Key(0.45f, new Vector3(-16f, 0, 4f)))
            .LocalPosition("Body/Head/Jaw", Key(0f, new Vector3(0, -0.12f, 0.05f)), Key(0.2f, new Vector3(0, -0.22f, 0.06f)))
            .LocalEuler("Body/ArmL", Key(0f, Vector3.Zero), Key(0.3f, new Vector3(-80f, 0, 20f)))
            .LocalEuler("Body/ArmR", Key(0f, Vector3.Zero), Key(0.3f, new Vector3(-80f, 0, -20f)));
        c.AddState("JumpScare", scare, loop: false);
        foreach (var from in new[] { "Walk", "Run" }) c.AddTransition(from, "Idle").When("speed", ConditionMode.Less, 2f);
        foreach (var from in new[] { "Idle", "Run" }) c.AddTransition(from, "Walk").When("speed", ConditionMode.Greater, 1f).When("speed", ConditionMode.Less, 4f);
        foreach (var from in new[] { "Idle", "Walk" }) c.AddTransition(from, "Run").When("speed", ConditionMode.Greater, 3f);
        return c;
    }

    private static AnimationClip Swing(string name, float period, float legDeg, float armDeg)
    {
        float h = period / 2f;
        var clip = new AnimationClip(name, loop: true)
            .LocalEuler("Body/LegL", Key(0f, new Vector3(legDeg, 0, 0)), Key(h, new Vector3(-legDeg, 0, 0)), Key(period, new Vector3(legDeg, 0, 0)))
            .LocalEuler("Body/LegR", Key(0f, new Vector3(-legDeg, 0, 0)), Key(h, new Vector3(legDeg, 0, 0)), Key(period, new Vector3(-legDeg, 0, 0)))
            .LocalEuler("Body/ArmL", Key(0f, new Vector3(-armDeg * 2f, 0, 4f)), Key(h, new Vector3(armDeg * 2f, 0, 4f)), Key(period, new Vector3(-armDeg * 2f, 0, 4f)))
            .LocalEuler("Body/ArmR", Key(0f, new Vector3(armDeg * 2f, 0, -4f)), Key(h, new Vector3(-armDeg * 2f, 0, -4f)), Key(period, new Vector3(armDeg * 2f, 0, -4f)));
        return clip;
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
