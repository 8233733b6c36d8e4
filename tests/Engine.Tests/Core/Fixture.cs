/*
 * Gives the engine tests a small world to drive by hand. Constructing a Fixture registers the
 * build action as "Test" and starts it on a headless host; from then on time moves only when a
 * test steps the host. Recorders write labelled entries to the Journal, which tests compare to
 * check order.
 */
using Duskhall.Engine;

namespace Duskhall.Engine.Tests.Core;

/// <summary>A world with one scene built by the given action, stepped at a fixed 0.02 s.</summary>
internal sealed class Fixture
{
    public World World { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => World.CurrentScene!;
    public List<string> Journal { get; } = new();

    public Fixture(Action<Scene, Fixture> build, IInputSource? input = null, float dt = 0.02f)
    {
        World = new World(new Log { WriteToStandardError = false }, input: input);
        // Runs when Host.Start loads the scene, before the caller's own fixture variable is
        // assigned; hence the fixture is passed in.
        World.Scenes.Register("Test", s => build(s, this));
        Host = new HeadlessHost(World, dt);
        Host.Start("Test");
    }

    public void Step(int n = 1) { for (int i = 0; i < n; i++) Host.Step(); }
}

/// <summary>Writes every step it gets into the fixture's journal.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Without a fixture the recorder stays silent.
    /// </summary>
    public Fixture? F;
    public string Label = "r";
    private void Note(string what) => F?.Journal.Add($"{Label}.{what}");
    protected internal override void Awake() => Note("awake");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void Start() => Note("start");
    protected internal override void Update() => Note("update");
    protected internal override void FixedUpdate() => Note("fixed");
    protected internal override void LateUpdate() => Note("late");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}
