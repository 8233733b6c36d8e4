using System.Numerics;

namespace Duskhall.Engine.Navigation;

/// <summary>
/// How the walkable surface is baked: the voxel grid's resolution and the size and abilities of the
/// agents that walk on it. The defaults fit the building's stalkers.
/// </summary>
public sealed record NavBakeSettings
{
    /// <summary>Width of a grid column in X and Z, metres. Smaller finds narrower gaps and bakes slower.</summary>
    public float CellSize { get; init; } = 0.1f;

    /// <summary>Surfaces closer than this vertically merge into one, metres.</summary>
    public float CellHeight { get; init; } = 0.05f;

    /// <summary>The walkable surface keeps this far from walls and drops, metres.</summary>
    public float AgentRadius { get; init; } = 0.4f;

    /// <summary>Free space needed above the floor, metres.</summary>
    public float AgentHeight { get; init; } = 1.8f;

    /// <summary>Highest step the agent walks up (a stair step, a door sill), metres.</summary>
    public float MaxClimb { get; init; } = 0.4f;

    /// <summary>Steepest walkable surface, degrees from the horizontal.</summary>
    public float MaxSlope { get; init; } = 45f;

    /// <summary>Optional box that limits the bake; geometry outside it is ignored.</summary>
    public Vector3? BoundsMin { get; init; }

    public Vector3? BoundsMax { get; init; }

    /// <summary>Grids larger than this many columns are refused (a runaway bound would eat memory).</summary>
    public const int MaxColumns = 16_000_000;

    public static NavBakeSettings Default { get; } = new();

    /// <summary>Null when usable, otherwise why not.</summary>
    public string? Problem()
    {
        static bool Pos(float v) => float.IsFinite(v) && v > 0f;
        if (!Pos(CellSize) || CellSize < 0.01f) return $"cell size {CellSize} (must be at least 0.01 m)";
        if (!Pos(CellHeight)) return $"cell height {CellHeight}";
        if (!float.IsFinite(AgentRadius) || AgentRadius < 0f) return $"agent radius {AgentRadius}";
        if (!Pos(AgentHeight)) return $"agent height {AgentHeight}";
        if (!float.IsFinite(MaxClimb) || MaxClimb < 0f) return $"max climb {MaxClimb}";
        if (!float.IsFinite(MaxSlope) || MaxSlope < 0f || MaxSlope >= 90f) return $"max slope {MaxSlope} (0 to below 90 degrees)";
        if (BoundsMin.HasValue != BoundsMax.HasValue) return "bounds need both a minimum and a maximum";
        if (BoundsMin is { } lo && BoundsMax is { } hi)
        {
            if (!MathX.IsFinite(lo) || !MathX.IsFinite(hi)) return "non-finite bounds";
            if (hi.X <= lo.X || hi.Y <= lo.Y || hi.Z <= lo.Z) return "empty bounds";
        }
        return null;
    }
}
