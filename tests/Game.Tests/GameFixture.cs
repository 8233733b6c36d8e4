using Duskhall.Engine;

namespace Duskhall.Game.Tests;

/// <summary>A world with the given scenes, stepped at a fixed 0.02 s; starts in the first one.</summary>
internal sealed class GameFixture
{
    public World World { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => World.CurrentScene!;

    public GameFixture(string first, params (string name, Action<Scene> build)[] scenes)
        : this(null, first, scenes) { }

    public GameFixture(IInputSource? input, string first, params (string name, Action<Scene> build)[] scenes)
    {
        World = new World(new Log { WriteToStandardError = false }, input: input);
        foreach (var (name, build) in scenes) World.Scenes.Register(name, build);
        Host = new HeadlessHost(World);
        Host.Start(first);
    }

    public void Step(int n = 1) { for (int i = 0; i < n; i++) Host.Step(); }
    public void Seconds(float s) => Host.RunSeconds(s);
}
