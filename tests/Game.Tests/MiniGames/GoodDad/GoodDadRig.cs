using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Audio;

namespace Duskhall.Game.Tests.MiniGames.GoodDad;

/// <summary>
/// "GoodDad" as the game builds it, or a small fixture scene under that name, with a stand-in
/// "MainScene" to come back to; stepped by the shared driver.
/// </summary>
internal sealed class GoodDadRig : TestDriver
{
    public List<string> LogLines { get; }

    public GoodDadRig(Action<Scene>? fixture = null)
        : this(fixture, new List<string>())
    {
    }

    private GoodDadRig(Action<Scene>? fixture, List<string> lines)
        : base(log: Listening(lines))
    {
        LogLines = lines;
        World.Scenes.Register("MainScene", s => s.CreateObject("Level"));
        World.Scenes.Register(GoodDadScene.Name, fixture ?? GoodDadScene.Build);
        Start(GoodDadScene.Name);
    }

    private static Log Listening(List<string> lines)
    {
        var log = new Log { WriteToStandardError = false };
        log.Written += (_, line) => lines.Add(line);
        return log;
    }

    public float Now => World.Time.Time;

    public GameObject Player => Obj("Player");
    public PSXPlayerController Controller => First<PSXPlayerController>();
    public PlayerLife Life => First<PlayerLife>();
    public BlackBoyAI Stalker => First<BlackBoyAI>();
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
        RunUntil(() => Obj("BlackBoy").ActiveSelf, "the storm reveals the stalker", 600);
    }

    public AudioSource Source(string name) => Get<AudioSource>(name);

    // Older names, kept so branches written against them still merge; new tests use the driver's.
    public PadInput Hands => Pad;
    public T Find<T>() where T : class => First<T>();
    public GameObject Object(string name) => Obj(name);
}
