using System.Numerics;
using Duskhall.Engine;

namespace Duskhall.Game.Tests.Interactables;

public class ClosetTests
{
    private static readonly Vector3 Inside = new(0f, 0f, 0f);
    private static readonly Vector3 Outside = new(0f, 0f, 3f);

    private static InteractRig Level() => new(s =>
    {
        InteractablePrefabs.Closet(s, "ClosetA", Vector3.Zero);
        InteractablePrefabs.Closet(s, "ClosetB", new Vector3(10f, 0f, 0f));
    });

    [Fact]
    public void ShuttingFromInsideHidesOpeningOrLeavingEndsIt()
    {
        var rig = Level();
        var closet = rig.Get<ClosetManager>("ClosetA");
        rig.LookAt(rig.Obj("ClosetA"));
        rig.Press(KeyCode.E); // open it from outside: no hiding
        Assert.True(closet.isOpen);
        Assert.False(rig.States.isHidden);

        rig.PlaceFeet(Inside);
        rig.LookAt(null); // inside, the key works wherever the player looks
        rig.Step();
        Assert.False(rig.States.isHidden); // an open closet hides nobody
        rig.Press(KeyCode.E);
        Assert.False(closet.isOpen);
        Assert.True(rig.States.isHidden);
        rig.Step();
        Assert.Equal(7, rig.Obj("ClosetA").Layer);
        Assert.Equal(7, rig.Obj("ClosetA").GetChild(0)!.Layer);

        closet.ForceOpen(); // a stalker pulls the door open
        rig.Step();
        Assert.False(rig.States.isHidden);
        Assert.Equal(0, rig.Obj("ClosetA").Layer);
        rig.Press(KeyCode.E); // the next press shuts it again (the animator's bool is read, not isOpen)
        Assert.True(rig.States.isHidden);

        rig.PlaceFeet(Outside); // out through the shut door (pushed, or carried off by a cutscene)
        rig.Step(2);
        Assert.False(rig.States.isHidden);
        Assert.False(rig.Get<ClosetInsideChecker>("Inside").PlayerInside);
    }

    [Fact]
    public void AClosetWritesHidingOnlyForItsOwnInside()
    {
        var rig = Level();
        rig.PlaceFeet(new Vector3(10f, 0f, 0f));
        rig.Step();
        rig.Press(KeyCode.E); // ClosetB: opens
        rig.Step();
        rig.Press(KeyCode.E); // and shuts
        Assert.True(rig.States.isHidden);
        Assert.False(rig.Get<ClosetManager>("ClosetA").isOpen);
        rig.Step(5);
        Assert.True(rig.States.isHidden); // ClosetA, with nobody inside, leaves it alone
    }

    [Fact]
    public void OnlyThePlayerCountsAsInside()
    {
        var rig = new InteractRig(s =>
        {
            InteractablePrefabs.Closet(s, "ClosetA", Vector3.Zero);
            var stalker = s.CreateObject("Stalker");
            stalker.Transform.Position = new Vector3(0f, 1f, 0f);
            stalker.AddComponent(new Duskhall.Engine.Physics.CharacterController { Height = 1.8f, Radius = 0.3f });
        });
        rig.Step(2);
        Assert.False(rig.Scene.FindFirst<ClosetInsideChecker>()!.PlayerInside);
    }
}
