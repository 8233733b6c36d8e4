namespace Duskhall.Engine;

/// <summary>
/// The clock the host hands in. Game time is counted from frames and fixed steps, so N frames of
/// dt seconds give exactly N x dt.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step, seconds of scaled time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>A frame's time is capped so one long frame runs a bounded number of physics steps.</summary>
    public const float MaximumFrameTime = 1f / 3f;

    /// <summary>At most this many physics steps run in one frame; time beyond them is dropped.</summary>
    public const int MaxStepsPerFrame = 17;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : _timeScale;
    }

    /// <summary>Scaled seconds of this frame, or the physics step length inside a physics step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : FrameDelta;

    /// <summary>Scaled seconds of this frame (0 while the time scale is 0).</summary>
    public float FrameDelta { get; private set; }

    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime => FixedStep;

    /// <summary>Scaled seconds since the game started.</summary>
    public float Time => (float)TimeD;

    public float UnscaledTime => (float)UnscaledTimeD;
    public long FrameCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    internal double TimeD { get; private set; }
    internal double UnscaledTimeD { get; private set; }
    internal double Accumulator;

    /// <summary>Begins a frame of the given real length; returns the number of physics steps to run.</summary>
    internal int BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        unscaledDelta = MathF.Min(unscaledDelta, MaximumFrameTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTimeD += unscaledDelta;
        FrameDelta = unscaledDelta * _timeScale;
        TimeD += FrameDelta;
        if (FrameDelta <= 0f) return 0;
        Accumulator += FrameDelta;
        int steps = 0;
        while (Accumulator >= FixedStep - 1e-7 && steps < MaxStepsPerFrame)
        {
            Accumulator -= FixedStep;
            steps++;
        }
        if (steps == MaxStepsPerFrame && Accumulator > FixedStep) Accumulator = 0;
        if (Accumulator < 0) Accumulator = 0;
        return steps;
    }
}
