/*
 * Builds the world that the 3D physics tests run in: the constructor wires a log, a world and a
 * headless host, then starts one scene, and the helpers put colliders and bodies into it. Tests
 * change objects through these helpers, advance time through Host, and read answers from Physics.
 * TriggerLog is a component that turns trigger callbacks into strings such as "enter agent", so a
 * test can compare whole event sequences.
 */
using System.Numerics;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.PhysicsTests;

/// <summary>A headless world with one empty scene and helpers to place colliders in it.</summary>
internal sealed class PhysicsRig
{
    public World World { get; }
    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public PhysicsWorld Physics => Scene.Physics();
    public List<string> Warnings { get; } = new();

    public PhysicsRig(Action<Scene>? build = null, float frameTime = 0.02f)
    {
        var log = new Log { WriteToStandardError = false };
        // Errors are collected along with warnings. Subscribing before the world is built means
        // messages logged during setup count too.
        log.Written += (level, text) => { if (level >= LogLevel.Warning) Warnings.Add(text); };
        World = new World(log);
        World.Scenes.Register("test", s => build?.Invoke(s));
        Host = new HeadlessHost(World, frameTime);
        Scene = Host.Start("test");
    }

    public GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    /// <summary>A floor slab whose top is at the given height.</summary>
    public GameObject Floor(float top = 0f, float size = 40f) => Box("floor", new Vector3(0f, top - 0.5f, 0f), new Vector3(size, 1f, size));

    /// <summary>A kinematic capsule body, as a navigation agent carries.</summary>
    public GameObject Agent(string name, Vector3 position)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent(new Rigidbody { IsKinematic = true });
        // Half the height as centre puts the capsule from 0 to 1.8 above the object, so the
        // agent's position is its feet.
        o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        return o;
    }

    public CharacterController Player(Vector3 feet, float height = 2f, float radius = 0.4f)
    {
        var o = Scene.CreateObject("player");
        o.Transform.Position = feet;
        return o.AddComponent(new CharacterController { Radius = radius, Height = height, Center = new Vector3(0f, height / 2f, 0f) });
    }
}

/// <summary>Writes down every trigger callback it receives.</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<string> Events = new();
    public bool DestroyedCalled;

    protected internal override void OnTriggerEnter(Collider other) => Record("enter", other);
    protected internal override void OnTriggerStay(Collider other) => Record("stay", other);
    protected internal override void OnTriggerExit(Collider other) => Record("exit", other);
    protected internal override void OnDestroy() => DestroyedCalled = true;

    private void Record(string what, Collider other)
    {
        // A throwing callback raises World.ExceptionCount, so tests that expect a count of zero
        // also prove that no destroyed component was called.
        if (IsDestroyed) throw new InvalidOperationException("called after destroy");
        Events.Add($"{what} {other.Name}");
    }

    /// <summary>
    /// The added space makes the match cover the whole first word of the event.
    /// </summary>
    public int Count(string what) => Events.Count(e => e.StartsWith(what + " "));
}
