using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Game.Tests.Interactables;

namespace Duskhall.Game.Tests.Arcade;

public class ShowTests
{
    // A 10 by 14 m show room around the origin: the stage's front at z = -3, the doors' wall at z = 7.
    private static readonly StagePrefabs.Layout Room = new(-5f, 5f, 7f, -7f, -3f, 0f);

    /// <summary>The stage with a short stand-in recording (the show keeps its own time), the ambience, a save writer and the pause menu.</summary>
    private static InteractRig Stage(IProgressStore? store = null, bool pauseMenu = false) => new(s =>
    {
        var amb = s.CreateObject("Ambient").AddComponent(new AudioSource { Clip = SoundSynth.Drone(2f), Loop = true, Volume = 0.35f, PlayOnAwake = true });
        var rec = SoundSynth.ToClip("show", SoundSynth.Tone(220f, 160f, Waveform.Sine, 0.1f));
        var show = StagePrefabs.Build(s, Room, amb, rec);
        InteractablePrefabs.SaveSystem(s);
        if (pauseMenu) MenusPrefabs.AddPauseMenu(s, show.Conversation);
    }, store);

    private static StartShow Show(InteractRig r) => r.Scene.FindFirst<StartShow>()!;
    private static AudioSource Ambient(InteractRig r) => r.Obj("Ambient").GetComponent<AudioSource>()!;

    /// <summary>Puts the player in the audience before the ticket stand, looking at it, and steps until the volume knows.</summary>
    private static void InAudience(InteractRig r)
    {
        r.PlaceFeet(new Vector3(0f, 0f, -0.8f));
        r.LookAt(Show(r).GameObject);
        r.Step(3);
    }

    [Fact]
    public void TheTicketFromTheMachineLetsThePlayerInAndIsGoneHalfASecondLater()
    {
        var r = Stage();
        var machine = ArcadePrefabs.PrizeMachine(r.Scene, "PrizeMachine", 0, new Vector3(3f, 0f, 4f), 180f);
        r.Step();
        var ticket = machine.Place(90)!;
        r.Step();
        r.LookAt(ticket);
        r.Press(KeyCode.E);
        Assert.True(r.States.HasShowTicket);
        Assert.True(ticket.GetComponent<ticketManager>()!.PickUp!.IsPlaying);
        r.Seconds(0.45f);
        Assert.True(ticket.ActiveSelf);
        r.Seconds(0.1f);
        Assert.False(ticket.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true, false)]  // no ticket
    [InlineData(true, false, false)]  // outside the audience
    [InlineData(true, true, true)]    // watched to its end in an earlier run
    public void AShowThatCannotStartGivesTheError(bool ticket, bool inside, bool watchedBefore)
    {
        var store = new MemoryStore();
        if (watchedBefore) store.SetInt("ShowStartedBefore", 1);
        var r = Stage(store);
        r.States.HasShowTicket = ticket;
        if (inside) InAudience(r);
        else { r.PlaceFeet(new Vector3(0f, 0f, 12f)); r.LookAt(Show(r).GameObject); r.Step(3); }
        r.Press(KeyCode.E);
        var show = Show(r);
        Assert.True(show.Error!.IsPlaying);
        Assert.False(show.ShowStarted);
        Assert.False(show.chris!.ActiveSelf);
        Assert.False(show.Conversation!.IsPlaying);
    }

    [Fact]
    public void TheShowRunsItsMarksOnGameTimeAndAPauseInsideHoldsThem()
    {
        var r = Stage(pauseMenu: true);
        var show = Show(r);
        var amb = Ambient(r);
        r.States.HasShowTicket = true;
        InAudience(r);
        Assert.True(show.checker!.PlayerInside);
        r.Press(KeyCode.E);
        Assert.True(show.ShowStarted && show.chris!.ActiveSelf && show.Door!.ActiveSelf);
        Assert.True(show.Conversation!.IsPlaying);
        Assert.Equal(0.12f, amb.Volume);
        Assert.True(show.LeftParde!.GetBool("isOpen") && show.RightParde!.GetBool("isOpen"));

        // Using it during the show only gives the error.
        r.Step();
        r.Press(KeyCode.E);
        Assert.True(show.Error!.IsPlaying);

        // The words follow the recording: Chris's first line from two seconds in.
        r.Seconds(2.5f);
        Assert.Equal(ShowRecording.Show[0].Words, Duskhall.Engine.UI.Subtitles.For(r.World).Current?.Text);
        r.Seconds(37.5f);
        // Ten seconds of pause: game time stops, the recording holds.
        r.Press(KeyCode.Escape);
        Assert.Equal(0f, r.World.Time.TimeScale);
        Assert.False(show.Conversation.IsPlaying);
        r.Seconds(10f);
        r.Press(KeyCode.Escape);
        Assert.True(show.Conversation.IsPlaying);

        r.Seconds(34.7f); // just short of 75 s of show time
        Assert.True(amb.IsPlaying);
        r.Seconds(0.4f);
        Assert.False(amb.IsPlaying);
        Assert.False(show.ShowEnded);

        r.Seconds(74.6f);
        Assert.False(show.ShowEnded);
        Assert.True(show.Door.ActiveSelf);
        r.Seconds(0.4f);
        Assert.True(show.ShowEnded);
        Assert.False(show.Door.ActiveSelf);
        Assert.True(amb.IsPlaying);
        Assert.Equal(0.5f, amb.Volume);
        Assert.False(show.LeftParde.GetBool("isOpen") || show.RightParde.GetBool("isOpen"));
        // Ended: no way back within the run.
        r.Press(KeyCode.E);
        Assert.True(show.Error.IsPlaying);
        Assert.True(show.ShowEnded);
    }

    [Fact]
    public void ASaveDuringTheShowStoresNothingAboutItUntilItHasEnded()
    {
        var store = new MemoryStore();
        var r = Stage(store);
        var saver = r.Scene.FindFirst<Saver>()!;
        r.States.HasShowTicket = true;
        InAudience(r);
        r.Press(KeyCode.E);
        r.Seconds(100f);
        saver.Save();
        Assert.False(store.HasKey("ShowStartedBefore"));
        Assert.Equal(1, store.GetInt("HasTicket"));
        r.Seconds(51f);
        saver.Save();
        Assert.Equal(1, store.GetInt("ShowStartedBefore"));

        // The next run: the ticket is back in hand, but the show will not run again.
        r.Reload();
        Assert.True(r.States.HasShowTicket);
        InAudience(r);
        r.Press(KeyCode.E);
        Assert.False(Show(r).ShowStarted);
        Assert.True(Show(r).Error!.IsPlaying);
    }

    [Fact]
    public void ASavedTicketAloneLetsTheShowStartInTheNextRun()
    {
        var store = new MemoryStore();
        store.SetInt("HasTicket", 1);
        var r = Stage(store);
        Assert.True(r.States.HasShowTicket);
        InAudience(r);
        r.Press(KeyCode.E);
        Assert.True(Show(r).ShowStarted);
    }

    [Fact]
    public void WithoutAnAmbienceTheShowStillRunsItsCourse()
    {
        var r = Stage();
        var show = Show(r);
        show.ambient = null;
        r.States.HasShowTicket = true;
        InAudience(r);
        r.Press(KeyCode.E);
        r.Seconds(150.1f);
        Assert.True(show.ShowEnded);
        Assert.Equal(0, r.World.Log.ErrorCount);
    }

    [Fact]
    public void TheRenderedRecordingsAreInTheBuildAndTheShowsLastsTheShow()
    {
        var log = new Log { WriteToStandardError = false };
        var show = ShowRecording.Recording(log);
        var tape = ShowRecording.TapeClip(log);
        Assert.Equal(0, log.WarningCount);
        Assert.InRange(show.Length, StartShow.ShowLength - 0.5f, StartShow.ShowLength + 0.5f);
        Assert.Equal(TapeRecorder.TarveyTape, tape.Name);
        Assert.InRange(tape.Length, 5f, 30f);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Content", "Voice", "show_recording.ogg")));
    }

    [Fact]
    public void TheSubtitlesFollowTheRecordingsOwnTime()
    {
        Assert.Null(ShowRecording.At(0.5f));
        Assert.Same(ShowRecording.Show[0], ShowRecording.At(ShowRecording.Show[0].At + 0.1f));
        Assert.Same(ShowRecording.Show[^1], ShowRecording.At(ShowRecording.Show[^1].At + 1f));
        Assert.Null(ShowRecording.At(ShowRecording.Length + 1f));
        for (int i = 1; i < ShowRecording.Show.Length; i++)
            Assert.True(ShowRecording.Show[i].At > ShowRecording.Show[i - 1].At, "lines in order");

        // The table the voices are rendered from says the same words at the same times.
        var table = ShowRecording.ParseTable(File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Content", "Voice", "lines-show.txt")));
        Assert.Equal(ShowRecording.Show.Append(ShowRecording.Tape), table);
    }
}
