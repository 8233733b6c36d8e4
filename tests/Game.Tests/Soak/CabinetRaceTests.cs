using System.Numerics;
using Duskhall.Engine;
using Duskhall.Game.Tests.Interactables;

namespace Duskhall.Game.Tests.Soak;

/// <summary>
/// Found by the soak: a cabinet launched in the frame another scene change was asked for (the
/// catch's, the pause menu's way back to the main menu) logged an error, as if its game were
/// missing. Losing that race is ordinary: the first change stands and the log says so plainly.
/// A game that is really missing is still an error.
/// </summary>
public class CabinetRaceTests
{
    private const string Game = MinigameScenes.ZozudOzeded;

    [Theory]
    [InlineData(true, true, "Elsewhere")]    // another change already asked for: it stands, no error
    [InlineData(false, false, InteractRig.LevelName)] // the cabinet's game is not there: an error, and the player stays
    public void ALaunchThatLosesTheRaceIsNoError(bool gameKnown, bool otherChange, string landsIn)
    {
        var r = new InteractRig(s =>
        {
            var eye = s.Find("Camera")!;
            MenusPrefabs.AddFader(s, startCovered: false);
            InteractablePrefabs.SaveSystem(s);
            ArcadePrefabs.Cabinet(s, "Cabinet_Test", Game, "Zozud Ozeded", new Color(1f, 0.5f, 0.1f), 0, new Vector3(0f, 0f, 4f), 180f, eye).isOn = true;
        });
        if (gameKnown) r.World.Scenes.Register(Game, s => s.CreateObject("Game"));
        r.World.Scenes.Register("Elsewhere", s => s.CreateObject("Room"));
        var errors = new List<string>();
        r.World.Log.Written += (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        var cab = r.Get<ArcadeSystem>("Cabinet_Test");

        if (otherChange) Assert.True(r.World.LoadScene("Elsewhere"));
        cab.StartSequence(cab.GotoMinigame());
        r.Step(80);

        Assert.Equal(landsIn, r.Scene.Name);
        if (gameKnown) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains("cannot open scene"));
    }
}
