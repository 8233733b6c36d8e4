/*
 * Runs small animator controllers in a headless world and checks the parameters, current state and
 * state time that come out. A test builds a controller, and AnimScene.Start loads it in a fresh
 * world through a scene builder that attaches the animator. The test then sets parameters, steps
 * the host and reads the animator back. Parameter writes and Play show at once, while transitions
 * wait for a step. Starting the host adds no state time, so an expected time is the number of
 * frames run times the frame length, and the time scale where that applies.
 */
using System.Numerics;
using Duskhall.Engine.Animation;
using static Duskhall.Engine.Animation.AnimationClip;

namespace Duskhall.Engine.Tests.Animation;

/// <summary>A component with one member of each kind a clip can drive.</summary>
public sealed class Probe : Component
{
    public float Alpha;
    public bool Lit;
    public Color Tint = Color.White;
    public Vector3 Offset;
    /// <summary>
    /// A property beside the plain fields, so it is reached through a setter instead of direct
    /// storage.
    /// </summary>
    public float Level { get; set; }
    public readonly float Fixed = 3f;
}

internal static class AnimScene
{
    /// <summary>
    /// Seconds per step. The times expected in the tests are literals worked out from it (3 frames
    /// read 0.3), so changing it means recalculating them and the clip lengths chosen around them.
    /// </summary>
    public const float Frame = 0.1f;

    /// <summary>Builds a one-scene world stepped at 0.1 s frames; the builder returns what the test needs.</summary>
    public static (HeadlessHost host, T built) Start<T>(Func<Scene, T> build, List<string>? warnings = null)
    {
        var log = new Log { WriteToStandardError = false };
        // Subscribed before the world exists, so warnings raised while the scene is being built
        // are collected too. Messages below warning level are dropped, which lets tests count the
        // list exactly.
        if (warnings != null) log.Written += (level, msg) => { if (level >= LogLevel.Warning) warnings.Add(msg); };
        var world = new World(log);
        // Filled by the scene builder, which has run by the time host.Start returns; reading it
        // earlier would give the bare default.
        T built = default!;
        world.Scenes.Register("anim", s => built = build(s));
        var host = new HeadlessHost(world, Frame);
        host.Start("anim");
        return (host, built);
    }

    public static Animator AddAnimator(GameObject o, AnimatorController c)
    {
        // The controller is set before the animator joins the object, so the component already has
        // its states and parameters when it is added.
        var a = new Animator { Controller = c };
        o.AddComponent(a);
        return a;
    }

    /// <summary>A controller with one state whose clip is the given one.</summary>
    public static AnimatorController Single(AnimationClip clip, bool? loop = null) =>
        new AnimatorController().AddState("S", clip, loop: loop);
}

public class AnimatorParameterTests
{
    [Fact]
    public void Parameters_keep_their_values_and_refuse_unknown_names_wrong_types_and_nan()
    {
        var warnings = new List<string>();
        // The starting values true, 2 and 0.5 are set explicitly so that the first reads show the
        // controller's own defaults being used.
        var c = new AnimatorController().AddBool("isOpen", true).AddInt("speed", 2).AddFloat("blend", 0.5f).AddTrigger("Saved").AddState("Idle");
        var (host, a) = AnimScene.Start(s => AnimScene.AddAnimator(s.CreateObject("door"), c), warnings);

        Assert.True(a.GetBool("isOpen"));
        Assert.Equal(2, a.GetInteger("speed"));
        Assert.Equal(0.5f, a.GetFloat("blend"));
        Assert.False(a.GetTrigger("Saved"));

        a.SetBool("isOpen", false);
        a.SetInteger("speed", 5);
        a.SetFloat("blend", 0.25f);
        a.SetTrigger("Saved");
        Assert.False(a.GetBool("isOpen"));
        Assert.Equal(5, a.GetInteger("speed"));
        Assert.Equal(0.25f, a.GetFloat("blend"));
        Assert.True(a.GetTrigger("Saved"));
        a.ResetTrigger("Saved");
        Assert.False(a.GetTrigger("Saved"));

        // The refused NaN leaves the 0.25 written above in place and adds the first of the three
        // warnings.
        a.SetFloat("blend", float.NaN);
        Assert.Equal(0.25f, a.GetFloat("blend"));
        // isOpen was set to false above, so a 1 converted to a bool would show up as true in the
        // next check.
        a.SetInteger("isOpen", 1); // wrong type: refused
        Assert.False(a.GetBool("isOpen"));
        a.SetBool("missing", true);
        a.SetBool("missing", true);
        Assert.False(a.GetBool("missing"));
        // Stepping before the count means a warning repeated by the animator's own frame work
        // would also be caught.
        host.Run(3);

        Assert.Equal(3, warnings.Count); // nan, wrong type, unknown name (once)
        Assert.Contains(warnings, w => w.Contains("'missing'"));
    }

    [Fact]
    public void Each_copy_of_an_animator_keeps_its_own_values()
    {
        var c = new AnimatorController().AddBool("isOpen").AddState("Shut");
        var (host, a) = AnimScene.Start(s => AnimScene.AddAnimator(s.CreateObject("door"), c));
        a.SetBool("isOpen", true);
        // The source holds true when it is copied, yet the copy reads false: it starts from the
        // controller's default, not from the source's current value. The opposite writes that
        // follow show that neither animator reaches the other's values.
        var copy = a.Scene.Instantiate(a.GameObject).GetComponent<Animator>()!;
        Assert.False(copy.GetBool("isOpen"));
        copy.SetBool("isOpen", true);
        a.SetBool("isOpen", false);
        Assert.True(copy.GetBool("isOpen"));
        host.Step();
    }
}

public class AnimatorTransitionTests
{
    /// <summary>
    /// Shut is added first and is therefore the starting state. Knock drives both Shut to Knocked
    /// and Knocked back to Shut, so a trigger that was not used up would send the door back again.
    /// </summary>
    private static AnimatorController Door()
    {
        var c = new AnimatorController().AddBool("isOpen").AddTrigger("Knock")
            .AddState("Shut").AddState("Open").AddState("Knocked");
        c.AddTransition("Shut", "Open").WhenTrue("isOpen");
        c.AddTransition("Open", "Shut").WhenFalse("isOpen");
        c.AddTransition("Shut", "Knocked").WhenTrigger("Knock");
        c.AddTransition("Knocked", "Shut").WhenTrigger("Knock");
        return c;
    }

    [Fact]
    public void A_bool_moves_the_door_between_states_in_the_late_work()
    {
        var (host, a) = AnimScene.Start(s => AnimScene.AddAnimator(s.CreateObject("leaf"), Door()));
        Assert.Equal("Shut", a.CurrentStateName);
        a.SetBool("isOpen", true);
        Assert.True(a.IsInState("Shut")); // not before the animator runs
        host.Step();
        Assert.True(a.IsInState("Open"));
        // isOpen stays true for these frames, so the way back, which needs it false, is not taken.
        host.Run(5);
        Assert.True(a.IsInState("Open"));
        a.SetBool("isOpen", false);
        host.Step();
        Assert.Equal("Shut", a.CurrentStateName);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_that_takes_it_and_kept_until_then()
    {
        var (host, a) = AnimScene.Start(s => AnimScene.AddAnimator(s.CreateObject("leaf"), Door()));
        a.SetBool("isOpen", true);
        host.Step();
        a.SetTrigger("Knock"); // no transition from Open uses it: it waits
        host.Run(3);
        Assert.True(a.GetTrigger("Knock"));
        Assert.True(a.IsInState("Open"));

        a.SetBool("isOpen", false);
        host.Step(); // Open -> Shut
        host.Step(); // Shut -> Knocked takes the trigger
        Assert.True(a.IsInState("Knocked"));
        Assert.False(a.GetTrigger("Knock"));
        // If the trigger were still set, these frames would carry the door back to Shut, because
        // that transition also waits for Knock.
        host.Run(3);
        Assert.True(a.IsInState("Knocked")); // one trigger, one transition
    }

    /// <summary>
    /// The rows with value equal to threshold fix the boundary: 2 is neither greater nor less than
    /// 2, so both comparisons are strict.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Greater, 2f, 3f, true)]
    [InlineData(ConditionMode.Greater, 2f, 2f, false)]
    [InlineData(ConditionMode.Less, 2f, 1f, true)]
    [InlineData(ConditionMode.Less, 2f, 2f, false)]
    [InlineData(ConditionMode.Equals, 4f, 4f, true)]
    [InlineData(ConditionMode.Equals, 4f, 5f, false)]
    [InlineData(ConditionMode.NotEqual, 4f, 5f, true)]
    [InlineData(ConditionMode.NotEqual, 4f, 4f, false)]
    public void Number_conditions_compare_ints_and_floats_with_their_threshold(ConditionMode mode, float threshold, float value, bool taken)
    {
        // Each row runs once with an int and once with a float parameter. The values are whole
        // numbers, so the cast to int loses nothing.
        foreach (bool isInt in new[] { true, false })
        {
            var c = new AnimatorController().AddState("A").AddState("B");
            if (isInt) c.AddInt("n"); else c.AddFloat("n");
            c.AddTransition("A", "B").When("n", mode, threshold);
            var (host, a) = AnimScene.Start(s => AnimScene.AddAnimator(s.CreateObject("o"), c));
            if (isInt) a.SetInteger("n", (int)value); else a.SetFloat("n", value);
            host.Step();
            Assert.Equal(taken ? "B" : "A", a.CurrentStateName);
        }
    }

    [Fact]
    public void An_any_state_transition_leaves_every_state_but_does_not_restart_its_target()
    {
        var c = new AnimatorController().AddInt("speed").AddBool("caught")
            .AddState("Idle", new AnimationClip("idle") { Length = 2f }).AddState("Walk").AddState("JumpScare", new AnimationClip("scare") { Length = 5f });
        c.AddTransition("Idle", "Walk").When("speed", ConditionMode.Greater, 0);
        c.AddAnyStateTransition("JumpScare").WhenTrue("caught");
        var (host, a) = AnimScene.Start(s => AnimScene.AddAnimator(s.CreateObject("stalker"), c));
        a.SetInteger("speed", 3);
        // One step is enough to leave Idle although its clip lasts 2 s: a transition without an
        // exit time does not wait for the clip.
        host.Step();
        Assert.True(a.IsInState("Walk"));
        a.SetBool("caught", true);
        host.Step();
        Assert.True(a.IsInState("JumpScare"));
        // caught stays true, so the any-state condition holds on all ten frames. Ten frames of 0.1
        // s give 1.0; restarting on each frame would keep the time near zero. The 5 s clip is long
        // enough not to end meanwhile.
        host.Run(10);
        Assert.True(a.IsInState("JumpScare"));
        Assert.Equal(1.0f, a.CurrentStateTime, 3); // it kept playing instead of starting over each frame
    }

    [Fact]
    public void An_exit_time_waits_for_the_clip_to_end()
    {
        // The length lies midway between frame 9 (0.9 s) and frame 10 (1.0 s), so small rounding
        // errors in the summed time cannot change which frame ends the clip.
        var cover = new AnimationClip("0to1") { Length = 0.95f };
        var c = new AnimatorController().AddState("0to1", cover).AddState("Covered");
        c.AddTransition("0to1", "Covered").AfterExitTime();
        var (host, a) = AnimScene.Start(s => AnimScene.AddAnimator(s.CreateObject("cover"), c));
        host.Run(9);
        Assert.True(a.IsInState("0to1"));
        Assert.False(a.IsCurrentStateFinished);
        host.Run(1);
        Assert.True(a.IsInState("Covered"));
    }

    [Fact]
    public void Play_jumps_to_a_named_state_from_its_start_and_an_unknown_name_only_warns()
    {
        var warnings = new List<string>();
        var c = new AnimatorController().AddState("Idle").AddState("Door_Locked", new AnimationClip("rattle") { Length = 0.5f });
        var (host, a) = AnimScene.Start(s => AnimScene.AddAnimator(s.CreateObject("leaf"), c), warnings);
        // Unlike a parameter change, Play takes effect without a step, as the next check shows.
        a.Play("Door_Locked");
        Assert.True(a.IsInState("Door_Locked"));
        host.Run(3);
        // Compared to three decimals because repeated 0.1 s steps add up with small float errors.
        // After the replay below, the time is compared with exactly zero.
        Assert.Equal(0.3f, a.CurrentStateTime, 3);
        a.Play("Door_Locked"); // again from the start
        Assert.Equal(0f, a.CurrentStateTime);

        a.Play("Nope");
        Assert.True(a.IsInState("Door_Locked"));
        // A single warning also shows that the two valid Play calls logged none.
        Assert.Single(warnings);
        Assert.Contains("Nope", warnings[0]);
    }

    [Fact]
    public void Current_state_reports_time_normalised_time_and_finish()
    {
        var c = new AnimatorController().AddState("Once", new AnimationClip("once") { Length = 1f }).AddState("Loop", new AnimationClip("loop", loop: true) { Length = 1f });
        var (host, a) = AnimScene.Start(s => AnimScene.AddAnimator(s.CreateObject("o"), c));
        host.Run(5);
        Assert.Equal(0.5f, a.CurrentStateNormalizedTime, 3);
        Assert.False(a.IsCurrentStateFinished);
        // With the 5 frames before, this makes 12 frames over a 1 s clip. Normalised time runs on
        // past 1 to 1.2 instead of stopping at the end, and the state counts as finished.
        host.Run(7);
        Assert.Equal(1.2f, a.CurrentStateNormalizedTime, 3);
        Assert.True(a.IsCurrentStateFinished);

        a.Play("Loop");
        // For a looping clip the whole part counts completed passes: 25 frames give 2.5, two
        // passes and a half, and the state still does not count as finished.
        host.Run(25);
        Assert.Equal(2.5f, a.CurrentStateNormalizedTime, 3);
        Assert.False(a.IsCurrentStateFinished);
    }

    [Fact]
    public void A_disabled_animator_stands_still_and_goes_on_when_enabled()
    {
        var c = new AnimatorController().AddState("Course", new AnimationClip("course") { Length = 10f });
        var (host, a) = AnimScene.Start(s => AnimScene.AddAnimator(s.CreateObject("map"), c));
        host.Run(2);
        a.Enabled = false;
        // These five frames are not made up later: the time stays at 0.2 and the next enabled
        // frame brings it to 0.3, not 0.8.
        host.Run(5);
        Assert.Equal(0.2f, a.CurrentStateTime, 3);
        a.Enabled = true;
        host.Run(1);
        Assert.Equal(0.3f, a.CurrentStateTime, 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_a_scaled_animator_but_not_an_unscaled_one()
    {
        var c = new AnimatorController().AddState("S", new AnimationClip("s") { Length = 10f });
        var (host, pair) = AnimScene.Start(s =>
        {
            var scaled = AnimScene.AddAnimator(s.CreateObject("game"), c);
            var menu = AnimScene.AddAnimator(s.CreateObject("menu"), c);
            // The pause menu relies on this flag: MENU sets it on its animator and then stops game
            // time with a time scale of 0.
            menu.UseUnscaledTime = true;
            return (scaled, menu);
        });
        host.World.Time.TimeScale = 0f;
        host.Run(4);
        Assert.Equal(0f, pair.scaled.CurrentStateTime);
        Assert.Equal(0.4f, pair.menu.CurrentStateTime, 3);
        host.World.Time.TimeScale = 0.5f;
        // Two frames at half speed add 2 × 0.1 × 0.5 = 0.1 s. The scaled animator goes on from
        // zero, without catching up on the four frozen frames.
        host.Run(2);
        Assert.Equal(0.1f, pair.scaled.CurrentStateTime, 3);
    }
}
