using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

/// <summary>
/// Casts, every physics step, one ray from the view along its centre and publishes the object it
/// meets as <see cref="HitObject"/>, or the placeholder <see cref="TempCollider"/> (named
/// "TempRayCaster") when it meets nothing. Sits on the player's camera.
/// </summary>
public class RayCaster : Component
{
    /// <summary>Every layer but 6: objects on layer 6 never stop the ray.</summary>
    public const int LayerMask = -65;

    public const string PlaceholderName = "TempRayCaster";

    private GameObject? _hit;

    /// <summary>The placeholder that stands for nothing looked at; no interactable is ever this object.</summary>
    public GameObject? TempCollider;

    /// <summary>Reach of the ray, metres.</summary>
    public float Distance = 2.5f;

    /// <summary>
    /// The object under the centre of the view. An object destroyed since the last physics step
    /// reads as the placeholder, so nothing acts on a dead object.
    /// </summary>
    public GameObject? HitObject
    {
        get => _hit is { IsDestroyed: false, IsPendingDestroy: false } ? _hit : TempCollider;
        set => _hit = value;
    }

    /// <summary>Where the last ray ended (the hit point, or its full reach), for development views.</summary>
    public Vector3 LastRayEnd { get; private set; }

    protected override void Start()
    {
        if (TempCollider == null || TempCollider.IsDestroyed)
        {
            TempCollider = Scene.Find(PlaceholderName, includeInactive: true) ?? Scene.CreateObject(PlaceholderName);
            Log.Warn($"RayCaster on '{Name}' had no placeholder; using '{PlaceholderName}'");
        }
        HitObject = TempCollider;
    }

    protected override void FixedUpdate()
    {
        Vector3 origin = Transform.Position, direction = Transform.Forward;
        float reach = float.IsFinite(Distance) && Distance > 0f ? Distance : 0f;
        if (reach > 0f && this.Physics().Raycast(origin, direction, out var hit, reach, LayerMask))
        {
            HitObject = hit.GameObject;
            LastRayEnd = hit.Point;
        }
        else
        {
            HitObject = TempCollider;
            LastRayEnd = origin + direction * reach;
        }
    }

    /// <summary>True when the object is a real thing looked at, not the placeholder or nothing.</summary>
    public bool IsLookingAtSomething => HitObject is { } h && h != TempCollider;

    /// <summary>
    /// Whether an object looks usable: it carries an outline highlight (interactables do), is a
    /// save station, or is one of the generator room's named parts.
    /// </summary>
    public static bool IsUsable(GameObject? o) =>
        o is { IsDestroyed: false } && (o.GetComponent<Duskhall.Engine.Rendering.OutlineHighlight>() != null
            || o.Tag == "saver" || o.Name is "Lever" or "Fuse" or "generator");
}
