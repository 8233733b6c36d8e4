using System.Numerics;
using Duskhall.Engine;

/// <summary>
/// The fixed keys of the progress store. Level objects of six kinds use their own names as keys
/// besides these, so those names must differ from every key in <see cref="Fixed"/>.
/// </summary>
public static class ProgressKeys
{
    // Saved player position (floats).
    public const string X = "X";
    public const string Y = "Y";
    public const string Z = "Z";

    // Story and level flags (integers, set when exactly 1).
    public const string Intro = "Intro";
    public const string RoroComes = "RoroComes";
    public const string ElevatorCutScene = "ElevatorCutScene";
    public const string DuzazuComes = "DuzazuComes";
    public const string TomFirstDialogue = "TomFirstDialogue";
    public const string Hum_Jump1_Played = "Hum_Jump1_Played";
    public const string AreaUnlocked = "AreaUnlocked";
    public const string HasTicket = "HasTicket";
    public const string ShowStartedBefore = "ShowStartedBefore";

    // Arcade economy (integers).
    public const string Money = "Money";
    public const string CE_Score = "CE_Score";
    public const string FB_Score = "FB_Score";
    public const string FlappyScore = "FlappyScore";
    public const string ChangeFlapy = "ChangeFlapy";

    // Options.
    public const string FirstTime = "FirstTime";
    public const string Audio = "Audio";
    public const string Volume = "Volume";

    /// <summary>Where the player starts when no position has been saved.</summary>
    public const float DefaultX = -80f;
    public const float DefaultY = 1.8f;
    public const float DefaultZ = -38f;
    public static readonly Vector3 DefaultPosition = new(DefaultX, DefaultY, DefaultZ);

    /// <summary>Every fixed key.</summary>
    public static readonly IReadOnlySet<string> Fixed = new HashSet<string>(StringComparer.Ordinal)
    {
        X, Y, Z, Intro, RoroComes, ElevatorCutScene, DuzazuComes, TomFirstDialogue, Hum_Jump1_Played,
        AreaUnlocked, HasTicket, ShowStartedBefore, Money, CE_Score, FB_Score, FlappyScore, ChangeFlapy,
        FirstTime, Audio, Volume,
    };

    /// <summary>A flag counts as set only when it holds exactly 1.</summary>
    public static bool IsSet(IProgressStore s, string key) => s.GetInt(key) == 1;
}
