using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Raylib;

namespace Duskhall.Window.Tests;

/// <summary>The sound device: fed by the mixer where there is one (CI gives it a null device), and kept going when the mix fails.</summary>
public sealed class AudioDeviceTests
{
    private static void RequireDevice(bool open)
    {
        if (open) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("CI needs a sound device (test.sh points ALSA at a null device)");
        Assert.Skip("no sound device here");
    }

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(48000 * 2, 2.0, false)]     // a real device: two seconds of sound in two seconds
    [InlineData(48000 * 2 + 8192, 2.0, false)] // the same after filling its first buffers
    [InlineData(48000 * 60, 1.0, false)]    // too soon to tell
    [InlineData(48000 * 60, 2.0, true)]     // a null sink swallowing a minute in two seconds
    public void A_sink_that_takes_sound_far_faster_than_it_plays_is_told_from_a_device(long frames, double seconds, bool nullSink) =>
        Assert.Equal(nullSink, AudioDevice.IsNullSink(frames, 48000, seconds));

    [Fact]
    public void TheDevicePullsTheMixersBuffers()
    {
        var log = new Log { WriteToStandardError = false };
        var mixer = new AudioMixer(AudioMixer.DefaultSampleRate, log);
        using var device = new AudioDevice(log);
        long before = AudioDevice.BuffersPulled;
        RequireDevice(device.Start(mixer));
        Assert.True(mixer.DrivenByDevice);
        Assert.True(AudioDevice.WaitForPull(Patience), "the device never asked for a buffer");
        Assert.True(AudioDevice.BuffersPulled > before);
        device.Update();
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void TheWindowReportsAFailingMixAndStartsAStoppedStreamAgain()
    {
        var log = new Log { WriteToStandardError = false };
        using var device = new AudioDevice(log);
        RequireDevice(device.Start(AudioMixer.DefaultSampleRate, (_, _) => throw new InvalidOperationException("the mix broke")));
        Assert.True(AudioDevice.WaitForPull(Patience), "the device never asked for a buffer");
        using var s = WindowSession.Open();
        s.Host.Audio = device;
        s.Host.Options.MaxFrames = 3;
        s.Host.Run();
        Assert.Contains(log.Recent, l => l.Contains("audio mix failed"));

        Raylib_cs.Raylib.StopAudioStream(device.Stream);
        Assert.False(Raylib_cs.Raylib.IsAudioStreamPlaying(device.Stream));
        s.Host.Options.MaxFrames = s.Host.FramesRun + 2;
        s.Host.Run();
        Assert.True(Raylib_cs.Raylib.IsAudioStreamPlaying(device.Stream));
        Assert.Contains(log.Recent, l => l.Contains("started again"));
    }
}
