using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;

namespace Duskhall.Game.Tests.MiniGames.GoodDad;

/// <summary>Axes and keys a test holds by hand.</summary>
internal sealed class Hands : IInputSource
{
    public readonly Dictionary<string, float> Axes = new();
    public readonly HashSet<KeyCode> Taps = new();
    public readonly HashSet<KeyCode> Held = new();

    public void Poll(InputFrame frame, GameTime time)
    {
        foreach (var k in Held) frame.Hold(k);
        foreach (var (name, v) in Axes) frame.AddAxis(name, v);
        foreach (var k in Taps) frame.Press(k);
        Taps.Clear();
    }
}

/// <summary>
/// "GoodDad" as the game builds it, or a small fixture scene under that name, with a stand-in
/// "MainScene" to come back to; stepped at a fixed 0.02 s.
/// </summary>
internal sealed class GoodDadRig
{
    public readonly Hands Hands = new();
    public World World { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => World.CurrentScene!;
    public List<string> LogLines { get; } = new();

    public GoodDadRig(Action<Scene>? fixture = null)
    {
        var log = new Log { WriteToStandardError = false };
        log.Written += (_, line) => LogLines.Add(line);
        World = new World(log, input: Hands);
        World.Scenes.Register("MainScene", s => s.CreateObject("Level"));
        World.Scenes.Register(GoodDadScene.Name, fixture ?? GoodDadScene.Build);
        Host = new HeadlessHost(World);
        Host.Start(GoodDadScene.Name);
    }

    public void Step(int n = 1) { for (int i = 0; i < n; i++) Host.Step(); }
    public void Seconds(float s) => Host.RunSeconds(s);
    public float Now => World.Time.Time;

    public T Find<T>() where T : class => Scene.FindFirst<T>(includeInactive: true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in '{Scene.Name}'");
    public GameObject Object(string name) => Scene.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"no object '{name}' in '{Scene.Name}'");

    public GameObject Player => Object("Player");
    public PSXPlayerController Controller => Find<PSXPlayerController>();
    public PlayerLife Life => Find<PlayerLife>();
    public BlackBoyAI Stalker => Find<BlackBoyAI>();
    public float LifeLeft => Life.healthSlider!.Value;

    /// <summary>Stands the player's body at a spot of the ground, facing a heading in degrees.</summary>
    public void Stand(float x, float z, float yaw = 0f)
    {
        Player.Transform.SetPositionAndRotation(new Vector3(x, GoodDadScene.FeetToOrigin, z), MathX.Euler(0f, yaw, 0f));
    }

    /// <summary>Walks the player into the storm line and waits until the storm has broken (the stalker is out).</summary>
    public void BreakStorm()
    {
        Step(); // the scene's first frame hides him
        Stand(0f, -15f);
        Host.RunUntil(() => Object("BlackBoy").ActiveSelf, 600, "the storm reveals the stalker");
    }

    public AudioSource Source(string name) => Object(name).GetComponent<AudioSource>()!;

    public void WaitForScene(string name, int maxFrames) => Host.RunUntil(() => World.CurrentScene?.Name == name, maxFrames, $"scene '{name}' is loaded");
}
