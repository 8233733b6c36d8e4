/*
 * Shared support for the 2D physics tests: a recording component and a small world that runs
 * without a window. World2D starts a scene on a HeadlessHost, its helpers fill that scene with
 * colliders and bodies, and Run advances it frame by frame. ContactLog turns callbacks into
 * strings in the order they arrive, which tests compare afterwards.
 */
using System.Numerics;
using Duskhall.Engine.Physics;

namespace Duskhall.Engine.Tests.Physics2D;

/// <summary>Writes down every 2D callback its object receives, as "Enter:other" and so on.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Events = new();

    protected internal override void OnTriggerEnter2D(Collider2D other) => Events.Add("Enter:" + other.Name);
    protected internal override void OnTriggerStay2D(Collider2D other) => Events.Add("Stay:" + other.Name);
    protected internal override void OnTriggerExit2D(Collider2D other) => Events.Add("Exit:" + other.Name);
    protected internal override void OnCollisionEnter2D(Collider2D other) => Events.Add("Hit:" + other.Name);
    protected internal override void OnCollisionExit2D(Collider2D other) => Events.Add("Part:" + other.Name);

    /// <summary>
    /// The colon is part of the match, so a prefix has to be the whole event kind and not just its
    /// beginning.
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix + ":"));
}

/// <summary>A 2D scene stepped at 0.02 s frames (one physics step per frame) unless told otherwise.</summary>
internal sealed class World2D
{
    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    /// <summary>
    /// Fetched from the scene on each use, so it needs Scene to be set, as it is once the
    /// constructor reaches the build callback.
    /// </summary>
    public Physics2DWorld Physics => Scene.GetSystem<Physics2DWorld>();
    public List<string> Warnings { get; } = new();

    public World2D(Action<World2D>? build = null, float frameTime = GameTime.FixedStep)
    {
        var log = new Log { WriteToStandardError = false };
        // Keeps warnings and anything more severe, so that tests can count refused input.
        log.Written += (level, msg) => { if (level >= LogLevel.Warning) Warnings.Add(msg); };
        var world = new World(log);
        // Filled by the callback registered below, which runs during Host.Start. The scene can be
        // read only after that call, hence the order of these lines.
        Scene scene = null!;
        world.Scenes.Register("2d", s => { scene = s; });
        Host = new HeadlessHost(world, frameTime);
        Host.Start("2d");
        Scene = scene;
        // Runs last, when Host and Scene are set and the helpers can be used.
        build?.Invoke(this);
    }

    /// <summary>
    /// Adds no Rigidbody2D, which makes this a solid that stays in place.
    /// </summary>
    public GameObject Ground(string name, Vector2 center, Vector2 size)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = new Vector3(center, 0f);
        o.AddComponent(new BoxCollider2D { Size = size });
        return o;
    }

    public Rigidbody2D Box(string name, Vector2 at, Vector2? size = null, RigidbodyType2D type = RigidbodyType2D.Dynamic, bool trigger = false)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent(new BoxCollider2D { Size = size ?? Vector2.One, IsTrigger = trigger });
        return o.AddComponent(new Rigidbody2D { BodyType = type });
    }

    public Rigidbody2D Ball(string name, Vector2 at, float radius = 0.5f)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent(new CircleCollider2D { Radius = radius });
        return o.AddComponent(new Rigidbody2D());
    }

    public GameObject Volume(string name, Vector2 center, Vector2 size)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = new Vector3(center, 0f);
        o.AddComponent(new BoxCollider2D { Size = size, IsTrigger = true });
        return o;
    }

    /// <summary>
    /// Counts frames, not physics steps: the two agree at the default frame time, but at 0.1 s one
    /// frame holds five steps.
    /// </summary>
    public void Run(int steps) => Host.Run(steps);
}
