using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using Stridewell;

/// <summary>
/// Where the level is: a point is in the building when it stands over a cell of one of its floors
/// that a body can be in (not outside, not inside a wall or window), above the kill plane under
/// the lowest floor. The save station starts a player whose saved position is not in the building
/// at <see cref="StartPosition"/>; <see cref="FallGuard"/> catches a player below the kill plane.
/// </summary>
public class LevelBounds : Component
{
    /// <summary>The building's plan (scene data); without one only the kill plane counts.</summary>
    public BuildingPlan? Plan;

    /// <summary>Below this height the player has fallen out of the level.</summary>
    public float KillPlaneY = BuildingPlan.Level(-1) - 2f;

    /// <summary>Where a new game starts.</summary>
    public Vector3 StartPosition = ProgressKeys.DefaultPosition;

    public bool Contains(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || p.Y < KillPlaneY) return false;
        if (Plan == null) return true;
        // The floor whose storey the point is in (a point on a floor's level belongs to that floor).
        int number = (int)MathF.Floor((p.Y + 0.01f) / BuildingPlan.StoreyHeight);
        var (col, row) = Plan.CellAt(p);
        // Asked every frame the player stands: no search that allocates.
        var floors = Plan.Floors;
        for (int i = 0; i < floors.Count; i++)
            if (floors[i].Number == number) return floors[i][col, row].Kind is not (CellKind.Outside or CellKind.Wall or CellKind.Window);
        return false;
    }
}

/// <summary>
/// On the player's body: remembers the last place the player stood on the ground, and puts a
/// player who has fallen below the level's kill plane back there (at the start position when they
/// never stood anywhere), with the fall's speed taken away.
/// </summary>
public class FallGuard : Component
{
    public LevelBounds? bounds;
    public CharacterController? body;
    public PlayerController? controller;

    /// <summary>The last place the player stood on the ground, if any yet.</summary>
    public Vector3? LastGround;

    /// <summary>How many times the player was put back (diagnostics and tests).</summary>
    public int Rescues { get; private set; }

    protected override void Start()
    {
        bounds ??= FindFirst<LevelBounds>();
        body ??= GetComponent<CharacterController>();
        controller ??= GetComponent<PlayerController>();
    }

    protected override void LateUpdate()
    {
        if (bounds == null) return;
        var p = Transform.Position;
        if (body is { IsGrounded: true } && bounds.Contains(p)) { LastGround = p; return; }
        if (float.IsFinite(p.Y) && p.Y >= bounds.KillPlaneY) return;
        var to = LastGround ?? bounds.StartPosition;
        Rescues++;
        if (Rescues == 1 || Rescues % 50 == 0) Log.Warn($"the player fell out of the level at {p}; put back at {to} ({Rescues} times)");
        bool wasOn = body is { Enabled: true };
        if (body != null) body.Enabled = false;
        Transform.Position = to;
        if (body != null && wasOn) body.Enabled = true;
        if (controller != null) controller.moveDirection = Vector3.Zero;
    }
}
