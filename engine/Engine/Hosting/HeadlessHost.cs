namespace Duskhall.Engine;

/// <summary>
/// Runs a world without a window or sound device: a fixed frame time, scripted input, and a
/// bounded number of frames. Tests and the --headless flag use it.
/// </summary>
public sealed class HeadlessHost
{
    public World World { get; }
    public float FrameTime { get; }
    public long FramesRun { get; private set; }

    public HeadlessHost(World world, float frameTime = 0.02f)
    {
        if (!(frameTime > 0f) || !float.IsFinite(frameTime)) throw new ArgumentOutOfRangeException(nameof(frameTime));
        World = world;
        FrameTime = frameTime;
    }

    /// <summary>Starts the named scene (replacing any) and returns it.</summary>
    public Scene Start(string sceneName) => World.StartScene(sceneName);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        World.Frame(FrameTime);
        FramesRun++;
    }

    /// <summary>Runs frames until the count is reached or the game quits; returns frames run.</summary>
    public long Run(long maxFrames)
    {
        long n = 0;
        while (n < maxFrames && !ShouldStop)
        {
            Step();
            n++;
        }
        return n;
    }

    public bool ShouldStop => World.QuitRequested || World.Input.QuitSignal;

    /// <summary>
    /// Steps until the condition holds; gives up after maxFrames with a message naming what was awaited.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"gave up after {maxFrames} frames waiting until {what}");
    }

    public void RunSeconds(float seconds) => Run((long)MathF.Ceiling(seconds / FrameTime - 1e-4f));
}
