/*
 * Checks two separate things: how a ParticleSystem behaves over time, and how InputBindings turns
 * pressed keys into the codes the game asks for. The particle tests run a small world in a
 * HeadlessHost with a fixed step of 0.02 s, so a number of frames is an exact span of time. The
 * binding tests need no world and work on a fresh table each.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The system is created inside the scene's callback, which runs during host.Start, so ps is
    /// set by the time it is returned. The setup runs before AddComponent, so the component already
    /// has its settings when it joins the scene.
    /// </summary>
    private static (HeadlessHost host, ParticleSystem ps) Make(Action<ParticleSystem> setup)
    {
        var world = new World();
        ParticleSystem? ps = null;
        world.Scenes.Register("p", s =>
        {
            ps = new ParticleSystem();
            setup(ps);
            s.CreateObject("fx").AddComponent(ps);
        });
        var host = new HeadlessHost(world, 0.02f);
        host.Start("p");
        return (host, ps!);
    }

    [Fact]
    public void Burst_then_rate_and_lifetime_bound_the_count()
    {
        var (host, ps) = Make(p => { p.BurstCount = 20; p.EmissionRate = 50; p.Lifetime = 0.5f; p.Duration = 10; });
        // The burst is there as soon as the scene has started, before any frame is run.
        Assert.Equal(20, ps.ParticleCount);
        host.Run(10); // 0.2 s: 10 more, none dead yet
        Assert.Equal(30, ps.ParticleCount);
        host.Run(50); // 1.2 s: the burst is gone, about half a second of emission lives
        // At 50 a second and a life of 0.5 s about 25 are alive, give or take one at the edge of a
        // step.
        Assert.InRange(ps.ParticleCount, 24, 26);
    }

    [Fact]
    public void One_shot_stops_gravity_pulls_and_pause_freezes()
    {
        // With no start speed, only gravity can move the particles along Y. The life of 5 s
        // outlasts the run, so the end of Duration stops the system but leaves its particles
        // alive.
        var (host, ps) = Make(p => { p.Loop = false; p.Duration = 0.1f; p.BurstCount = 5; p.EmissionRate = 0; p.StartSpeed = 0; p.GravityModifier = 1; p.Lifetime = 5; });
        host.Run(10);
        Assert.False(ps.IsPlaying);
        Assert.Equal(5, ps.ParticleCount);
        float y = ps.Particles[0].Position.Y;
        Assert.True(y < -0.1f, $"gravity did not pull: y = {y}");
        // Frames still run at a time scale of 0, but they must not move anything, hence the exact
        // comparison below.
        host.World.Time.TimeScale = 0;
        host.Run(10);
        Assert.Equal(y, ps.Particles[0].Position.Y);
    }

    [Fact]
    public void Bad_numbers_do_not_poison_particles()
    {
        // The burst asks for three, but MaxParticles caps it at two. The NaN speed and gravity
        // must not reach any position.
        var (host, ps) = Make(p => { p.BurstCount = 3; p.StartSpeed = float.NaN; p.Lifetime = float.PositiveInfinity; p.GravityModifier = float.NaN; p.MaxParticles = 2; });
        host.Run(5);
        Assert.Equal(2, ps.ParticleCount);
        foreach (var p in ps.Particles) Assert.True(MathX.IsFinite(p.Position));
    }
}

public class InputBindingsTests
{
    [Fact]
    public void Rebound_key_reports_the_game_code_and_the_old_key_goes_quiet()
    {
        var b = new InputBindings();
        // Translate takes the key pressed and returns the code the game knows the action by, which
        // is the action's default key. Interact is known as E whatever key it sits on.
        Assert.Equal(KeyCode.E, b.Translate(KeyCode.E));
        Assert.True(b.Rebind("Interact", KeyCode.G));
        Assert.Equal(KeyCode.E, b.Translate(KeyCode.G));
        Assert.Equal(KeyCode.None, b.Translate(KeyCode.E));
        Assert.Equal(KeyCode.H, b.Translate(KeyCode.H)); // keys of no action report themselves
    }

    [Fact]
    public void Taking_another_actions_key_swaps_them()
    {
        var b = new InputBindings();
        Assert.True(b.Rebind("Interact", KeyCode.F));
        Assert.Equal(KeyCode.E, b.Translate(KeyCode.F));
        Assert.Equal(KeyCode.F, b.Translate(KeyCode.E)); // the flashlight moved to the old interact key
        // KeyFor goes the other way, from the action's name to the key it now sits on.
        Assert.Equal(KeyCode.E, b.KeyFor("Flashlight"));
    }

    [Fact]
    public void Gamepad_defaults_and_refusals()
    {
        var b = new InputBindings();
        Assert.Equal(KeyCode.Space, b.TranslatePad(KeyCode.PadSouth));
        Assert.Equal(KeyCode.E, b.TranslatePad(KeyCode.PadWest));
        Assert.Equal(KeyCode.F, b.TranslatePad(KeyCode.PadNorth));
        Assert.Equal(KeyCode.LeftControl, b.TranslatePad(KeyCode.PadEast));
        Assert.Equal(KeyCode.LeftShift, b.TranslatePad(KeyCode.PadLeftStick));
        Assert.Equal(KeyCode.Escape, b.TranslatePad(KeyCode.PadStart));
        // Refused in turn are an unknown action, no key at all, a pad button in the keyboard
        // column and a keyboard key in the pad column.
        Assert.False(b.Rebind("Nope", KeyCode.G));
        Assert.False(b.Rebind("Interact", KeyCode.None));
        Assert.False(b.Rebind("Interact", KeyCode.PadSouth));
        Assert.False(b.RebindPad("Interact", KeyCode.G));
    }

    [Fact]
    public void Table_survives_saving_and_bad_text_keeps_the_rest()
    {
        var b = new InputBindings();
        b.Rebind("Interact", KeyCode.G);
        b.RebindPad("Jump", KeyCode.PadNorth);
        var copy = new InputBindings();
        Assert.Equal(0, copy.Load(b.Save()));
        Assert.Equal(KeyCode.G, copy.KeyFor("Interact"));
        // PadNorth reports F by default. After Jump takes it, it reports Space, the code of Jump.
        Assert.Equal(KeyCode.Space, copy.TranslatePad(KeyCode.PadNorth));
        var log = new Log { WriteToStandardError = false };
        var other = new InputBindings();
        // Load returns how many entries it could not use, here the unknown key Banana and the
        // entry without an equals sign. The good entry between them still applies, Interact keeps
        // its default, and both faults share one warning.
        Assert.Equal(2, other.Load("Interact=Banana;Flashlight=K|None;junk", log));
        Assert.Equal(KeyCode.K, other.KeyFor("Flashlight"));
        Assert.Equal(KeyCode.E, other.KeyFor("Interact"));
        Assert.Equal(1, log.WarningCount);
    }
}
