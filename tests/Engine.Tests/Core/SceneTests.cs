/*
 * Pins down how a scene changes, finds, copies and places its objects, and how Euler angles map to
 * rotations. Where a test needs starting content, it builds it in the callback given to Fixture,
 * keeps references in captured locals, and works on the running scene afterwards. Scene changes
 * are requested first and seen only after a Step, so the order of request, check and Step matters.
 * The two copy tests fill Holder and Keeper components on a small template tree, instantiate it,
 * and compare the copy's fields with the template's.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Gives the copy tests one reference to an object, one to a component, a list of references
    /// and a plain value, since a copy must treat these differently.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Target;
        public Holder? Partner;
        public List<GameObject> Items = new();
        public float Value;
    }

    [Fact]
    public void UnknownSceneGivesNoLoadAndOneLogLine()
    {
        var f = new Fixture((s, fx) => s.CreateObject("here"));
        // Taken as a baseline, so that errors logged while the fixture started do not count.
        int errors = f.World.Log.ErrorCount;
        Assert.Null(f.World.LoadSceneAsync("Nowhere"));
        Assert.False(f.World.LoadScene("Nowhere"));
        f.Step();
        Assert.Equal("Test", f.Scene.Name);
        // One line for each of the two refused calls; the Step between adds none, so nothing was
        // left queued.
        Assert.Equal(errors + 2, f.World.Log.ErrorCount);
        Assert.Contains(f.World.Log.Recent, l => l.Contains("'Nowhere'"));
    }

    [Fact]
    public void SceneChangeHappensAtTheEndOfTheFrameAndTheFirstRequestStands()
    {
        var f = new Fixture((s, fx) => s.CreateObject("old"));
        f.World.Scenes.Register("A", s => s.CreateObject("in-a"));
        f.World.Scenes.Register("B", s => s.CreateObject("in-b"));
        // A is requested first and is still pending when B is asked for, so B's request has no
        // effect: after the Step the scene is A. The handle reports done only once the change has
        // happened.
        var load = f.World.LoadSceneAsync("A");
        f.World.LoadScene("B");
        Assert.NotNull(load);
        Assert.False(load!.IsDone);
        Assert.Equal("Test", f.Scene.Name);
        f.Step();
        Assert.True(load.IsDone);
        Assert.Equal("A", f.Scene.Name);
        Assert.NotNull(f.Scene.Find("in-a"));
    }

    [Fact]
    public void FindsByTypeTagAndNameSkippingInactive()
    {
        var f = new Fixture((s, fx) =>
        {
            var a = s.CreateObject("a"); a.Tag = "Player"; a.AddComponent(new Holder { Value = 1 });
            var b = s.CreateObject("b"); b.Tag = "Player"; b.AddComponent(new Holder { Value = 2 });
            // The object created first is the one switched off. A search that skips inactive
            // objects must therefore pass over it and give Value 2, while includeInactive gives
            // Value 1.
            a.SetActive(false);
        });
        Assert.Equal(2, f.Scene.FindFirst<Holder>()!.Value);
        Assert.Equal(1, f.Scene.FindFirst<Holder>(includeInactive: true)!.Value);
        Assert.Equal("b", f.Scene.FindWithTag("Player")!.Name);
        Assert.Null(f.Scene.Find("a"));
        Assert.NotNull(f.Scene.Find("a", includeInactive: true));
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndRedirectsInnerReferences()
    {
        GameObject? template = null, outside = null;
        var f = new Fixture((s, fx) =>
        {
            outside = s.CreateObject("outside");
            template = s.CreateObject("door");
            var leaf = s.CreateObject("leaf", template);
            leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
            var h = template.AddComponent(new Holder { Target = leaf, Value = 5 });
            // One reference into the template's tree and one out of it: in the copy the first must
            // change to the new leaf, the second must stay.
            h.Items.Add(leaf); h.Items.Add(outside);
            // Partner leads to a component deeper in the tree, so the redirect has to cover
            // components as well as objects.
            h.Partner = leaf.AddComponent(new Holder { Target = outside });
        });
        var copy = f.Scene.Instantiate(template!, new Vector3(10, 0, 0), Quaternion.Identity);
        var ch = copy.GetComponent<Holder>()!;
        var copyLeaf = copy.Transform.GetChild(0).GameObject;
        Assert.Same(copyLeaf, ch.Target);
        Assert.Same(copyLeaf.GetComponent<Holder>(), ch.Partner);
        Assert.Same(outside, ch.Partner!.Target);
        Assert.Equal(new[] { copyLeaf, outside }, ch.Items);
        Assert.NotSame(template!.GetComponent<Holder>()!.Items, ch.Items);
        // The root was placed at x = 10 and the leaf keeps its local offset of 1, hence 11.
        Assert.Equal(new Vector3(11, 0, 0), copyLeaf.Transform.Position);
        Assert.Equal(5, ch.Value);
    }

    /// <summary>Run-time state of every kind a component keeps, public and private.</summary>
    private sealed class Keeper : Component
    {
        public List<int> Numbers = new() { 1, 2 };
        public int[] Counts = { 3, 4 };
        public List<Vector3> Points = new() { Vector3.One };
        public Dictionary<string, List<GameObject>> ByName = new();
        public List<(Transform at, float weight)> Weighted = new();
        /// <summary>
        /// Set to the same list as Numbers in the test, to show whether sharing between fields
        /// survives a copy.
        /// </summary>
        public List<int>? Alias;
        public Mesh? Shared;
        public Sequence? Running;
        /// <summary>
        /// A value tuple inside an object field: the declared type says nothing about the list
        /// within, so the copy has to go by the run-time type to give Tags a list of its own.
        /// </summary>
        public object Boxed = (Transform: (Transform?)null, Tags: new List<string> { "t" });
        private readonly List<string> _names = new() { "a" };
        /// <summary>
        /// The comparer ignores case, so looking up "X" in the copy succeeds only if the comparer
        /// came along with the contents.
        /// </summary>
        private readonly HashSet<string> _seen = new(StringComparer.OrdinalIgnoreCase) { "x" };
        /// <summary>
        /// Enumerates as 3, 2, 1, last pushed first. Pushing those onto a new stack in that order
        /// would turn it round to 1, 2, 3.
        /// </summary>
        private readonly Stack<int> _undo = new(new[] { 1, 2, 3 });
        private readonly HashSet<int> _warned = new() { 7 };
        public List<string> Names => _names;
        public HashSet<string> Seen => _seen;
        public Stack<int> Undo => _undo;
        public HashSet<int> Warned => _warned;
        // As the game's components do: a copy starts with nothing warned about.
        protected internal override void OnCopied() => _warned.Clear();
    }

    [Fact]
    public void CopiesOwnTheirCollectionsWithCopiedContentsAndRedirectedReferences()
    {
        GameObject? template = null, outside = null;
        var f = new Fixture((s, fx) =>
        {
            outside = s.CreateObject("outside");
            template = s.CreateObject("crate");
            var lid = s.CreateObject("lid", template);
            var k = template.AddComponent(new Keeper { Shared = MeshBuilder.Box(Vector3.One) });
            k.ByName["lid"] = new List<GameObject> { lid, outside };
            k.Weighted.Add((lid.Transform, 0.5f));
            k.Weighted.Add((outside.Transform, 1f));
            k.Alias = k.Numbers;
        });
        // The template must hold a live sequence, or the check that the copy's Running is null
        // would prove nothing.
        template!.GetComponent<Keeper>()!.Running = template.GetComponent<Keeper>()!.StartSequence(Forever());
        var t = template!.GetComponent<Keeper>()!;
        var copy = f.Scene.Instantiate(template);
        var c = copy.GetComponent<Keeper>()!;
        var copyLid = copy.Transform.GetChild(0).GameObject;

        // Same contents, in their own collections (a stack keeps its order, a set its comparer).
        Assert.Equal(t.Numbers, c.Numbers);
        Assert.Equal(t.Counts, c.Counts);
        Assert.Equal(t.Points, c.Points);
        Assert.Equal(t.Names, c.Names);
        Assert.Equal(t.Undo, c.Undo);
        Assert.Contains("X", c.Seen);
        // References into the copied tree lead into the copy, those outside stay; assets are shared.
        Assert.Equal(new[] { copyLid, outside }, c.ByName["lid"]);
        Assert.Equal(new[] { (copyLid.Transform, 0.5f), (outside!.Transform, 1f) }, c.Weighted);
        Assert.Same(t.Shared, c.Shared);
        // One list behind two fields stays one list in the copy; the template's sequence is not the copy's.
        Assert.Same(c.Numbers, c.Alias);
        Assert.Null(c.Running);
        // Tuple element names do not exist at run time, so the named and the unnamed cast both
        // unbox the same type.
        var boxed = ((Transform? Transform, List<string> Tags))c.Boxed;
        Assert.NotSame(((ValueTuple<Transform?, List<string>>)t.Boxed).Item2, boxed.Tags);
        Assert.Equal(new[] { "t" }, boxed.Tags);

        // Changes the copy's collections and then reads the template's: a collection still shared
        // between the two would show up below as a lost or added element.
        c.Numbers.Add(9); c.Counts[0] = 0; c.Points.Clear(); c.Names.Add("b"); c.Seen.Clear();
        c.Undo.Pop(); c.ByName["lid"].Clear(); c.Weighted.Clear();
        Assert.Equal(new[] { 1, 2 }, t.Numbers);
        Assert.Equal(new[] { 3, 4 }, t.Counts);
        Assert.Single(t.Points);
        Assert.Equal(new[] { "a" }, t.Names);
        Assert.Single(t.Seen);
        // The copy popped its 3; the template's stack still has it on top.
        Assert.Equal(new[] { 3, 2, 1 }, t.Undo);
        Assert.Equal(2, t.ByName["lid"].Count);
        Assert.Equal(2, t.Weighted.Count);
        // The copy's reset cleared its own set, not the template's.
        Assert.Empty(c.Warned);
        Assert.Equal(new[] { 7 }, t.Warned);

        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void TransformHierarchyKeepsWorldPlacement()
    {
        var f = new Fixture((s, fx) => { });
        var parent = f.Scene.CreateObject("p");
        parent.Transform.Position = new Vector3(0, 0, 5);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        var child = f.Scene.CreateObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Turned 90 degrees right: the child's local forward offset lies along +X.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 5), child.Transform.Position) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, parent.Transform.Forward) < 1e-5f);
        // Detaching keeps the world position, so the local one has to be recomputed: it was (0, 0,
        // 1) under the parent and is now (1, 0, 5).
        child.Transform.SetParent(null);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 5), child.Transform.Position) < 1e-5f);
        var nan = new Vector3(float.NaN, 0, 0);
        // A position that is not a number is refused: the old one stays and one warning is logged.
        // The warning count is compared with exactly 1, so nothing earlier in this test may warn.
        child.Transform.Position = nan;
        Assert.True(Vector3.Distance(new Vector3(1, 0, 5), child.Transform.Position) < 1e-5f);
        Assert.Equal(1, f.World.Log.WarningCount);
    }

    /// <summary>
    /// Yaws of 270 and 200 must come back as they went in, not as -90 and -160, so ToEuler has to
    /// keep yaw on the positive side. The angles are compared to two decimals.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(10f, 200f, 15f)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void PositivePitchLooksDown()
    {
        // Turning +Z by 30 degrees about X gives y = -sin 30 = -0.5, so forward dips below the
        // horizon.
        var fwd = Vector3.Transform(Vector3.UnitZ, MathX.Euler(30, 0, 0));
        Assert.True(fwd.Y < 0);
    }
}
