/*
 * Follows Duzazu from noticing the player to a chase, a catch or a patrol, and checks the recorded
 * voice lines he speaks. The tests place the player on a StalkerLevel, step simulated time and
 * read the agent's state, audio and speed; those that start from a notice share the Noticed
 * helper. The voice test needs no level: it compares the line table with the text file and clips
 * in the content directory.
 */
using System.Numerics;
using Duskhall.Engine.UI;
using static EnemyAI_2.agentStates;

namespace Duskhall.Game.Tests.Stalkers;

public class DuzazuTests
{
    private static StalkerLevel Noticed(float z)
    {
        var l = new StalkerLevel(withDuzazu: true, withRoro: false);
        l.PlaceAt(0, z);
        // Death also ends the wait: within 3 metres the catch comes in the notice frame, so Seen
        // may never be visible between frames.
        l.RunUntilSeconds(() => l.Duzazu.agentState == Seen || l.States.isPlayerDead, "noticed", 1f);
        return l;
    }

    [Fact]
    public void TalksThenChasesWithALineWhenThePlayerBacksOff()
    {
        var l = Noticed(10f);
        var d = l.Duzazu;
        Assert.False(d.DuzazuChaseLogic);
        // The distance at the notice is stored, and backing off is judged from it. Here it is 10:
        // at 14.9 he keeps talking, at 15.1 he chases, so the limit lies about 5 metres further
        // out.
        Assert.Equal(10f, d.DistanceHolder, 2);
        l.Seconds(1.05f);
        Assert.True(d.DuzazuDialogueAfterSeen!.IsPlaying);
        Assert.Equal(VoiceLines.Speaker, Subtitles.For(l.World).Current?.Speaker);
        l.PlaceAt(0, 14.9f);
        l.Seconds(0.5f);
        Assert.Equal(Seen, d.agentState); // a steady distance is neither chased nor caught
        l.PlaceAt(0, 15.1f);
        l.Step();
        Assert.Equal(Chasing, d.agentState);
        Assert.True(d.DuzazuDialogueAfterChasing!.IsPlaying);
        // The chase line replaces the talk, so the two never sound together here.
        Assert.False(d.DuzazuDialogueAfterSeen.IsPlaying);
        Assert.Equal(EnemyAI_2.DuzazuTuning.ChaseSpeed, d.agent!.Speed);
    }

    [Theory]
    [InlineData(10f, 2.9f)]  // walks up to him during the talk
    [InlineData(2.5f, 2.5f)] // noticed within 3 metres: caught in the notice frame
    public void ComingTooCloseInTheTalkIsACatch(float noticeAt, float walkTo)
    {
        var l = Noticed(noticeAt);
        l.PlaceAt(0, walkTo);
        l.Step();
        Assert.True(l.States.isPlayerDead);
        Assert.True(l.Scene.Find("JumpScareCamera")!.ActiveSelf);
        Assert.False(l.Duzazu.Enabled);
    }

    [Fact]
    public void EmptyLineListsSayNothing()
    {
        var l = new StalkerLevel(withDuzazu: true, withRoro: false);
        // Both lists are emptied before the notice, so neither the talk nor the chase has a line
        // to pick. The change of state must still happen.
        l.Duzazu.DuzazuAfterSeen.Clear();
        l.Duzazu.DuzazuAfterChase.Clear();
        l.PlaceAt(0, 10);
        l.Seconds(1.5f);
        l.PlaceAt(0, 16);
        l.Step(2);
        Assert.Equal(Chasing, l.Duzazu.agentState);
        Assert.False(l.Duzazu.DuzazuDialogueAfterSeen!.IsPlaying || l.Duzazu.DuzazuDialogueAfterChasing!.IsPlaying);
    }

    [Fact]
    public void PatrolArrivalIsMeasuredAtHisFeetNotAtHisBodyMarker()
    {
        var l = new StalkerLevel(withDuzazu: true, withRoro: false);
        // Floor -1 sends him to the patrol point at z -12.
        l.States.PlayerFloor = -1;
        l.RunUntilSeconds(() => l.Duzazu.agentState == Patroling, "patrol", 7f);
        l.RunUntilSeconds(() => l.Duzazu.agentState == Idling, "arrived", 12f);
        // Compares his root position with a point at floor height. An arrival measured from a
        // marker higher up his body would add that height to the distance.
        Assert.True(Vector3.Distance(l.Duzazu.Transform.Position, new Vector3(0, 0, -12)) < 1f);
    }
}

public class VoiceLineTests
{
    [Fact]
    public void EveryLineHasItsRenderedClipAndTheWordsBesideIt()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Content", "Voice");
        // Lines without a bar are skipped. The part before the bar is the clip's name and the next
        // part its words; a name listed twice would make ToDictionary throw.
        var words = File.ReadAllLines(Path.Combine(dir, "lines.txt")).Where(x => x.Contains('|'))
            .Select(x => x.Split('|')).ToDictionary(p => p[0], p => p[1]);
        // Both sides are sorted by name, because the comparison goes pair by pair and the order in
        // the file does not matter.
        Assert.Equal(VoiceLines.Text.OrderBy(k => k.Key), words.OrderBy(k => k.Key));
        var log = new Duskhall.Engine.Log { WriteToStandardError = false };
        foreach (var name in VoiceLines.Seen.Concat(VoiceLines.Chase))
        {
            var clip = Duskhall.Engine.Audio.AudioClip.Load(Path.Combine(dir, name + ".ogg"), log);
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 0.5f, 6f);
        }
    }
}
