/*
 * Checks levels, playback time and voices by pulling the mix by hand. Rig sets up a world with a
 * mixer, a listener and a headless host; a test adds sources, calls Play and renders with Rms,
 * which both measures the output and moves playback on. A moved transform needs a host step to
 * reach the mixer, and changed gains need one more block to settle before they are measured. One
 * test leaves the mixer undriven so that the frame clock runs playback, and another renders on a
 * second thread while the test changes the sources.
 */
using System.Numerics;
using Duskhall.Engine.Audio;

namespace Duskhall.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// At this rate the default block of 4800 frames is 0.1 s, the unit behind the times expected
    /// below.
    /// </summary>
    private const int Rate = 48000;

    private sealed class Rig
    {
        public readonly World World = new(new Log { WriteToStandardError = false });
        public readonly HeadlessHost Host;
        public readonly AudioMixer Mixer;
        /// <summary>
        /// Scene and Listener are set while the constructor runs: Start calls the registered
        /// builder, which makes the listener, and then returns the scene.
        /// </summary>
        public Scene Scene = null!;
        public GameObject Listener = null!;

        public Rig()
        {
            Mixer = new AudioMixer(Rate, World.Log) { DrivenByDevice = true }; // tests pull the mix themselves
            // The mixer has to be among the services before the scene starts, so that sources play
            // through the instance that Rms renders.
            World.Services.Set(Mixer);
            World.Scenes.Register("s", s =>
            {
                Listener = s.CreateObject("Listener");
                Listener.AddComponent<AudioListener>();
            });
            Host = new HeadlessHost(World);
            Scene = Host.Start("s");
        }

        /// <summary>
        /// The setup runs once the component is attached. Nothing sounds until the caller plays the
        /// source.
        /// </summary>
        public AudioSource Source(AudioClip clip, Vector3 at = default, Action<AudioSource>? setup = null)
        {
            var o = Scene.CreateObject("src");
            o.Transform.Position = at;
            var s = o.AddComponent(new AudioSource { Clip = clip });
            setup?.Invoke(s);
            return s;
        }

        /// <summary>Renders a block and returns the RMS of the left and right channels.</summary>
        public (float left, float right) Rms(int frames = 4800)
        {
            var buf = new float[frames * 2];
            Mixer.Render(buf, frames);
            double l = 0, r = 0;
            // The buffer interleaves left and right. For a constant signal the RMS is simply its
            // level times the gain, which is why most tests play Dc.
            for (int i = 0; i < frames; i++) { l += buf[2 * i] * buf[2 * i]; r += buf[2 * i + 1] * buf[2 * i + 1]; }
            return ((float)Math.Sqrt(l / frames), (float)Math.Sqrt(r / frames));
        }
    }

    /// <summary>
    /// A constant level makes gains readable straight from the RMS, and any gap or early end lowers
    /// it.
    /// </summary>
    private static AudioClip Dc(float seconds, float level = 0.5f, int rate = Rate)
    {
        var s = new float[(int)(seconds * rate)];
        Array.Fill(s, level);
        return AudioClip.Mono("dc", s, rate);
    }

    [Fact]
    public void A_clip_made_later_plays_silent_until_its_samples_are_there_then_from_its_start_cut_to_its_length()
    {
        var rig = new Rig();
        using var release = new ManualResetEventSlim();
        // The factory cannot return before the event is set, so the first render is sure to meet a
        // clip without samples. The length is known already, as the frame count is promised up
        // front.
        var clip = AudioClip.Later("later", 1, Rate, Rate, () =>
        {
            release.Wait();
            var s = new float[Rate * 2]; // longer than promised: cut to one second
            Array.Fill(s, 0.5f);
            return s;
        });
        Assert.Equal(1f, clip.Length);
        Assert.False(clip.IsReady);
        var src = rig.Source(clip);
        src.Play();
        Assert.Equal(0f, rig.Rms().left);
        Assert.True(src.IsPlaying);

        release.Set();
        Assert.Equal(Rate, clip.Samples.Length); // waits for the work
        Assert.True(clip.IsReady);
        Assert.True(rig.Rms(Rate / 2).left > 0.1f);
        Assert.True(rig.Rms(Rate / 2).left > 0.1f); // the whole second, from its start
        // Two half-second blocks have used up the promised second. Had the two seconds of samples
        // been kept, this block would still sound.
        Assert.Equal(0f, rig.Rms().left);
    }

    [Fact]
    public void Distance_attenuates_and_side_pans()
    {
        var rig = new Rig();
        // The loop keeps the source sounding through all the blocks, so a drop in level can only
        // come from its position.
        var near = rig.Source(Dc(10), new Vector3(0, 0, 2), s => { s.SpatialBlend = 1; s.MinDistance = 1; s.MaxDistance = 50; s.Loop = true; });
        near.Play();
        var (nearL, nearR) = rig.Rms();
        near.Transform.Position = new Vector3(0, 0, 16);
        rig.Host.Step(); // the late stage moves the source's gains
        rig.Rms();       // one block to glide to the new gains
        var (farL, _) = rig.Rms();
        // Straight ahead, both ears must get the same level.
        Assert.Equal(nearL, nearR, 3);
        Assert.InRange(farL / nearL, 0.1f, 0.15f); // logarithmic: 1/8 of the level at 8 times the distance

        near.Transform.Position = new Vector3(5, 0, 0); // to the listener's right (+X)
        rig.Host.Step();
        rig.Rms();
        var (l, r) = rig.Rms();
        Assert.True(r > l * 3, $"right {r} should be far louder than left {l}");

        // Turning the listener round puts the sound on the other side.
        rig.Listener.Transform.Rotation = MathX.Euler(0, 180, 0);
        rig.Host.Step();
        rig.Rms();
        (l, r) = rig.Rms();
        Assert.True(l > r * 3, $"left {l} should be far louder than right {r}");
    }

    [Fact]
    public void Linear_rolloff_is_silent_at_max_distance()
    {
        var rig = new Rig();
        var s = rig.Source(Dc(1), new Vector3(0, 0, 10), x => { x.SpatialBlend = 1; x.Rolloff = AudioRolloff.Linear; x.MinDistance = 1; x.MaxDistance = 10; });
        Assert.Equal(1f, s.Attenuation(0.5f));
        // Linear rolloff falls from 1 at the minimum distance to 0 at the maximum: (10 - 5.5) /
        // (10 - 1) = 0.5. Nearer than 1 it stays 1, and beyond 10 it stays 0.
        Assert.Equal(0.5f, s.Attenuation(5.5f), 4);
        Assert.Equal(0f, s.Attenuation(30f));
        s.Play();
        // The source stands exactly at the maximum distance, so its gain is 0 from the first
        // block.
        Assert.Equal(0f, rig.Rms().left);
    }

    [Fact]
    public void Global_pause_holds_every_sound_where_it_is_and_resumes()
    {
        var rig = new Rig();
        var s = rig.Source(Dc(1));
        s.Play();
        rig.Rms(4800);
        Assert.Equal(0.1f, s.Time, 3);
        rig.Mixer.Paused = true;
        // The first paused block must be fully silent, with no fade, and must not move the time
        // on.
        Assert.Equal(0f, rig.Rms().left);
        Assert.Equal(0.1f, s.Time, 3);
        Assert.True(s.IsPlaying); // paused with the listener, still counted as playing
        rig.Mixer.Paused = false;
        Assert.True(rig.Rms().left > 0.4f);
        Assert.Equal(0.2f, s.Time, 3);
    }

    [Fact]
    public void Source_pause_and_unpause_continue_from_the_same_place()
    {
        var rig = new Rig();
        var s = rig.Source(Dc(1));
        s.Play();
        rig.Rms(9600);
        s.Pause();
        Assert.False(s.IsPlaying);
        // These 0.2 s are rendered while the source is paused, so the time has to read 0.2
        // afterwards and not 0.4.
        rig.Rms(9600);
        s.UnPause();
        Assert.True(s.IsPlaying);
        Assert.Equal(0.2f, s.Time, 3);
        s.Stop();
        // Stop rewinds to the start, unlike Pause.
        Assert.Equal(0f, s.Time);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Master_group_source_volume_and_mute_multiply()
    {
        var rig = new Rig();
        var s = rig.Source(Dc(1, 0.8f), setup: x => { x.Group = AudioGroup.Music; x.Volume = 0.5f; });
        s.Play();
        // 0.8 x 0.5 = 0.4, already in the first block: a new voice starts at its gain and does not
        // glide up to it. Halving both master and group then gives 0.1.
        Assert.Equal(0.4f, rig.Rms().left, 3);
        rig.Mixer.Volume = 0.5f;
        rig.Mixer.SetGroupVolume(AudioGroup.Music, 0.5f);
        rig.Rms(); // glide
        Assert.Equal(0.1f, rig.Rms().left, 3);
        rig.Mixer.SetGroupVolume(AudioGroup.Effects, 0f); // another group changes nothing here
        Assert.Equal(0.1f, rig.Rms().left, 3);
        s.Mute = true;
        // The mute glides down as well, so only the block after this one is exactly 0.
        rig.Rms();
        Assert.Equal(0f, rig.Rms().left);
        rig.Mixer.Volume = float.NaN; // refused
        Assert.Equal(0.5f, rig.Mixer.Volume);
    }

    [Fact]
    public void Looping_wraps_and_one_shot_ends()
    {
        var rig = new Rig();
        var loop = rig.Source(Dc(0.05f), setup: x => x.Loop = true);
        loop.Play();
        rig.Rms(4800 * 3); // 0.3 s through a 0.05 s clip
        Assert.True(loop.IsPlaying);
        // The time is the place within the clip, not the total played, so six passes still leave
        // it below 0.05.
        Assert.InRange(loop.Time, 0f, 0.05f);
        Assert.True(rig.Rms().left > 0.4f);

        var shots = rig.Source(Dc(1));
        shots.PlayOneShot(Dc(0.05f), 0.5f);
        Assert.True(shots.IsPlaying);
        // One voice is the loop and the other the one-shot; the clip set on the second source is
        // not played.
        Assert.Equal(2, rig.Mixer.VoiceCount);
        // 0.1 s outlasts the 0.05 s shot, whose voice must then be gone while the loop keeps its
        // own.
        rig.Rms(4800);
        Assert.False(shots.IsPlaying);
        Assert.Equal(1, rig.Mixer.VoiceCount);
    }

    [Theory]
    [InlineData(1f, 0.5)]
    [InlineData(2f, 0.25)]
    [InlineData(0.5f, 1.0)]
    public void Pitch_changes_how_long_a_clip_lasts(float pitch, double seconds)
    {
        var rig = new Rig();
        var s = rig.Source(Dc(0.5f), setup: x => x.Pitch = pitch);
        s.Play();
        int blocks = 0;
        // Blocks of 480 frames count time in steps of 0.01 s, so pitch 2 should end the 0.5 s clip
        // after 25. The cap of 1000 stops the test from hanging if playback does not end.
        while (s.IsPlaying && blocks < 1000) { rig.Rms(480); blocks++; }
        Assert.Equal(seconds, blocks * 0.01, 2);
    }

    [Fact]
    public void Resampling_keeps_the_clip_length_in_seconds()
    {
        var rig = new Rig();
        var s = rig.Source(Dc(0.3f, 0.5f, 22050));
        s.Play();
        rig.Rms(4800 * 2);
        Assert.True(s.IsPlaying);
        // The clip has about 6615 frames at 22050 Hz. Read as if they were 48000 Hz frames, they
        // would run out after 0.14 s, before this check.
        Assert.Equal(0.2f, s.Time, 3);
        rig.Rms(4800 * 2);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Without_a_device_the_frame_clock_ends_playback()
    {
        // No mixer is set up and nothing calls Render here, so only the host's 0.02 s steps can
        // move playback on.
        var world = new World(new Log { WriteToStandardError = false });
        AudioSource src = null!;
        world.Scenes.Register("s", s =>
        {
            var o = s.CreateObject("src");
            src = o.AddComponent(new AudioSource { Clip = Dc(0.5f), PlayOnAwake = true });
        });
        var host = new HeadlessHost(world, 0.02f);
        host.Start("s");
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.4f);
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.2f);
        Assert.False(src.IsPlaying);
        // time scale 0 (the pause menu) does not hold sound back; the global pause does
        src.Play();
        world.Time.TimeScale = 0;
        host.RunSeconds(0.6f);
        Assert.False(src.IsPlaying);
        src.Play();
        // The 1 s run is twice the clip's length, so the source can still be playing only because
        // the pause held its clock.
        AudioMixer.For(world).Paused = true;
        host.RunSeconds(1f);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_stops_and_bad_settings_are_refused()
    {
        var rig = new Rig();
        var s = rig.Source(Dc(1), setup: x => x.Loop = true);
        s.Play();
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Play(); // ignored while disabled, with a warning
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        s.Play();
        s.Volume = float.NaN;
        s.Pitch = float.PositiveInfinity;
        s.MinDistance = -1;
        // A refused value leaves the earlier one in place, here the defaults.
        Assert.Equal((1f, 1f, 1f), (s.Volume, s.Pitch, s.MinDistance));
        rig.Scene.Destroy(s.GameObject);
        rig.Host.Step();
        // A looping voice does not run out by itself, so a count of 0 has to come from the
        // destroy.
        Assert.Equal(0, rig.Mixer.VoiceCount);
        // One warning for the ignored Play and one for each of the three refused settings.
        Assert.True(rig.World.Log.WarningCount >= 4);
    }

    [Fact]
    public void Render_runs_alongside_game_thread_changes()
    {
        var rig = new Rig();
        // At 480 frames the clip is shorter than two render blocks, so loops wrap and one-shots
        // end all the time while the calls come in.
        var clip = Dc(0.01f);
        var sources = Enumerable.Range(0, 8).Select(_ => rig.Source(clip, setup: x => x.Loop = true)).ToArray();
        using var stop = new CancellationTokenSource();
        // An exception that escaped the audio thread would end the whole test process, so it is
        // caught there and checked here after the join.
        Exception? failure = null;
        var audio = new Thread(() =>
        {
            var buf = new float[512];
            try { while (!stop.IsCancellationRequested) { rig.Mixer.Render(buf, 256); Thread.Yield(); } }
            catch (Exception e) { failure = e; }
        });
        audio.Start();
        for (int i = 0; i < 20000; i++)
        {
            // Eight sources and five actions share no factor, so every pairing comes up once in 40
            // rounds, 500 times in all.
            var s = sources[i % sources.Length];
            switch (i % 5)
            {
                case 0: s.Play(); break;
                case 1: s.PlayOneShot(clip); break;
                case 2: s.Pause(); break;
                case 3: s.UnPause(); break;
                default: s.Stop(); break;
            }
        }
        stop.Cancel();
        // The join must come before the check, or the thread could still be rendering and fail
        // afterwards.
        audio.Join();
        Assert.Null(failure);
    }
}
