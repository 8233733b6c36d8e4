using Duskhall.Engine;

/// <summary>Asks for 50 frames per second when its scene starts (a cap the player sets in the settings wins).</summary>
public class FrameRateManager : Component
{
    public const int TargetFrameRate = 50;

    protected override void Start() => EngineSettings.For(World).TargetFrameRate = TargetFrameRate;
}
