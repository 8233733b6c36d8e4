using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Engine.Tests.Core;

public class SceneTests
{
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
        int errors = f.World.Log.ErrorCount;
        Assert.Null(f.World.LoadSceneAsync("Nowhere"));
        Assert.False(f.World.LoadScene("Nowhere"));
        f.Step();
        Assert.Equal("Test", f.Scene.Name);
        Assert.Equal(errors + 2, f.World.Log.ErrorCount);
        Assert.Contains(f.World.Log.Recent, l => l.Contains("'Nowhere'"));
    }

    [Fact]
    public void SceneChangeHappensAtTheEndOfTheFrameAndTheFirstRequestStands()
    {
        var f = new Fixture((s, fx) => s.CreateObject("old"));
        f.World.Scenes.Register("A", s => s.CreateObject("in-a"));
        f.World.Scenes.Register("B", s => s.CreateObject("in-b"));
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
            h.Items.Add(leaf); h.Items.Add(outside);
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
        Assert.Equal(new Vector3(11, 0, 0), copyLeaf.Transform.Position);
        Assert.Equal(5, ch.Value);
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
        child.Transform.SetParent(null);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 5), child.Transform.Position) < 1e-5f);
        var nan = new Vector3(float.NaN, 0, 0);
        child.Transform.Position = nan;
        Assert.True(Vector3.Distance(new Vector3(1, 0, 5), child.Transform.Position) < 1e-5f);
        Assert.Equal(1, f.World.Log.WarningCount);
    }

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
        var fwd = Vector3.Transform(Vector3.UnitZ, MathX.Euler(30, 0, 0));
        Assert.True(fwd.Y < 0);
    }
}
