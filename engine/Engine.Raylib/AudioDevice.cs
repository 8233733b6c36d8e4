using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Duskhall.Engine.Audio;
using Raylib_cs;

namespace Duskhall.Engine.Raylib;

/// <summary>
/// Streams the game's software mixer to the sound device. The device pulls the mix on its own
/// thread through a stream callback, so a slow frame (a scene load) never starves it. Without a
/// sound device the game runs silent, says so once in the log, and the mixer stays on the frame
/// clock.
/// </summary>
public sealed unsafe class AudioDevice : IDisposable
{
    /// <summary>Frames per device buffer: about 21 ms at 48 kHz.</summary>
    public const int BufferFrames = 1024;

    // The device callback is a plain function pointer, so it finds the mixer here. There is one
    // sound device per process.
    private static AudioMixer? s_mixer;
    private static int s_failures;

    private readonly Log _log;
    private AudioStream _stream;
    private bool _deviceOpen, _streamOpen;
    private AudioMixer? _mixer;

    public AudioDevice(Log log) { _log = log; }

    /// <summary>True while the mix is being streamed to a device.</summary>
    public bool IsRunning => _streamOpen;

    /// <summary>Opens the device and starts streaming the mixer; false (silent, one log line) without a device.</summary>
    public bool Start(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (_streamOpen) return true;
        try
        {
            if (!Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.InitAudioDevice();
            _deviceOpen = Raylib_cs.Raylib.IsAudioDeviceReady();
            if (!_deviceOpen)
            {
                _log.Warn("no sound device; the game runs silent");
                return false;
            }
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib_cs.Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream))
            {
                _log.Warn("the sound device refused a stream; the game runs silent");
                return false;
            }
            _mixer = mixer;
            s_mixer = mixer;
            Raylib_cs.Raylib.SetAudioStreamCallback(_stream, &Pull);
            Raylib_cs.Raylib.PlayAudioStream(_stream);
            _streamOpen = true;
            mixer.DrivenByDevice = true;
            _log.Info($"sound device open: {mixer.SampleRate} Hz stereo, {BufferFrames}-frame buffers");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            _log.Warn($"no sound device ({e.GetType().Name}); the game runs silent");
            return false;
        }
    }

    /// <summary>Called once per frame by the host: reports a failing mix once, restarts a stopped stream.</summary>
    public void Update()
    {
        if (!_streamOpen) return;
        int failures = Interlocked.Exchange(ref s_failures, 0);
        if (failures > 0) _log.Error($"the audio mix failed {failures} time(s); those buffers were silent");
        if (!Raylib_cs.Raylib.IsAudioStreamPlaying(_stream)) Raylib_cs.Raylib.PlayAudioStream(_stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var m = s_mixer;
            if (m == null) output.Clear();
            else m.Render(output, (int)frames);
        }
        catch
        {
            // Nothing may escape into the device's thread.
            output.Clear();
            Interlocked.Increment(ref s_failures);
        }
    }

    public void Dispose()
    {
        if (_streamOpen)
        {
            Raylib_cs.Raylib.StopAudioStream(_stream);
            Raylib_cs.Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        if (_mixer != null) { _mixer.DrivenByDevice = false; _mixer = null; }
        s_mixer = null;
        if (_deviceOpen) { Raylib_cs.Raylib.CloseAudioDevice(); _deviceOpen = false; }
    }
}
