/// <summary>
/// A part of the level whose one lasting fact the save game records (a line of dialogue heard, an
/// ambient sound played, a scare seen, the show watched). The save station asks it through this,
/// never by a member's name, so a rename breaks the build instead of a save.
/// </summary>
public interface ISavedFlag
{
    /// <summary>True once the fact holds; the next save then writes the flag.</summary>
    bool FlagRaised { get; }
}

/// <summary>The stage show of the arcade: the save station finds it in the scene and records that the show ended.</summary>
public interface IShowStage : ISavedFlag
{
}
