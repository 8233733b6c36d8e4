namespace Duskhall.Platform.Tests;

/// <summary>The main level played from a script by the executable: a run that saves, and a second that finds the save.</summary>
public sealed class ScriptedRunTests : IDisposable
{
    private readonly GameProcess _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void AScriptedPlayerTakesAKeyAndSavesAndTheNextRunFindsItKept()
    {
        string script = GameProcess.RepoFile(Path.Combine("tests", "Game.Tests", "Scripts", "take-key-and-save.txt"));
        var first = _game.Report("--headless", "--scene", "MainScene", "--no-stalkers", "--skip-intro", "--input", script, "--data-dir", _game.Dir);
        Assert.Equal(0, first.GetProperty("errors").GetInt32());
        var store = first.GetProperty("store");
        Assert.Equal(1, store.GetProperty("Key_Storeroom").GetInt32());
        float savedZ = store.GetProperty("Z").GetSingle();

        // A second start of the level: the key stays taken and the player wakes where they saved.
        var second = _game.Report("--headless", "--scene", "MainScene", "--no-stalkers", "--skip-intro", "--frames", "30", "--data-dir", _game.Dir);
        Assert.Equal(0, second.GetProperty("errors").GetInt32());
        Assert.Equal(1, second.GetProperty("store").GetProperty("Key_Storeroom").GetInt32());
        var pos = second.GetProperty("player").GetProperty("position");
        Assert.True(MathF.Abs(pos[2].GetSingle() - savedZ) < 0.2f, $"the player starts at z {pos[2]}, saved at {savedZ}");
        Assert.Equal(1, second.GetProperty("player").GetProperty("floor").GetInt32());
    }
}
