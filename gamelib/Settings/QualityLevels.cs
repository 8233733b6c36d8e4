using Duskhall.Engine;
using Duskhall.Engine.Rendering;

/// <summary>
/// One graphics quality level: what the renderer may spend on a frame. <paramref name="Megapixels"/>
/// is the 3D view's budget of shaded pixels (infinite for the window's full resolution); the
/// render scale follows the window's size from it.
/// </summary>
public sealed record QualityLevel(string Name, float Megapixels, int MaxLights, float ViewDistance)
{
    /// <summary>The share of a window's width and height this level draws the 3D view at.</summary>
    public float RenderScaleAt(int width, int height) => RenderBudget.ScaleFor(width, height, Megapixels);
}

/// <summary>
/// The graphics quality levels, lowest first. A level caps the 3D view's shaded pixels (the default
/// about one megapixel whatever the window, the top level the full resolution), the lights
/// each object takes and how far the camera sees (fog closes in sooner, so what lies beyond it is
/// never drawn). A scene's own look is the ceiling: a level only ever takes away.
/// </summary>
public static class QualityLevels
{
    public static readonly IReadOnlyList<QualityLevel> All =
    [
        new("Low", 0.45f, 2, 0.6f),
        new("Medium", 0.7f, 4, 0.8f),
        new("High", 1f, 6, 1f),
        new("Ultra", float.PositiveInfinity, RenderSettings.MaxLightsLimit, 1f),
    ];

    public const int Default = 2;

    public static IReadOnlyList<string> Names => All.Select(l => l.Name).ToList();

    public static int Clamp(int level) => Math.Clamp(level, 0, All.Count - 1);
}

/// <summary>
/// The engine-wide switches that scenes change at run time: the graphics quality level and the
/// target frame rate. One per world, in its services; the settings applier carries changes to
/// the renderer, the scene's look and the window. The quality level has one home, the settings
/// (<see cref="GameSettings.QualityLevel"/>): this reads it there and changes it there.
/// </summary>
public sealed class EngineSettings
{
    private readonly World _world;
    private int _targetFrameRate = -1;

    private EngineSettings(World world) { _world = world; }

    /// <summary>Raised after the target frame rate changed (the quality level is announced by the settings file).</summary>
    public event Action? Changed;

    public static EngineSettings For(World world)
    {
        var e = world.Services.Get<EngineSettings>();
        if (e == null)
        {
            e = new EngineSettings(world);
            world.Services.Set(e);
        }
        return e;
    }

    /// <summary>Index into <see cref="QualityLevels.All"/>; out-of-range values are clamped.</summary>
    public int QualityLevel
    {
        get => QualityLevels.Clamp(GameSettings.For(_world).QualityLevel);
        set
        {
            int v = QualityLevels.Clamp(value);
            if (v == QualityLevel) return;
            var file = _world.Services.Get<SettingsFile>();
            if (file == null)
            {
                file = SettingsFile.InMemory(_world.Log);
                _world.Services.Set(file);
            }
            // The settings applier hears of the change from the file and puts the level on the scene.
            SettingsApplier.For(_world);
            file.Update(s => s.QualityLevel = v);
        }
    }

    public QualityLevel Quality => QualityLevels.All[QualityLevel];

    /// <summary>Frames per second the game asks for; -1 leaves it to the platform.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            int v = value <= 0 ? -1 : Math.Min(value, 1000);
            if (v == _targetFrameRate) return;
            _targetFrameRate = v;
            Changed?.Invoke();
        }
    }
}
