/*
 * Checks that a tape recorder lowers the ambience while its recording plays and puts it back when
 * the recording ends. Room builds the scene with a one-second tone under a chosen clip name, and
 * Use looks at the recorder, presses E and returns it with the ambience, or null where the scene
 * has none. The clip's name matters, because one tape also slows the ambience and shows a
 * subtitle.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Game.Tests.Interactables;

namespace Duskhall.Game.Tests.Arcade;

public class TapeRecorderTests
{
    private static InteractRig Room(string clipName, bool ambience = true) => new(s =>
    {
        if (ambience) s.CreateObject("Ambient").AddComponent(new AudioSource { Clip = SoundSynth.Drone(2f), Loop = true, Volume = 0.35f, PlayOnAwake = true });
        var clip = SoundSynth.ToClip(clipName, SoundSynth.Tone(300f, 1f, Waveform.Sine, 0.2f));
        ArcadePrefabs.Tape(s, "TapeRecorder", clip, new Vector3(0f, 0.8f, 2f), 0f);
    });

    private static (TapeRecorder tape, AudioSource? amb) Use(InteractRig r)
    {
        var tape = r.Get<TapeRecorder>("TapeRecorder");
        r.LookAt(tape.GameObject);
        r.Press(KeyCode.E);
        return (tape, r.Scene.Find("Ambient")?.GetComponent<AudioSource>());
    }

    /// <summary>
    /// The named tape sets the ambience to half pitch and a fixed volume of 0.2. Any other clip
    /// leaves the pitch at 1 and divides the volume by 2.5, so 0.35 becomes 0.14.
    /// </summary>
    [Theory]
    [InlineData("Tarvey_Tape", 0.5f, 0.2f)]
    [InlineData("another_tape", 1f, 0.35f / 2.5f)]
    public void TheRecordingDucksTheAmbienceAndItsEndRestoresIt(string clip, float pitch, float volume)
    {
        var r = Room(clip);
        var (tape, amb) = Use(r);
        Assert.True(tape.source!.IsPlaying);
        Assert.True(tape.once);
        Assert.Equal(0.35f, tape.defaultvolume);
        Assert.Equal(pitch, amb!.Pitch);
        if (clip == TapeRecorder.TarveyTape)
            Assert.Equal(ShowRecording.TapeSpeaker, Duskhall.Engine.UI.Subtitles.For(r.World).Current?.Speaker);
        Assert.Equal(volume, amb.Volume, 5);
        // Something else turns the ambience while the tape plays; the end still puts it back.
        amb.Volume = 0.9f;
        // The tone lasts one second, so 1.1 s is just past its end, where the restoring happens.
        r.Seconds(1.1f);
        Assert.False(tape.source.IsPlaying);
        Assert.False(tape.once);
        Assert.Equal(1f, amb.Pitch);
        Assert.Equal(0.35f, amb.Volume);
    }

    [Fact]
    public void UsingTheRecorderWhileItPlaysDoesNothing()
    {
        var r = Room("another_tape");
        var (tape, amb) = Use(r);
        r.Step(5);
        float at = tape.source!.Time;
        r.Press(KeyCode.E);
        Assert.True(tape.source.Time > at); // not started again
        // A second ducking would divide 0.14 by 2.5 again and give 0.056.
        Assert.Equal(0.35f / 2.5f, amb!.Volume, 5); // and not ducked twice
    }

    [Fact]
    public void APitchSomethingElseSetIsLeftAloneAtTheEnd()
    {
        var r = Room("another_tape");
        var (tape, amb) = Use(r);
        // This tape never touched the pitch, so its end must restore only the volume; resetting
        // the pitch to 1 here would undo another system's change.
        amb!.Pitch = 0.8f;
        r.Seconds(1.1f);
        Assert.Equal(0.8f, amb.Pitch);
        Assert.Equal(0.35f, amb.Volume);
        Assert.False(tape.once);
    }

    [Fact]
    public void WithoutAnAmbienceTheTapeOnlyPlays()
    {
        var r = Room("Tarvey_Tape", ambience: false);
        var (tape, _) = Use(r);
        Assert.Null(tape.ambient);
        Assert.True(tape.source!.IsPlaying);
        r.Seconds(1.1f);
        Assert.False(tape.once);
        Assert.Equal(0, r.World.Log.ErrorCount);
    }
}
