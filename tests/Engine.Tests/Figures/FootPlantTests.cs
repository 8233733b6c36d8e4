/*
 * Walks and runs a humanoid figure over a level floor or up a flight of steps and checks its feet
 * in every frame. Mover shifts the root object, FigureMotion places the feet, and the test
 * compares the foot bones with the targets and planted flags that FigureMotion reports. Ground,
 * the step colliders and the ramp given to Mover describe the same stairs and have to agree.
 */
using System.Numerics;
using Duskhall.Engine.Figures;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

namespace Duskhall.Engine.Tests.Figures;

public class FootPlantTests
{
    /// <summary>Moves its object along +Z at a speed, its height following the floor (a ramp over stairs).</summary>
    private sealed class Mover : Component
    {
        public float Speed;
        public Func<float, float> Height = _ => 0f;
        protected internal override void Update()
        {
            var p = Transform.Position;
            p.Z += Speed * Time.DeltaTime;
            p.Y = Height(p.Z);
            Transform.Position = p;
        }
    }

    /// <summary>
    /// Shared by the colliders, the ramp and Ground. For z = 1.3, Ground gives floor(0.3 / 0.28 +
    /// 1) = 2 rises, 0.36, which is the top of the second step, spanning z = 1.28 to 1.56.
    /// </summary>
    private const float Rise = 0.18f, Run = 0.28f, StairsFrom = 1f;

    /// <summary>Top of the ground at z: a level floor, or a flight of steps from z = 1 on.</summary>
    private static float Ground(bool stairs, float z) => !stairs || z < StairsFrom ? 0f : MathF.Floor((z - StairsFrom) / Run + 1f) * Rise;

    public static TheoryData<string, float, bool> Walks => new()
    {
        { "walk on the level", 1.2f, false },
        { "run on the level", 5f, false },
        { "walk up stairs", 1f, true },
        { "run up stairs", 4f, true },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_planted_foot_stays_where_it_was_put_and_stands_on_the_ground(string name, float speed, bool stairs)
    {
        var h = new Humanoid(new HumanoidProportions { Height = 2.3f, LegFraction = 0.52f }, Color.White);
        var model = h.Model("walker");
        FigureMotion? motion = null;
        var f = new Core.Fixture((s, _) =>
        {
            var floor = s.CreateObject("Floor");
            // The box is 1 high and centred at -0.5, so its top lies at y = 0; it reaches from z =
            // -5 to 25.
            floor.Transform.Position = new Vector3(0, -0.5f, 10);
            floor.AddComponent(new BoxCollider { Size = new Vector3(10, 1, 30) });
            if (stairs)
                for (int i = 0; i < 30; i++)
                {
                    var st = s.CreateObject("Step" + i);
                    float top = (i + 1) * Rise;
                    // A step is a solid block from y = 0 to its top, hence centred at half its
                    // height. The 30 steps end at z = 9.4, beyond the farthest walk on stairs,
                    // about 8.
                    st.Transform.Position = new Vector3(0, top / 2f, StairsFrom + i * Run + Run / 2f);
                    st.AddComponent(new BoxCollider { Size = new Vector3(3, top, Run) });
                }
            var root = s.CreateObject("Figure");
            var inst = Figure.Build(root, model, new Material(Color.White), meshNow: false);
            // The body climbs a smooth slope instead of jumping from tread to tread: at z = 1.28
            // it has risen 0.18, the top of the step it is leaving.
            root.AddComponent(new Mover { Speed = speed, Height = z => stairs && z >= StairsFrom ? (z - StairsFrom) * Rise / Run : 0f });
            motion = root.AddComponent(new FigureMotion { GroundMask = ~0 }.Bind(inst));
        });
        var foot = new[] { motion!.FootL!, motion.FootR! };
        var plants = new List<Vector3>[] { new(), new() };
        // Where a planted foot was in the previous frame, or null while it is in the air.
        var last = new Vector3?[2];
        // The foot bone sits above the sole; its height in the model is taken off before comparing
        // with the ground.
        float ankle = h.Pos(Humanoid.FootL).Y;
        // Slow walks cover about 4 units: at 1.2 that is 166 frames of 0.02 s. From speed 2 up it
        // is about 100 frames, so the run at 5 covers about 10 units and stays on the floor.
        int frames = (int)(4f / Math.Min(speed, 2f) / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            f.Step();
            for (int side = 0; side < 2; side++)
            {
                var (at, planted) = side == 0 ? motion.FootLeft : motion.FootRight;
                var bone = foot[side].Position;
                // The leg reaches its foot's target.
                Assert.True(Vector3.Distance(bone, at) < 0.01f, $"{name}: frame {i}, foot {side} is {Vector3.Distance(bone, at):0.000} m off its target");
                // Forgetting the position makes the next planted frame count as a new plant, with
                // its own ground check.
                if (!planted) { last[side] = null; continue; }
                if (last[side] is { } was)
                    Assert.True(Vector3.Distance(was, bone) < 1e-3f, $"{name}: frame {i}, planted foot {side} slid {Vector3.Distance(was, bone) * 1000:0.0} mm");
                else
                {
                    plants[side].Add(bone);
                    // It stands on what is under it: the floor or the tread of a step.
                    float g = Ground(stairs, bone.Z);
                    Assert.True(i < 3 || MathF.Abs(bone.Y - ankle - g) < 0.02f, $"{name}: foot {side} planted at {bone} over ground {g}");
                }
                last[side] = bone;
            }
        }
        var root = motion.Transform.Position;
        // Without enough plants the slide and ground checks above would hardly have run, and the
        // test would pass for a figure that never puts its feet down.
        Assert.True(plants[0].Count >= 3 && plants[1].Count >= 3, $"{name}: both feet stepped ({plants[0].Count}, {plants[1].Count})");
        // The feet kept up with the body.
        Assert.True(MathF.Abs(motion.FootLeft.at.Z - root.Z) < 1.5f && MathF.Abs(motion.FootRight.at.Z - root.Z) < 1.5f, $"{name}: the feet fell behind");
        // Shows that the figure really climbed several steps of 0.18 and did not stay on the
        // floor.
        if (stairs) Assert.Contains(plants[0].Concat(plants[1]), p => p.Y > 1f);
    }
}
