using Duskhall.Engine;
using Duskhall.Engine.Audio;
using Duskhall.Engine.Raylib;

namespace Duskhall.Window.Tests;

/// <summary>The sound device: opened and fed by the mixer where there is one (CI gives it a null device).</summary>
public sealed class AudioDeviceTests
{
    [Fact]
    public void TheMixIsStreamedToTheSoundDevice()
    {
        var log = new Log { WriteToStandardError = false };
        var mixer = new AudioMixer(AudioMixer.DefaultSampleRate, log);
        using var device = new AudioDevice(log);
        bool open = device.Start(mixer);
        if (!open)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("CI needs a sound device (test.sh points ALSA at a null device)");
            Assert.Skip("no sound device here");
        }
        Assert.True(device.IsRunning);
        Assert.True(mixer.DrivenByDevice);
        device.Update();
        Assert.Equal(0, log.ErrorCount);
    }
}
