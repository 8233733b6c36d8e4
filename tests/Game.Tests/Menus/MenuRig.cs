/*
 * Gives the menu tests a small world to run in, with scripted input and records in place of a real
 * window and browser. The MenuRig constructor puts the services and scenes in place and then
 * starts the first scene, so whatever a scene needs must be passed in as an argument. The level
 * and the minigame carry a LevelProbe, whose counters show whether play is advancing.
 */
using Duskhall.Engine;
using Duskhall.Engine.Audio;

namespace Duskhall.Game.Tests.Menus;

/// <summary>Records what the options asked of the window.</summary>
internal sealed class DisplayRecorder : IDisplayControl
{
    /// <summary>
    /// Entries stay in call order, so a test can check the sequence of requests as well as their
    /// values.
    /// </summary>
    public readonly List<string> Calls = new();
    public void SetWindowMode(WindowMode mode) => Calls.Add($"mode {mode}");
    public void SetResolution(int width, int height) => Calls.Add($"size {width}x{height}");
    public void SetVSync(bool on) => Calls.Add($"vsync {on}");
    public void SetFrameCap(int fps) => Calls.Add($"cap {fps}");
    public void SetBrightness(float brightness) => Calls.Add($"brightness {brightness:0.00}");
    /// <summary>
    /// Leaves no entry, so a test cannot see this call in Calls.
    /// </summary>
    public void SetStickLookSpeed(float speed) { }
    public void SetPixelBudget(float megapixels) => Calls.Add($"budget {megapixels:0.00}");
    public IReadOnlyList<(int Width, int Height)> Resolutions => [(800, 600), (1280, 720), (1920, 1080)];
}

/// <summary>
/// A world with the real main menu, a stand-in main level carrying the pause menu, and a
/// minigame with the Escape exit; scripted input, stepped by the shared driver.
/// </summary>
internal sealed class MenuRig : TestDriver
{
    public AudioMixer Mixer => AudioMixer.For(World);
    public List<string> Opened { get; } = new();
    public SettingsFile Settings { get; }

    /// <summary>Physics steps and frames seen by the stand-in level since it started.</summary>
    public sealed class LevelProbe : Component
    {
        /// <summary>
        /// Kept apart because each is driven differently: fixed steps, frames, and a sequence
        /// waiting 0.1 s at a time. A pause can then be checked against each of them.
        /// </summary>
        public int PhysicsSteps, Frames, SequenceTicks;
        public bool SawInteract;
        protected override void Start() => StartSequence(Tick());
        private System.Collections.IEnumerator Tick()
        {
            while (true) { yield return Wait.Seconds(0.1f); SequenceTicks++; }
        }
        protected override void FixedUpdate() => PhysicsSteps++;
        protected override void Update()
        {
            Frames++;
            // Stays true once set, so a press is still visible to a test that looks many frames
            // later.
            if (Input.GetKeyDown(KeyCode.E)) SawInteract = true;
        }
    }

    /// <summary>
    /// The defaults give no input, the main menu first and in-memory settings. A level builder
    /// replaces BuildLevel entirely, including its pause menu and probe.
    /// </summary>
    public MenuRig(string script = "", string first = "MainMenu", IProgressStore? store = null, SettingsFile? settings = null,
        Action<Scene>? level = null, params (string name, Action<Scene> build)[] extra)
        : base(store, ScriptedInput.Parse(script))
    {
        Settings = settings ?? SettingsFile.InMemory(World.Log);
        World.Services.Set(Settings);
        // Launched links land in Opened, so no browser starts during a test.
        World.Links.Launch = url => Opened.Add(url);
        MainMenuScene.Register(World);
        World.Scenes.Register("MainScene", level ?? BuildLevel);
        World.Scenes.Register("Minigame", s => { s.CreateObject("Game").AddComponent<LevelProbe>(); MenusPrefabs.AddMinigameExit(s); });
        foreach (var (name, build) in extra) World.Scenes.Register(name, build);
        SettingsApplier.For(World);
        // Comes last because it starts the first scene, which may look up the services and scenes
        // registered above.
        Start(first);
    }

    public static void BuildLevel(Scene s)
    {
        s.CreateObject("PlayerStates").AddComponent<PlayerStates>();
        s.CreateObject("Probe").AddComponent<LevelProbe>();
        MenusPrefabs.AddPauseMenu(s, link: "https://example.com/duskhall");
    }

    public T Find<T>() where T : class => First<T>();
    /// <summary>
    /// Finds buttons on hidden screens too, and fails with the button's name instead of a bare null
    /// error.
    /// </summary>
    public Duskhall.Engine.UI.Button Button(string name) =>
        Scene.Find(name, includeInactive: true)?.GetComponent<Duskhall.Engine.UI.Button>() ?? throw new InvalidOperationException($"no button '{name}'");
}
