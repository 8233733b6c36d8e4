using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;

namespace Stridewell;

/// <summary>
/// The player as the main level carries it: the body with its capsule, controller, flashlight and
/// footsteps; under it the pitch pivot, the leaning view, the camera with head bob and the
/// interaction ray, and the hands holding the light.
/// </summary>
public static class PlayerRig
{
    /// <summary>The body's position stands this high over the floor (the eyes are there).</summary>
    public const float EyeHeight = 1.8f;
    public const float Height = 2f, Radius = 0.4f;

    /// <summary>Physics layer of the player's body: the stalkers look for it, the interaction ray does not stop at it.</summary>
    public const int Layer = 8;

    public sealed class Parts
    {
        public required GameObject Body { get; init; }
        public required PlayerController Controller { get; init; }
        public required CharacterController Capsule { get; init; }
        public required Transform Pivot { get; init; }
        public required MovementEffects Effects { get; init; }
        public required Camera Camera { get; init; }
        public required HeadBob HeadBob { get; init; }
        public required RayCaster Ray { get; init; }
        public required HandsSmooth Hands { get; init; }
        public required FlashLight FlashLight { get; init; }
        public required Light Spot { get; init; }
        public required StepManager Steps { get; init; }
    }

    private static AudioClip[]? _steps;
    private static AudioClip? _click;
    private static readonly object Gate = new();

    /// <summary>Footstep sounds, each a little different, so no two steps in a row need sound alike.</summary>
    public static IReadOnlyList<AudioClip> FootstepClips
    {
        get
        {
            lock (Gate) return _steps ??= Enumerable.Range(0, 6).Select(i => SoundSynth.Footstep(101 + i * 7, 0.35f + 0.08f * i)).ToArray();
        }
    }

    /// <summary>
    /// Builds the player. A given <paramref name="shake"/> sits on its own object ("CameraShake")
    /// between the leaning view and the camera, so the head bob and the lean, which ease their
    /// objects back to rest, do not fight it.
    /// </summary>
    public static Parts Create(Scene scene, Vector3 position, float yaw, StressReceiver? shake = null)
    {
        if (scene.Find(RayCaster.PlaceholderName, includeInactive: true) is not { } temp)
            temp = scene.CreateObject(RayCaster.PlaceholderName);

        var body = scene.CreateObject("Player");
        body.Tag = "Player";
        body.Layer = Layer;
        body.Transform.SetPositionAndRotation(position, MathX.Euler(0, yaw, 0));
        var capsule = body.AddComponent(new CharacterController
        {
            Height = Height,
            Radius = Radius,
            Center = new Vector3(0, Height / 2 - EyeHeight, 0),
            StepOffset = 0.35f,
        });
        body.AddComponent(new AudioSource { Volume = 0.55f, SpatialBlend = 0f });

        var pivot = scene.CreateObject("CameraPivot", body);
        var effectsObj = scene.CreateObject("ViewEffects", pivot);
        var camParent = effectsObj;
        if (shake != null) (camParent = scene.CreateObject("CameraShake", effectsObj)).AddComponent(shake);
        var camObj = scene.CreateObject("Main Camera", camParent);
        // The settings' field of view is the standing view; running widens it from there.
        var cam = camObj.AddComponent(new Camera { FieldOfView = GameSettings.For(scene.World).FieldOfView, Near = 0.05f, Far = 40f });
        var headBob = camObj.AddComponent<HeadBob>();
        var ray = camObj.AddComponent(new RayCaster { TempCollider = temp, Distance = 2.5f });
        camObj.AddComponent<AudioListener>();

        var handsObj = scene.CreateObject("Hands", camObj);
        handsObj.Transform.LocalPosition = new Vector3(0.22f, -0.26f, 0.42f);
        var hands = handsObj.AddComponent(new HandsSmooth { CharakterC = capsule, EnabledCroughRotation = true });
        var torchObj = scene.CreateObject("Flashlight", handsObj);
        torchObj.Transform.LocalPosition = Lowered;
        var torchMesh = new MeshBuilder();
        torchMesh.AddMesh(MeshBuilder.Cylinder(0.028f, 0.22f, 12), Matrix4x4.CreateRotationX(MathF.PI / 2));
        torchMesh.AddMesh(MeshBuilder.Cylinder(0.04f, 0.05f, 12), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.12f));
        torchObj.AddComponent(new MeshRenderer(torchMesh.ToMesh("flashlight"), new Material(new Color(0.16f, 0.16f, 0.17f), null, "flashlight body")));
        var handMesh = MeshBuilder.Box(new Vector3(0.09f, 0.08f, 0.14f));
        var hand = scene.CreateObject("Hand", torchObj);
        hand.Transform.LocalPosition = new Vector3(0.01f, -0.03f, -0.04f);
        hand.AddComponent(new MeshRenderer(handMesh, new Material(new Color(0.62f, 0.47f, 0.38f), null, "hand")));
        lock (Gate) _click ??= SoundSynth.Click(7, 1.3f);
        torchObj.AddComponent(new AudioSource { Clip = _click, Volume = 0.7f });
        var animator = torchObj.AddComponent(new Animator { Controller = HandController() });
        var spotObj = scene.CreateObject("SpotLight", torchObj);
        spotObj.Transform.LocalPosition = new Vector3(0, 0, 0.16f);
        spotObj.Transform.LocalRotation = MathX.Euler(2f, -4f, 0);
        var spot = spotObj.AddComponent(new Light(LightType.Spot, new Color(1f, 0.95f, 0.85f), 2.6f, 16f) { InnerSpotAngle = 18f, SpotAngle = 46f });
        spot.Enabled = false;

        var controller = body.AddComponent(new PlayerController { Camera = pivot.Transform });
        var flash = body.AddComponent(new FlashLight { spotLight = spot, Hand = animator });
        var steps = body.AddComponent(new StepManager());
        steps.Steps.AddRange(FootstepClips);
        var effects = effectsObj.AddComponent<MovementEffects>();
        var feet = scene.CreateObject("Feet", body);
        feet.AddComponent<FixPlayerPos>();

        return new Parts
        {
            Body = body, Controller = controller, Capsule = capsule, Pivot = pivot.Transform, Effects = effects,
            Camera = cam, HeadBob = headBob, Ray = ray, Hands = hands, FlashLight = flash, Spot = spot, Steps = steps,
        };
    }

    private static readonly Vector3 Lowered = new(0.02f, -0.2f, -0.05f);

    /// <summary>The hand raises the light while it is on and drops it when it goes out.</summary>
    private static AnimatorController HandController()
    {
        var raise = new AnimationClip("Raise").LocalPosition("", AnimationClip.Key(0f, Lowered), AnimationClip.Key(0.25f, Vector3.Zero));
        var lower = new AnimationClip("Lower").LocalPosition("", AnimationClip.Key(0f, Vector3.Zero), AnimationClip.Key(0.25f, Lowered));
        var c = new AnimatorController().AddBool("isOpen").AddBool("isWalking").AddBool("isRunning");
        c.AddState("Lowered", lower).AddState("Raised", raise);
        c.AddTransition("Lowered", "Raised").WhenTrue("isOpen");
        c.AddTransition("Raised", "Lowered").WhenFalse("isOpen");
        return c;
    }

    /// <summary>
    /// A crosshair dot, under it what the interaction key does to the thing in view, and the short
    /// messages of the level stacked above the save note and the subtitle line.
    /// </summary>
    public static PlayerHud CreateHud(Scene scene, RayCaster ray)
    {
        var root = scene.CreateObject("HUD");
        root.AddComponent(new Canvas { SortOrder = HudOrder });
        var dot = scene.CreateObject("Crosshair", root);
        dot.AddComponent(UiRect.Anchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 6)));
        var dotImage = dot.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.55f), RaycastTarget = false });
        var hint = scene.CreateObject("InteractHint", root);
        hint.AddComponent(UiRect.Anchored(new Vector2(0.5f, 0.5f), new Vector2(0, 48), new Vector2(480, 44)));
        var text = hint.AddComponent(new Text { Value = "", FontSize = 30f, Alignment = TextAnchor.MiddleCenter, Shadow = true, Color = new Color(1f, 0.95f, 0.85f, 0.9f) });
        var messages = scene.CreateObject("Messages", root);
        messages.AddComponent(UiRect.Anchored(new Vector2(0.5f, HudMessages.BottomAnchor), Vector2.Zero, new Vector2(900, HudMessages.LineHeight * HudMessages.MaxLines), new Vector2(0.5f, 1f)));
        var lines = new List<Text>();
        for (int i = 0; i < HudMessages.MaxLines; i++)
        {
            var line = scene.CreateObject($"Message{i}", messages);
            // Line 0 is the newest, at the bottom; older ones stand above it.
            line.AddComponent(UiRect.Anchored(new Vector2(0.5f, 1f), new Vector2(0, -i * HudMessages.LineHeight), new Vector2(900, HudMessages.LineHeight - 4), new Vector2(0.5f, 1f)));
            lines.Add(line.AddComponent(new Text { Value = "", FontSize = 30f, Alignment = TextAnchor.MiddleCenter, Shadow = true, Color = new Color(1f, 0.95f, 0.85f, 0.95f), RaycastTarget = false }));
        }
        var board = messages.AddComponent(new HudMessages { Lines = lines });
        return root.AddComponent(new PlayerHud { Ray = ray, Dot = dotImage, Hint = text, Messages = board });
    }

    /// <summary>The HUD's canvas order: under every panel, the keypad, the menus and the fader.</summary>
    public const int HudOrder = 5;
}

/// <summary>
/// Shows what the interaction key does to the thing in view, from that thing's own interactable,
/// under the crosshair. The crosshair and the prompt show only in play: not while a menu or the
/// keypad has the cursor, and not while the screen is covered.
/// </summary>
public class PlayerHud : Component
{
    public RayCaster? Ray;
    public Image? Dot;
    public Text? Hint;
    public HudMessages? Messages;

    /// <summary>Shown over something usable that says nothing of itself.</summary>
    public string HintText = Prompts.Use;

    private GameObject? _lastHit;
    private List<IInteractPrompt>? _providers;
    private CanvasGroup? _cover;
    private bool _lookedForCover;

    /// <summary>The prompt showing now ("" for none).</summary>
    public string Prompt => Hint?.Value ?? "";

    protected override void Update()
    {
        bool inPlay = Input.CursorLock == CursorLockMode.Locked && !Covered();
        var hit = Ray != null && Ray.IsLookingAtSomething ? Ray.HitObject : null;
        if (!ReferenceEquals(hit, _lastHit))
        {
            _lastHit = hit;
            // The level's interactables are made with it: one look through the scene serves for good
            // (one made later still answers for its own parts, found above the looked-at object).
            if (hit != null && _providers == null) _providers = Scene.FindAll<IInteractPrompt>();
        }
        string? prompt = null;
        if (inPlay && hit != null)
            prompt = Prompts.For(hit, _providers ?? []) ?? (RayCaster.IsUsable(hit) ? HintText : null);
        if (Hint != null) { Hint.Value = prompt ?? ""; Hint.Enabled = inPlay; }
        if (Dot != null)
        {
            Dot.Enabled = inPlay;
            Dot.Color = prompt != null && prompt != Prompts.Locked ? new Color(1f, 0.9f, 0.6f, 0.9f) : new Color(1f, 1f, 1f, 0.55f);
        }
    }

    /// <summary>The scene's fader is over the picture (fading in or out, or black).</summary>
    private bool Covered()
    {
        if (!_lookedForCover)
        {
            _lookedForCover = true;
            _cover = FindFirst<Fading>()?.GetComponent<CanvasGroup>();
        }
        return _cover != null && !_cover.IsDestroyed && _cover.IsActiveAndEnabled && _cover.Alpha > 0.01f;
    }
}
