/*
 * Checks that clips built in code drive the objects and components below an animator. Door builds
 * the scene for playback: an animator on the root, a leaf under it, and under that a handle
 * carrying a Probe. The tests step the host and read the values back from the handle, the leaf or
 * the root. Track paths start from the animator's object, so an empty path is the root itself. A
 * default host step moves the clip on by 0.1 s, which the step counts rely on. Bad data needs no
 * scene, as it must throw while the clip or controller is being built.
 */
using System.Numerics;
using Duskhall.Engine.Animation;
using static Duskhall.Engine.Animation.AnimationClip;

namespace Duskhall.Engine.Tests.Animation;

public class ClipTests
{
    private const string Path = "Leaf/Handle";

    /// <summary>
    /// Start, Middle and End are what Read must give at times 0, 0.5 and 1. Clip is a factory, so
    /// the clip is built inside the test that uses it and a builder that throws fails that case
    /// alone.
    /// </summary>
    public sealed record Case(string Name, Func<AnimationClip> Clip, Func<GameObject, float> Read, float Start, float Middle, float End)
    {
        /// <summary>
        /// A record's own text would list its members, delegates included; the name alone labels
        /// the case in the test output.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Continuous tracks expect the halfway value, such as 15 between 10 and 20. Flags are read as
    /// 1 or 0 to fit the same float comparison; a bool key counts from its own time, so the key at
    /// 0.5 already decides the middle value. The stepped float has no key at 0.5 and still holds
    /// the 0 of its first key there.
    /// </summary>
    public static TheoryData<Case> Tracks => new()
    {
        new Case("position", () => new AnimationClip("c").LocalPosition(Path, Key(0f, Vector3.Zero), Key(1f, new Vector3(2, 0, 0))),
            o => o.Transform.LocalPosition.X, 0, 1, 2),
        new Case("euler rotation", () => new AnimationClip("c").LocalEuler(Path, Key(0f, Vector3.Zero), Key(1f, new Vector3(0, 90, 0))),
            o => o.Transform.LocalEulerAngles.Y, 0, 45, 90),
        new Case("quaternion rotation", () => new AnimationClip("c").LocalRotation(Path, Key(0f, Quaternion.Identity), Key(1f, MathX.Euler(0, 90, 0))),
            o => o.Transform.LocalEulerAngles.Y, 0, 45, 90),
        new Case("scale", () => new AnimationClip("c").LocalScale(Path, Key(0f, Vector3.One), Key(1f, new Vector3(1, 3, 1))),
            o => o.Transform.LocalScale.Y, 1, 2, 3),
        new Case("active flag", () => new AnimationClip("c").Active(Path, Key(0f, true), Key(0.5f, false), Key(1f, true)),
            o => o.ActiveSelf ? 1 : 0, 1, 0, 1),
        new Case("colour member", () => new AnimationClip("c").Member(Path, static (Probe p, Color v) => p.Tint = v, Key(0f, Color.Clear), Key(1f, Color.White)),
            o => o.GetComponent<Probe>()!.Tint.A, 0, 0.5f, 1),
        new Case("float field", () => new AnimationClip("c").Member(Path, static (Probe p, float v) => p.Alpha = v, Key(0f, 0f), Key(1f, 1f)),
            o => o.GetComponent<Probe>()!.Alpha, 0, 0.5f, 1),
        new Case("float property", () => new AnimationClip("c").Member(Path, static (Probe p, float v) => p.Level = v, Key(0f, 10f), Key(1f, 20f)),
            o => o.GetComponent<Probe>()!.Level, 10, 15, 20),
        new Case("vector field", () => new AnimationClip("c").Member(Path, static (Probe p, Vector3 v) => p.Offset = v, Key(0f, Vector3.Zero), Key(1f, new Vector3(0, 4, 0))),
            o => o.GetComponent<Probe>()!.Offset.Y, 0, 2, 4),
        new Case("bool field", () => new AnimationClip("c").Member(Path, static (Probe p, bool v) => p.Lit = v, Key(0f, false), Key(0.5f, true), Key(1f, true)),
            o => o.GetComponent<Probe>()!.Lit ? 1 : 0, 0, 1, 1),
        new Case("enabled flag through the base type", () => new AnimationClip("c").Member(Path, static (Component c, bool v) => c.Enabled = v, Key(0f, true), Key(0.5f, false), Key(1f, false)),
            o => o.GetComponent<Probe>()!.Enabled ? 1 : 0, 1, 0, 0),
        new Case("stepped float", () => Stepped(new AnimationClip("c").Member(Path, static (Probe p, float v) => p.Alpha = v, Key(0f, 0f), Key(1f, 1f))),
            o => o.GetComponent<Probe>()!.Alpha, 0, 0, 1),
    };

    /// <summary>A component no object of the door carries.</summary>
    private sealed class Absent : Component { public float Alpha; }

    /// <summary>
    /// Changes the first track only, so it fits clips with a single track, and hands back the same
    /// instance to keep the case one expression.
    /// </summary>
    private static AnimationClip Stepped(AnimationClip c)
    {
        c.Tracks[0].Interpolation = KeyInterpolation.Step;
        return c;
    }

    /// <summary>
    /// The names Leaf and Handle must match Path, or the tracks find no target.
    /// </summary>
    private static (HeadlessHost host, (Animator anim, GameObject handle) built) Door(AnimationClip clip, List<string>? warnings = null, bool loop = false) =>
        AnimScene.Start(s =>
        {
            var root = s.CreateObject("Door");
            var leaf = s.CreateObject("Leaf", root);
            var handle = s.CreateObject("Handle", leaf);
            handle.AddComponent<Probe>();
            return (AnimScene.AddAnimator(root, AnimScene.Single(clip, loop)), handle);
        }, warnings);

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_track_kind_is_sampled_at_start_middle_and_end_on_a_child_path(Case c)
    {
        var (host, (anim, handle)) = Door(c.Clip());
        anim.Speed = 0f; // hold the time that Play sets
        float[] times = [0f, 0.5f, 1f];
        float[] expected = [c.Start, c.Middle, c.End];
        for (int i = 0; i < 3; i++)
        {
            // Play restarts the state at the wanted time, and zero speed keeps the step from
            // moving past it. The clip does not loop, so time 1 reads the last key and does not
            // wrap to the first.
            anim.Play("S", times[i]);
            host.Step();
            Assert.Equal(expected[i], c.Read(handle), 3);
        }
    }

    [Fact]
    public void A_door_opening_clip_swings_the_leaf_over_its_length_and_holds_the_end()
    {
        var open = new AnimationClip("Open").LocalEuler("Leaf", Key(0f, Vector3.Zero), Key(0.6f, new Vector3(0, 90, 0)));
        var (host, (anim, handle)) = Door(open);
        var leaf = handle.Transform.Parent!;
        // Three steps of 0.1 s are half of the 0.6 s clip, hence 45 of 90 degrees. Ten more run
        // past the end, where the angle must stay.
        host.Run(3);
        Assert.Equal(45f, leaf.LocalEulerAngles.Y, 2);
        host.Run(10);
        Assert.Equal(90f, leaf.LocalEulerAngles.Y, 2);
        Assert.True(anim.IsCurrentStateFinished);
    }

    [Fact]
    public void A_looping_clip_wraps_round_to_its_start()
    {
        var clip = new AnimationClip("spin").LocalPosition(Path, Key(0f, Vector3.Zero), Key(1f, new Vector3(10, 0, 0)));
        var (host, (_, handle)) = Door(clip, loop: true);
        // Twelve steps make 1.2 s, which wraps to 0.2 s in the 1 s clip: a fifth of the way to 10
        // is 2.
        host.Run(12);
        Assert.Equal(2f, handle.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void A_missing_target_is_one_warning_and_the_other_tracks_still_play()
    {
        var warnings = new List<string>();
        // Three of the four tracks cannot bind: two name a path with no object, one a component
        // type the handle lacks.
        var clip = new AnimationClip("broken")
            .LocalPosition("Leaf/Nowhere", Key(0f, Vector3.Zero), Key(1f, Vector3.One))
            .Member("Leaf/Nowhere", static (Probe p, float v) => p.Level = v, Key(0f, 0f), Key(1f, 1f))
            .Member(Path, static (Absent a, float v) => a.Alpha = v, Key(0f, 0f), Key(1f, 1f))
            .Member(Path, static (Probe p, float v) => p.Alpha = v, Key(0f, 0f), Key(1f, 1f));
        var (host, (_, handle)) = Door(clip, warnings);
        host.Run(20);
        // Three after twenty steps means one for each broken track, not one for each frame.
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("no object at path 'Leaf/Nowhere'"));
        Assert.Contains(warnings, w => w.Contains("no Absent on 'Handle'"));
        Assert.Equal(1f, handle.GetComponent<Probe>()!.Alpha, 3);
        // The Level track was aimed at Leaf/Nowhere and must not land on the handle's Probe
        // instead.
        Assert.Equal(0f, handle.GetComponent<Probe>()!.Level);
    }

    [Fact]
    public void A_target_destroyed_while_playing_is_skipped()
    {
        var clip = new AnimationClip("c").LocalPosition(Path, Key(0f, Vector3.Zero), Key(1f, Vector3.One))
            .LocalPosition("", Key(0f, Vector3.Zero), Key(1f, new Vector3(0, 5, 0)));
        var (host, (anim, handle)) = Door(clip);
        // One step with the handle alive puts its track in use before the object goes away.
        host.Step();
        anim.Scene.Destroy(handle);
        host.Run(12);
        Assert.Equal(5f, anim.Transform.LocalPosition.Y, 3);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void Bad_clip_data_is_refused_when_it_is_built()
    {
        Assert.Throws<ArgumentException>(() => new AnimationClip("c").LocalPosition("", Key(float.NaN, Vector3.Zero)));
        Assert.Throws<ArgumentException>(() => new AnimationClip("c").LocalPosition("", Key(-1f, Vector3.Zero)));
        // A local scale is a vector, so a track of floats does not fit it.
        Assert.Throws<ArgumentException>(() => new AnimationClip("c").Add(new AnimationTrack<float>("", TrackProperty.LocalScale, [Key(0f, 1f)])));
        Assert.Throws<ArgumentException>(() => new AnimationClip("c").Member("", static (Probe p, string v) => { }, Key(0f, "text")));
        // Built directly, a Member track has no setter to write its value through.
        Assert.Throws<ArgumentException>(() => new AnimationClip("c").Add(new AnimationTrack<float>("", TrackProperty.Member, [Key(0f, 1f)])));
        // Assert.Throws wants the exact type, so the base ArgumentException would fail here.
        Assert.Throws<ArgumentNullException>(() => new AnimationClip("c").Member("", (Action<Probe, float>)null!, Key(0f, 1f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("c") { Length = -1f });
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimatorController().AddState("S", speed: float.NaN));
        // T was never added, and a transition may only name states the controller has.
        Assert.Throws<ArgumentException>(() => new AnimatorController().AddState("S").AddTransition("S", "T"));
    }
}
