using System.Collections;
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;
using Duskhall.Engine.UI;

/// <summary>
/// Looking at the stalker drains life. Every frame while enabled, a ray runs from the viewpoint
/// along its forward direction; when the nearest thing it meets is a collider tagged "SusMan"
/// whose object lies within half the field-of-view angle, the slider falls by 0.2 a second. A wall,
/// a fence or anything else in front of the stalker hides him. When the slider reaches its lowest
/// value the player dies: frozen, and the minigame starts again seven seconds later.
/// </summary>
public class PlayerLife : Component
{
    public const string StalkerTag = "SusMan";
    public const string SceneName = "GoodDad";

    /// <summary>Life lost per second of sight.</summary>
    public const float DrainPerSecond = 0.2f;

    /// <summary>Seconds from death to the restart.</summary>
    public const float DeathDelay = 7f;

    /// <summary>Length of the sight ray, metres.</summary>
    public float maxDistance = 10f;

    /// <summary>Full cone angle, degrees; a target counts within half of it.</summary>
    public float fieldOfViewAngle = 100f;

    /// <summary>Layers the sight ray can hit.</summary>
    public int layerMask = Duskhall.Engine.Physics.Physics.DefaultLayers;

    public Slider? healthSlider;
    public Animator? Player_Animator;
    public PSXPlayerController? Player_Options;

    private Sequence? _death;

    /// <summary>The death sequence has begun (and not been called off by the end).</summary>
    public bool IsDying => _death is { IsRunning: true };

    /// <summary>The stalker was in sight this frame (what the heartbeat and the slider's sound listen to).</summary>
    public bool Draining { get; private set; }

    protected override void OnDisable() => Draining = false;

    protected override void Update()
    {
        Draining = false;
        if (healthSlider == null) return;
        Vector3 eye = Transform.Position, forward = Transform.Forward;
        if (!this.Physics().Raycast(eye, forward, out var hit, maxDistance, layerMask)) return;
        if (hit.Collider.GameObject.Tag != StalkerTag) return;
        float angle = MathX.Angle(forward, hit.Transform.Position - eye);
        if (!(angle < fieldOfViewAngle * 0.5f)) return;
        Draining = true;
        healthSlider.Value -= DrainPerSecond * Time.DeltaTime;
        if (AtMinimum(healthSlider) && _death == null) _death = StartSequence(Death());
    }

    /// <summary>Dead at the slider's lowest value, or at 0 when its range reaches below.</summary>
    private static bool AtMinimum(Slider s) => s.Value <= 0f || s.Value <= s.MinValue;

    public IEnumerator Death()
    {
        Log.Info("You Fucked Up.");
        if (Player_Options != null)
        {
            Player_Options.speed = 0f;
            Player_Options.rotationSpeed = 0f;
        }
        Player_Animator?.SetBool("Death", true);
        yield return Wait.Seconds(DeathDelay);
        // A way out already begun (Escape) stands.
        if (Scene.GetSystem<SceneChangeGuard>().TryBegin()) World.LoadScene(SceneName);
    }

    /// <summary>Calls off a death on its way (the end was reached first): no restart follows.</summary>
    public void CancelDeath()
    {
        if (_death == null) return;
        StopSequence(_death);
        _death = null;
        Player_Animator?.SetBool("Death", false);
    }
}
