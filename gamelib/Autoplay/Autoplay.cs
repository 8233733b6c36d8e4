using System.Numerics;
using System.Text.Json;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;
using Duskhall.Engine.UI;
using Stridewell;

/// <summary>
/// The playthrough bot (--autoplay): an input source that plays a new game from the main menu to the
/// credits and back to the main menu. Before each frame's poll it looks at the scene (where the
/// player is, what the route's next item is, whether a stalker chases, which cutscene holds the
/// view) and fills the frame with what a player would press. It never changes the scene itself.
/// When it cannot go on it stops the game and names the step.
/// </summary>
public sealed class Autoplay : IInputSource
{
    private readonly World _world;
    private readonly BotHands _hands = new();
    private readonly LevelRoute _route;
    private string _scene = "";
    private float _sceneClock;
    private int _quitIn = -1;
    private readonly Random _rng = new(11);

    /// <summary>The scenes in the order they were entered.</summary>
    public List<string> Scenes { get; } = new();

    /// <summary>How many times a stalker caught the player.</summary>
    public int Catches { get; private set; }

    /// <summary>The credits have run and the main menu is back.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why it stopped, naming the step, when it could not go on.</summary>
    public string? Failure { get; private set; }

    public bool CreditsSeen { get; private set; }

    /// <summary>The route's step the bot is on.</summary>
    public string Step => _route.CurrentName ?? "";

    /// <summary>Seconds of play (unscaled: the credits run fast).</summary>
    public double GameSeconds => _world.Time.UnscaledTime;

    public Autoplay(World world, LevelRoute? route = null)
    {
        _world = world;
        _route = route ?? new LevelRoute();
    }

    public void Poll(InputFrame frame, GameTime time)
    {
        float dt = Math.Clamp(time.UnscaledDeltaTime, 0f, 0.1f);
        _hands.Release();
        if (_quitIn >= 0) { if (_quitIn-- == 0) _hands.Quit = true; _hands.Fill(frame); return; }
        var scene = _world.CurrentScene;
        if (scene == null) { _hands.Fill(frame); return; }
        if (scene.Name != _scene)
        {
            _scene = scene.Name;
            _sceneClock = 0f;
            Scenes.Add(_scene);
            if (_scene == "AfterJump") Catches++;
            if (_scene == "Credit") CreditsSeen = true;
            _route.SceneStarted(scene);
        }
        _sceneClock += dt;
        try { Play(scene, dt); }
        catch (AutoplayStuck e) { Fail(e.Message); }
        _hands.Fill(frame);
    }

    private void Fail(string why)
    {
        if (Failure != null) return;
        Failure = why;
        _world.Log.Error($"autoplay: {why}");
        _hands.Release();
        _quitIn = 2;
    }

    private void Done()
    {
        Finished = true;
        _world.Log.Info($"autoplay: the credits ran and the main menu is back after {GameSeconds:0} s of game time, {Catches} catches");
        _quitIn = 2;
    }

    private void Play(Scene scene, float dt)
    {
        switch (scene.Name)
        {
            case "MainMenu":
                if (CreditsSeen) { if (_sceneClock > 1f) Done(); return; }
                // Any key brings the menu in; then "New game" is clicked (and Enter confirms it, the first button being chosen).
                if (Every(1f, dt))
                {
                    if (_sceneClock < 2f) _hands.Tap(KeyCode.A);
                    else if (((int)_sceneClock & 1) == 0) Click(scene, "NewGame");
                    else if (scene.Find("NewGame")?.GetComponent<Selectable>() is { } b && scene.GetSystem<UiSystem>().Focused == b) _hands.Tap(KeyCode.Enter);
                }
                if (_sceneClock > 60f) throw new AutoplayStuck("main menu: the new game never started");
                return;
            case "AfterJump":
                if (_sceneClock > 60f) throw new AutoplayStuck("after a catch: the level never came back");
                return;
            case "Ending":
            case "Credit":
                // Hold to skip the ending, hold to speed the credits.
                _hands.Hold(KeyCode.Space);
                if (_sceneClock > 400f) throw new AutoplayStuck($"{scene.Name}: it never ended");
                return;
            case MainSceneBuilder.Name:
                if (_route.Step(this, scene, _hands, dt) is { } stop)
                {
                    if (stop == LevelRoute.Stopped) { _quitIn = 2; Finished = true; }
                    else throw new AutoplayStuck(stop);
                }
                return;
            default:
                if (ArcadeMinigame(scene, dt)) return;
                if (_sceneClock > 120f) throw new AutoplayStuck($"scene '{scene.Name}': the bot does not know how to leave it");
                return;
        }
    }

    /// <summary>Plays a minigame: flaps, steps and shoots for a while, then leaves with Escape.</summary>
    private bool ArcadeMinigame(Scene scene, float dt)
    {
        if (!scene.Name.Equals(MinigameScenes.ZozudOzeded) && scene.Name != MinigameScenes.ZirovOre && scene.Name != MinigameScenes.Vizuv &&
            scene.Name != MinigameScenes.VuvI && scene.Name != MinigameScenes.ZizaZez) return false;
        float t = _sceneClock;
        if (t < 2f) return true;
        // The catching game: keep the catcher under the lowest burger still falling.
        if (scene.Name == MinigameScenes.ZirovOre && t < LevelRoute.CatchingSeconds && scene.FindFirst<CrazySabadPlayer>() is { } catcher)
        {
            var falling = scene.FindAll<CrazyIfBurgar>()
                .Where(b => b.GameObject.ActiveInHierarchy && b.GetComponent<SpriteRenderer>() is not { Enabled: false } && b.Transform.Position.Y > catcher.Transform.Position.Y - 0.2f)
                .OrderBy(b => b.Transform.Position.Y).FirstOrDefault();
            float dx = falling == null ? -catcher.Transform.Position.X : falling.Transform.Position.X - catcher.Transform.Position.X;
            if (dx > 0.25f) _hands.Hold(KeyCode.D);
            else if (dx < -0.25f) _hands.Hold(KeyCode.A);
            return true;
        }
        if (scene.Name != MinigameScenes.ZirovOre && t < LevelRoute.MinigameSeconds)
        {
            // A rhythm every game here answers to: flap or jump, shoot, step left and right, walk on.
            if ((int)(t / 0.35f) != (int)((t - dt) / 0.35f)) _hands.Tap(KeyCode.Space);
            if ((int)(t / 0.5f) != (int)((t - dt) / 0.5f)) _hands.Tap(KeyCode.Mouse0);
            bool right = ((int)(t / 1.3f) % 3) != 0;
            _hands.Hold(right ? KeyCode.D : KeyCode.A);
            _hands.Axis("Horizontal", right ? 1f : -1f);
            _hands.Hold(KeyCode.W, (int)(t / 2f) % 2 == 0);
            return true;
        }
        if ((int)(t / 2f) != (int)((t - dt) / 2f)) _hands.Tap(KeyCode.Escape);
        if (t > LevelRoute.CatchingSeconds + 30f) throw new AutoplayStuck($"minigame '{scene.Name}': Escape does not lead back to the level");
        return true;
    }

    private bool Every(float period, float dt) => (int)(_sceneClock / period) != (int)((_sceneClock - dt) / period);

    /// <summary>Clicks a button of the scene's interface by its object's name.</summary>
    private void Click(Scene scene, string name)
    {
        var o = scene.Find(name);
        var el = o?.GetComponent<Selectable>();
        if (el == null) return;
        var r = el.ScreenRect;
        _hands.Pointer = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        _hands.Tap(KeyCode.Mouse0);
    }

    /// <summary>The report's part: the result, the scenes in order, the catches, the game time.</summary>
    public void Report(World world, Utf8JsonWriter w)
    {
        w.WriteStartObject("autoplay");
        w.WriteString("result", Finished ? "credits" : Failure != null ? "failed" : "unfinished");
        if (Failure != null) w.WriteString("failure", Failure);
        w.WriteString("step", _route.CurrentName ?? "");
        w.WriteNumber("catches", Catches);
        w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 1));
        w.WriteStartArray("scenes");
        foreach (var s in Scenes) w.WriteStringValue(s);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}

/// <summary>The bot cannot go on; the message names the step.</summary>
public sealed class AutoplayStuck(string message) : Exception(message);
