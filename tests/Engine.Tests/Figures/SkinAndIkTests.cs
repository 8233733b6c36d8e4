/*
 * Checks that skin weights tie surface points to the right bones, that a posed bone carries its
 * skin rigidly, and that the two-bone solver and its rotation helper give the right geometry. The
 * mesh tests share one finger-like body, which is meshed, weighted from the same shapes and read
 * back through flat arrays with four slots per vertex. The solver runs first on bare points with
 * the root at the origin, and its answer is then the expected result for a leg of scene
 * transforms. The lip test puts the same weighting to hand-picked points instead of a mesh.
 */
using System.Numerics;
using Duskhall.Engine.Figures;

namespace Duskhall.Engine.Tests.Figures;

public class SkinAndIkTests
{
    /// <summary>Three capsules end to end along +Y, each on its own bone: a finger.</summary>
    private static (SdfBody body, Vector3[] joints) Chain()
    {
        var j = new[] { Vector3.Zero, new Vector3(0, 0.3f, 0), new Vector3(0, 0.6f, 0), new Vector3(0, 0.9f, 0) };
        var body = new SdfBody();
        // Neighbouring capsules meet at a shared joint, which gives the mixed zone the joint check
        // looks for. The last one ends a radius past its joint, so the tip reaches about y = 0.96.
        for (int i = 0; i < 3; i++) body.Add(SdfShape.Capsule(j[i], j[i + 1], 0.06f, bone: i, blend: 0.04f));
        return (body, j);
    }

    [Fact]
    public void Skin_weights_sum_to_one_and_follow_the_shapes_bones()
    {
        var (body, j) = Chain();
        var mesh = SurfaceNets.Build(body, 0.02f);
        var skin = SkinWeights.FromShapes(mesh.Positions, body, 3);
        int tipOnly = 0, jointShared = 0;
        for (int v = 0; v < mesh.Positions.Length; v++)
        {
            float sum = 0;
            for (int k = 0; k < 4; k++)
            {
                float w = skin.Weights[v * 4 + k];
                Assert.InRange(w, 0f, 1f);
                // A slot with zero weight may hold any bone number; only slots that count must
                // name one of the three bones.
                Assert.True(w == 0f || skin.Bones[v * 4 + k] < 3, "a weight names a bone the figure has");
                sum += w;
            }
            Assert.InRange(sum, 1f - 1e-5f, 1f + 1e-5f);
            var p = mesh.Positions[v];
            // Adds up all four slots, so a bone listed twice counts in full and a bone not listed
            // gives 0.
            float Of(int bone) { float s = 0; for (int k = 0; k < 4; k++) if (skin.Bones[v * 4 + k] == bone) s += skin.Weights[v * 4 + k]; return s; }
            if (p.Y > 0.85f) { Assert.True(Of(2) > 0.99f, $"the tip at {p} belongs to the last bone ({Of(2)})"); tipOnly++; }
            // Within 0.015 of the first joint at y = 0.3 neither bone may dominate: each holds
            // between 0.2 and 0.8, so a hard switch from one bone to the next fails.
            if (MathF.Abs(p.Y - 0.3f) < 0.015f) { Assert.InRange(Of(0), 0.2f, 0.8f); Assert.InRange(Of(1), 0.2f, 0.8f); jointShared++; }
        }
        // The checks above sit behind height conditions, so without these counts a mesh with no
        // vertices in the two bands would pass unchecked.
        Assert.True(tipOnly > 10 && jointShared > 10, $"{tipOnly} tip and {jointShared} joint vertices checked");
    }

    [Fact]
    public void Deforming_by_a_turned_bone_moves_its_skin_rigidly()
    {
        var (body, j) = Chain();
        var mesh = SurfaceNets.Build(body, 0.02f);
        var skin = SkinWeights.FromShapes(mesh.Positions, body, 3);
        // Bone 2 turned a quarter about X at its joint, the others at rest: skin = bind inverse * pose.
        var pose = new[]
        {
            Matrix4x4.Identity, Matrix4x4.Identity,
            Matrix4x4.CreateTranslation(-j[2]) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(j[2]),
        };
        for (int v = 0; v < mesh.Positions.Length; v++)
        {
            var p = mesh.Positions[v];
            var q = SkinnedMeshRenderer.Deform(p, skin, v, pose);
            if (p.Y < 0.25f) Assert.True(Vector3.Distance(p, q) < 1e-5f, "the root's skin stays");
            // Turning about j[2] keeps the distance to j[2], provided the vertex follows bone 2
            // alone. Any pull from a resting bone would shorten it.
            if (p.Y > 0.85f) Assert.InRange(Vector3.Distance(q, j[2]), Vector3.Distance(p, j[2]) - 1e-4f, Vector3.Distance(p, j[2]) + 1e-4f);
            // The quarter turn sends an offset (x, y, z) from the joint to (x, -z, y). A point at
            // (0, 0.95, 0.05) has offset (0, 0.35, 0.05) and lands at (0, 0.55, 0.35), so its
            // height differs from the joint's only by the finger's thickness, about 0.06.
            if (p.Y > 0.85f) Assert.True(MathF.Abs(q.Y - j[2].Y) < 0.08f, "the tip now lies level with its joint");
        }
    }

    /// <summary>
    /// With bones of 0.5 and 0.4 the reach is 0.9 from the root. The reachable targets lie about
    /// 0.76, 0.64 and 0.89 away, the others about 2.06 and 3.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Targets => new()
    {
        // name, target, pole, reachable
        { "ahead and below", new Vector3(0, -0.7f, 0.3f), new Vector3(0, -0.5f, 1f), true },
        { "to the side", new Vector3(0.5f, -0.4f, 0f), new Vector3(0, 0, 1f), true },
        { "nearly straight", new Vector3(0, -0.89f, 0f), new Vector3(0, -0.5f, 1f), true },
        { "beyond reach", new Vector3(0.3f, -2f, 0.4f), new Vector3(0, -0.5f, 1f), false },
        { "far above", new Vector3(0f, 3f, 0f), new Vector3(0, 0, 1f), false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Two_bone_ik_reaches_targets_in_reach_and_stretches_towards_those_beyond(string name, Vector3 target, Vector3 pole, bool reachable)
    {
        const float upper = 0.5f, lower = 0.4f;
        var root = Vector3.Zero;
        var (mid, end) = TwoBoneIk.Solve(root, upper, lower, target, pole);
        // Bone lengths must hold for unreachable targets too: the limb straightens but does not
        // grow.
        Assert.InRange(Vector3.Distance(root, mid), upper - 1e-4f, upper + 1e-4f);
        Assert.InRange(Vector3.Distance(mid, end), lower - 1e-4f, lower + 1e-4f);
        if (reachable) Assert.True(Vector3.Distance(end, target) < 1e-3f, $"{name}: the end is {Vector3.Distance(end, target)} m from the target");
        else
        {
            // Straight out, along the line to the target.
            Assert.InRange(Vector3.Distance(root, end), upper + lower - 1e-3f, upper + lower + 1e-3f);
            // A dot product above 0.9999 allows less than one degree between the limb and the line
            // to the target.
            Assert.True(Vector3.Dot(Vector3.Normalize(end - root), Vector3.Normalize(target - root)) > 0.9999f, $"{name}: points at the target");
        }
        // The joint bends towards the pole's side.
        var dir = Vector3.Normalize(target - root);
        // Takes out the part along the target line and leaves the sideways part. The root is the
        // origin, so pole and mid already serve as offsets from it.
        var poleSide = pole - dir * Vector3.Dot(pole, dir);
        var midSide = mid - dir * Vector3.Dot(mid, dir);
        // A fully stretched limb has almost no sideways part, so its sign would mean nothing. The
        // nearly straight case is left out as well: its joint stands only about 0.07 off the line.
        if (reachable && name != "nearly straight") Assert.True(Vector3.Dot(poleSide, midSide) > 0f, $"{name}: bends towards the pole");

        // The same on transforms: a leg of three bones in a scene, wherever its root stands.
        var f = new Core.Fixture((s, _) =>
        {
            var hip = s.CreateObject("Hip"); hip.Transform.Position = new Vector3(2, 1, 3);
            hip.Transform.Rotation = MathX.Euler(0, 40, 0);
            // The leg starts out straight, so its pose gives no hint which way to bend; that has
            // to come from the pole.
            var knee = s.CreateObject("Knee", hip); knee.Transform.LocalPosition = new Vector3(0, -upper, 0);
            var ankle = s.CreateObject("Ankle", knee); ankle.Transform.LocalPosition = new Vector3(0, -lower, 0);
        });
        var h = f.Scene.Find("Hip")!.Transform; var kn = f.Scene.Find("Knee")!.Transform; var an = f.Scene.Find("Ankle")!.Transform;
        var offset = h.Position;
        // Target and pole are passed in world space, so the hip's 40 degree turn must not change
        // the result. The bone lengths are not passed and have to come from the transforms.
        TwoBoneIk.Apply(h, kn, an, offset + target, offset + pole);
        Assert.True(Vector3.Distance(an.Position, offset + end) < 1e-3f, $"{name}: the transforms end where the solver said ({Vector3.Distance(an.Position, offset + end)})");
        Assert.True(Vector3.Distance(kn.Position, offset + mid) < 1e-3f, $"{name}: and bend where it said");
    }

    [Fact]
    public void From_to_turns_one_direction_onto_another_even_when_opposite()
    {
        // The pairs cover a right angle, vectors that are not unit length, exact opposites, where
        // the cross product is zero and gives no axis, and equal directions, which need no turn.
        foreach (var (a, b) in new[] { (Vector3.UnitX, Vector3.UnitY), (new Vector3(1, 2, 3), new Vector3(-2, 0.5f, 1)), (Vector3.UnitZ, -Vector3.UnitZ), (Vector3.UnitY, Vector3.UnitY) })
        {
            var q = TwoBoneIk.FromTo(a, b);
            var r = Vector3.Transform(Vector3.Normalize(a), q);
            // A NaN result fails here too, because comparing NaN with a bound is false.
            Assert.True(Vector3.Distance(r, Vector3.Normalize(b)) < 1e-4f, $"{a} onto {b} gave {r}");
        }
    }
}

public sealed class FaceSkinTests
{
    /// <summary>A wide mouth, as on the widest-mouthed stalker: the lips reach far along the jaw.</summary>
    public static TheoryData<string, float> Mouths => new() { { "ordinary", 0.38f }, { "wide", 0.95f } };

    [Theory]
    [MemberData(nameof(Mouths))]
    public void The_upper_lip_stays_with_the_head_and_the_lower_goes_with_the_jaw(string name, float width)
    {
        var h = new Humanoid(new HumanoidProportions { HeadWidth = 0.185f, HeadDepth = 0.21f }, new Color(0.5f, 0.5f, 0.5f));
        var model = h.Model("face");
        var style = new FaceStyle { MouthWidth = width, Teeth = 0 };
        Face.Add(h, model, style);
        // With a head 0.185 wide this gives a mouth of about 0.07 for "ordinary" and 0.176 for
        // "wide".
        float mw = h.P.HeadWidth * width;
        var upper = new List<Vector3>();
        var lower = new List<Vector3>();
        for (int i = 0; i <= 8; i++)
        {
            // Nine points from -mw/4 to +mw/4, the middle half of the mouth; for the wide mouth
            // that is about 0.044 to either side.
            float x = (i / 8f - 0.5f) * mw * 0.5f;
            // On the lips' fronts: a little above and below the slit.
            upper.Add(Face.OnArch(h, h.Mouth, x, 0.009f, 0f));
            lower.Add(Face.OnArch(h, h.Mouth, x, -0.01f, 0f));
        }
        float JawHold(SkinWeights w, int v)
        {
            float s = 0f;
            // Vertex data starts at v * 4, so this relies on PerVertex being 4.
            for (int k = 0; k < SkinWeights.PerVertex; k++) if (w.Bones[v * 4 + k] == Humanoid.Jaw) s += w.Weights[v * 4 + k];
            return s;
        }
        var wu = SkinWeights.FromShapes(upper, h.Body, h.Bones.Count);
        var wl = SkinWeights.FromShapes(lower, h.Body, h.Bones.Count);
        for (int v = 0; v < upper.Count; v++)
        {
            // The bounds are uneven on purpose of the check: a slight pull on the upper lip is
            // allowed, while the jaw must hold more than half of the lower lip.
            Assert.True(JawHold(wu, v) < 0.15f, $"{name}: upper lip point {v} follows the jaw by {JawHold(wu, v):0.00}");
            Assert.True(JawHold(wl, v) > 0.5f, $"{name}: lower lip point {v} follows the jaw by only {JawHold(wl, v):0.00}");
        }
    }
}
