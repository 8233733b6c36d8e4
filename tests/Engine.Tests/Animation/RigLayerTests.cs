/*
 * Checks that RigLayer turns a head towards its target by the share that Weight gives. Stalker
 * builds a body with a head, a separate aim object and the rig that links them; the tests change
 * the weight or the head's pose, step the host and measure angles. A step has to come between a
 * change and the reading of the pose.
 */
using System.Numerics;
using Duskhall.Engine.Animation;

namespace Duskhall.Engine.Tests.Animation;

public class RigLayerTests
{
    /// <summary>A stalker facing +Z with its head at (0, 2, 0) and a target placed by the test.</summary>
    private static (HeadlessHost host, (RigLayer rig, Transform head, Transform target) built) Stalker(Vector3 target, float weight)
        => AnimScene.Start(s =>
        {
            var body = s.CreateObject("Stalker");
            var head = s.CreateObject("Head", body);
            head.Transform.LocalPosition = new Vector3(0, 2, 0);
            var aim = s.CreateObject("Aim");
            aim.Transform.Position = target;
            var rig = body.AddComponent(new RigLayer { Head = head.Transform, AimTarget = aim.Transform });
            rig.Weight = weight;
            return (rig, head.Transform, aim.Transform);
        });

    private static float AimError(Transform head, Transform target) =>
        MathX.Angle(head.Forward, target.Position - head.Position);

    [Fact]
    public void Weight_zero_leaves_the_head_alone_and_one_aims_it_at_the_target()
    {
        var (host, (rig, head, target)) = Stalker(new Vector3(3, 3, 4), 0f);
        host.Run(3);
        Assert.Equal(Quaternion.Identity, head.LocalRotation);

        rig.Weight = 1f;
        host.Step();
        Assert.True(AimError(head, target) < 0.1f, $"aim error {AimError(head, target)}");

        rig.Weight = 0.5f;
        host.Step();
        // The target lies in direction (3, 1, 4) from the head, about 38.3 degrees off +Z, so half
        // weight should give about 19.2. Precision 0 compares whole degrees.
        float half = MathX.Angle(head.Forward, Vector3.UnitZ);
        float full = MathX.Angle(Vector3.Normalize(target.Position - head.Position), Vector3.UnitZ);
        Assert.Equal(full / 2f, half, 0);

        rig.Weight = 0f;
        host.Step();
        Assert.True(MathX.Angle(head.Rotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void The_turn_stays_within_its_limits_and_does_not_creep_over_frames()
    {
        var (host, (rig, head, _)) = Stalker(new Vector3(5, 2, -5), 1f); // behind on the right
        // The target is level with the head, so the turn is pure yaw and comparable with MaxYaw.
        // Thirty steps would expose a turn added on top of the last one.
        host.Run(30);
        Assert.Equal(rig.MaxYaw, MathX.Angle(head.Forward, Vector3.UnitZ), 1);
    }

    [Fact]
    public void The_rig_aims_from_the_pose_an_animator_gives_the_head()
    {
        var (host, (_, head, target)) = Stalker(new Vector3(0, 2, 10), 1f);
        head.LocalRotation = MathX.Euler(0, 30, 0); // as an animated pose would set it every frame
        host.Step();
        Assert.True(AimError(head, target) < 0.1f);
        // A correction kept from the previous step would now leave the head 60 degrees off.
        head.LocalRotation = MathX.Euler(0, -30, 0);
        host.Step();
        Assert.True(AimError(head, target) < 0.1f);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0.25f)]
    public void Weight_is_clamped_and_nan_refused(float set, float expected)
    {
        // 0.25 differs from both clamp ends, so the NaN case can tell a kept value from a clamped
        // one.
        var (_, (rig, _, _)) = Stalker(Vector3.UnitZ, 0.25f);
        rig.Weight = set;
        Assert.Equal(expected, rig.Weight);
    }
}
