using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;

namespace Duskhall.Game.Tests.Stalkers;

public class SensingTests
{
    /// <summary>Roro stands at the origin facing +Z (towards the wall with the doorway at z = 10).</summary>
    private static FieldOfView Eyes(StalkerLevel l) => l.Roro.fieldOfView!;

    [Theory]
    [InlineData(0f, 14f, true)]    // straight through the doorway
    [InlineData(6f, 14f, false)]   // behind the wall to the right
    [InlineData(0f, 8f, true)]     // in front of the wall
    [InlineData(0f, -6f, false)]   // behind him
    [InlineData(0f, 30f, false)]   // beyond the radius
    public void SightThroughTheDoorwayBlockedByTheWall(float x, float z, bool seen)
    {
        var l = new StalkerLevel();
        l.Roro.Enabled = false; // keep him standing where he is
        l.Roro.GetComponent<Duskhall.Engine.Navigation.NavMeshAgent>()!.Enabled = false;
        l.PlaceAt(x, z);
        l.Seconds(0.45f);
        Assert.Equal(seen, Eyes(l).CanSeePlayer);
    }

    [Fact]
    public void ChecksFiveTimesASecondAndKeepsTheFlagBetween()
    {
        var l = new StalkerLevel();
        l.Roro.Enabled = false;
        l.PlaceAt(0, 8);
        l.Step(10); // the scene's first frame begins the routine; 0.18 s after it: no check yet
        Assert.False(Eyes(l).CanSeePlayer);
        l.Step(1); // 0.2 s after it
        Assert.True(Eyes(l).CanSeePlayer);
        l.PlaceAt(6, 14); // behind the wall: the flag holds until the next check
        l.Step(9);
        Assert.True(Eyes(l).CanSeePlayer);
        l.Step(1);
        Assert.False(Eyes(l).CanSeePlayer);
    }

    [Fact]
    public void LayerMasksDecideWhatIsSeenAndWhatBlocks()
    {
        // The player off the target layers is never seen.
        var off = new StalkerLevel(tune: s => s.TargetMask = 1 << 9);
        off.Roro.Enabled = false;
        off.PlaceAt(0, 8);
        off.Seconds(0.45f);
        Assert.False(Eyes(off).CanSeePlayer);

        // A wall on a layer outside the obstruction mask does not block.
        var seeThrough = new StalkerLevel(tune: s => s.ObstructionMask = 1 << 7);
        seeThrough.Roro.Enabled = false;
        seeThrough.PlaceAt(6, 14);
        seeThrough.Seconds(0.45f);
        Assert.True(Eyes(seeThrough).CanSeePlayer);
    }

    [Fact]
    public void OnTheEdgeOfTheConeIsNotSeenAndAZeroAngleSeesNothing()
    {
        var l = new StalkerLevel(tune: s => s.SightAngle = 0f);
        l.Roro.Enabled = false;
        l.PlaceAt(0, 8);
        l.Seconds(0.45f);
        Assert.False(Eyes(l).CanSeePlayer);

        var fov = Eyes(l);
        fov.angle = 2f * MathX.Angle(fov.Transform.Forward, Vector3.Normalize(l.Player.Position - fov.Transform.Position));
        fov.FieldOfViewCheck();
        Assert.False(fov.CanSeePlayer);
        fov.angle += 0.01f;
        fov.FieldOfViewCheck();
        Assert.True(fov.CanSeePlayer);
    }

    [Fact]
    public void DetectorNamesTheClosetOverOtherVolumesAndForgetsADestroyedOne()
    {
        var l = new StalkerLevel(withRoro: false, extra: s =>
        {
            // A floor volume overlapping the closet, registered after it.
            var floor = s.CreateObject("FloorVolume");
            floor.Transform.Position = new Vector3(-6, 1, 4);
            floor.AddComponent(new BoxCollider { Size = new Vector3(6, 3, 6), IsTrigger = true });
            var plain = s.CreateObject("Plain");
            plain.Transform.Position = new Vector3(10, 1, 4);
            plain.AddComponent(new BoxCollider { Size = new Vector3(2, 3, 2), IsTrigger = true });
        });
        var det = l.Scene.FindFirst<TriggerDetector>()!;
        l.PlaceAt(-6, 4);
        l.Step(3);
        Assert.Equal("Inside", det.TriggerObject!.Name);

        l.PlaceAt(10, 4);
        l.Step(3);
        Assert.Equal("Plain", det.TriggerObject!.Name);
        l.Scene.Destroy(l.Scene.Find("Plain"));
        l.Step(1);
        Assert.Same(det.Temp, det.TriggerObject);
    }
}
