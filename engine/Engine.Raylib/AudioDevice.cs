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

    /// <summary>Fills one device buffer: left and right interleaved, <c>frames</c> frames.</summary>
    internal delegate void MixCallback(Span<float> stereo, int frames);

    // The device callback is a plain function pointer, so it finds the mix here. There is one
    // sound device per process.
    private static MixCallback? s_render;
    private static int s_failures;
    private static long s_pulled, s_framesOut;
    private static readonly ManualResetEventSlim s_pulledOnce = new(false);
    private int _rate;
    private long _paceSince, _framesAtPace;
    private bool _paceKnown;

    /// <summary>How long the device's pace is watched after it opens, and how much faster than playing it may take sound.</summary>
    internal const double PaceSeconds = 2, NullSinkSpeed = 4;

    private readonly Log _log;
    private AudioStream _stream;
    private bool _deviceOpen, _streamOpen;
    private AudioMixer? _mixer;

    public AudioDevice(Log log) { _log = log; }

    /// <summary>True while the mix is being streamed to a device.</summary>
    public bool IsRunning => _streamOpen;

    /// <summary>Buffers the device has pulled from the mix since the process started.</summary>
    public static long BuffersPulled => Interlocked.Read(ref s_pulled);

    internal AudioStream Stream => _stream;

    /// <summary>Opens the device and starts streaming the mixer; false (silent, one log line) without a device.</summary>
    public bool Start(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!Start(mixer.SampleRate, mixer.Render)) return false;
        _mixer = mixer;
        mixer.DrivenByDevice = true;
        return true;
    }

    /// <summary>Waits (on the device's thread, not a clock of ours) until the device has pulled a buffer; false after the timeout.</summary>
    internal static bool WaitForPull(TimeSpan timeout) => s_pulledOnce.Wait(timeout);

    /// <summary>Streams whatever <paramref name="render"/> mixes (the mixer, or a test's stand-in).</summary>
    internal bool Start(int sampleRate, MixCallback render)
    {
        if (_streamOpen) return true;
        AlsaMessages.Capture();
        try
        {
            if (!Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.InitAudioDevice();
            AlsaMessages.Report(_log);
            _deviceOpen = Raylib_cs.Raylib.IsAudioDeviceReady();
            if (!_deviceOpen)
            {
                _log.Warn("no sound device; the game runs silent");
                return false;
            }
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib_cs.Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream))
            {
                _log.Warn("the sound device refused a stream; the game runs silent");
                return false;
            }
            s_failures = 0;
            s_pulledOnce.Reset();
            _rate = sampleRate;
            _paceKnown = false;
            _paceSince = 0;
            s_render = render;
            Raylib_cs.Raylib.SetAudioStreamCallback(_stream, &Pull);
            Raylib_cs.Raylib.PlayAudioStream(_stream);
            _streamOpen = true;
            _log.Info($"sound device open: {sampleRate} Hz stereo, {BufferFrames}-frame buffers");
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
        AlsaMessages.Report(_log);
        if (!_paceKnown)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_paceSince == 0) { _paceSince = now; _framesAtPace = Interlocked.Read(ref s_framesOut); }
            double seconds = (now - _paceSince) / (double)System.Diagnostics.Stopwatch.Frequency;
            long frames = Interlocked.Read(ref s_framesOut) - _framesAtPace;
            if (IsNullSink(frames, _rate, seconds))
            {
                _log.Warn($"the sound device took {frames / (double)_rate:0} s of sound in {seconds:0.0} s: it plays nothing (a null sink); the game runs silent");
                Dispose();
                return;
            }
            _paceKnown = seconds >= PaceSeconds;
        }
        int failures = Interlocked.Exchange(ref s_failures, 0);
        if (failures > 0) _log.Error($"the audio mix failed {failures} time(s); those buffers were silent");
        if (!Raylib_cs.Raylib.IsAudioStreamPlaying(_stream))
        {
            _log.Warn("the sound stream had stopped; it is started again");
            Raylib_cs.Raylib.PlayAudioStream(_stream);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var render = s_render;
            if (render == null) output.Clear();
            else render(output, (int)frames);
        }
        catch
        {
            // Nothing may escape into the device's thread.
            output.Clear();
            Interlocked.Increment(ref s_failures);
        }
        Interlocked.Increment(ref s_pulled);
        Interlocked.Add(ref s_framesOut, frames);
        s_pulledOnce.Set();
    }

    /// <summary>
    /// A sink that takes sound far faster than it could play it: ALSA's null device on a machine
    /// without sound, whose thread would mix flat out for nobody. A real device takes it at the
    /// sound's own pace, after a first few buffers to fill up.
    /// </summary>
    internal static bool IsNullSink(long frames, int sampleRate, double seconds) =>
        seconds >= PaceSeconds && frames / (double)sampleRate > NullSinkSpeed * seconds;

    public void Dispose()
    {
        if (_streamOpen)
        {
            Raylib_cs.Raylib.StopAudioStream(_stream);
            Raylib_cs.Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        if (_mixer != null) { _mixer.DrivenByDevice = false; _mixer = null; }
        s_render = null;
        if (_deviceOpen) { Raylib_cs.Raylib.CloseAudioDevice(); _deviceOpen = false; }
    }
}

/// <summary>
/// ALSA writes its complaints (a missing sound card gives some 35 lines) straight to the terminal.
/// Its error handler is pointed here instead: the messages are counted, and the first of each batch
/// goes into the game's log as one line. Where there is no ALSA library nothing changes.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static readonly object Gate = new();
    private static bool s_tried;
    private static int s_count;
    private static string? s_first;

    /// <summary>Installs the handler once per process (Linux only).</summary>
    public static void Capture()
    {
        lock (Gate)
        {
            if (s_tried || !OperatingSystem.IsLinux()) return;
            s_tried = true;
            if (!NativeLibrary.TryLoad("libasound.so.2", out nint lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out nint set)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnMessage);
        }
    }

    /// <summary>Puts the messages since the last report into the log as one line.</summary>
    public static void Report(Log log)
    {
        string? first;
        int count;
        lock (Gate)
        {
            first = s_first;
            count = s_count;
            s_first = null;
            s_count = 0;
        }
        if (count == 0) return;
        log.Info(count == 1 ? $"ALSA: {first}" : $"ALSA: {first} (and {count - 1} more messages like it)");
    }

    // ALSA's handler is variadic; the arguments after the format are not read, so the format's
    // placeholders stay as they are.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(sbyte* file, int line, sbyte* function, int err, sbyte* fmt)
    {
        try
        {
            lock (Gate)
            {
                s_count++;
                if (s_first != null) return;
                string fn = Marshal.PtrToStringUTF8((nint)function) ?? "";
                string text = Marshal.PtrToStringUTF8((nint)fmt) ?? "";
                s_first = fn.Length > 0 ? $"{fn}: {text}" : text;
            }
        }
        catch
        {
            // Nothing may escape into ALSA.
        }
    }
}
