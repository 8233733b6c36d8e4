using Duskhall.Engine;

namespace Duskhall.Game.Tests;

/// <summary>A world with the given scenes, stepped by the shared driver; starts in the first one.</summary>
internal sealed class GameFixture : TestDriver
{
    public GameFixture(string first, params (string name, Action<Scene> build)[] scenes)
        : this(null, first, scenes) { }

    public GameFixture(IInputSource? input, string first, params (string name, Action<Scene> build)[] scenes)
        : base(input: input)
    {
        foreach (var (name, build) in scenes) World.Scenes.Register(name, build);
        Start(first);
    }
}
