/*
 * Plays through the key hunt: the count on the label, the view of the opening gate, and the walk
 * back under the player's control. Most tests run the real scene and move the player with Stand or
 * by holding axes and keys on the pad, then let time pass. The counting rule runs on a small
 * fixture instead, so that the number of keys can vary. Held input lasts until it is cleared, so
 * each phase clears the last one's before going on.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Animation;
using Duskhall.Engine.Physics;
using Duskhall.Engine.UI;

namespace Duskhall.Game.Tests.MiniGames.GoodDad;

/// <summary>The keys, the count and the fence sequence; walking into the fence.</summary>
public sealed class KeysAndFenceTests
{
    private static Text Label(GoodDadRig rig) => rig.Object("KeysText").GetComponent<Text>()!;

    [Fact]
    public void TenKeysCountDownAndTheLastOpensTheFenceForAnEightSecondView()
    {
        var rig = new GoodDadRig();
        rig.BreakStorm();
        // Control comes back about 4 s after the reveal, with speeds 7 and 200. The fence sequence
        // must hand back those same speeds at the end.
        rig.Seconds(4.1f);
        // Left in his sight, the player could die on the way, and the restart would replace the
        // scene and its keys.
        rig.Life.layerMask = 0; // out of his sight for this walk
        var labels = new List<string>();
        Vector3 lastStand = default;
        for (int i = 0; i < GoodDadScene.KeySpots.Length; i++)
        {
            // A spot is a point on the ground: its Y is the world's z.
            var spot = GoodDadScene.KeySpots[i];
            // The odd heading matters at the end: facing straight along +z then proves that the
            // sequence turned the player.
            rig.Stand(spot.X, spot.Y, yaw: 70f);
            // Read before the key is taken, since the last key moves the player to the fence view.
            // The last value is where they must return.
            lastStand = rig.Player.Transform.Position;
            // Inactive objects are searched too, so null means the key is gone and not merely
            // hidden.
            rig.RunUntil(() => rig.Scene.Find("Key" + i, includeInactive: true) == null, $"key {i} is taken", 20);
            labels.Add(Label(rig).Value);
            if (i < GoodDadScene.KeySpots.Length - 1) Assert.True(GameObject.Alive(rig.Object("BlackBoy")), "he stays until the last key");
        }
        // Ten keys give 9 down to 1 here. The tenth label is checked apart, as it may be read
        // before or after the manager reacts to zero.
        Assert.Equal(Enumerable.Range(1, 9).Reverse().Select(n => $"Keys Left: {n}"), labels.Take(9));
        Assert.Contains(labels[9], new[] { "Keys Left: 0", PSXKeyManager.OpenedText });
        // The last key's frame or the next: the sequence is under way.
        rig.Step();
        Assert.Equal("Enter The Yard", Label(rig).Value);
        Assert.Null(rig.Scene.Find("BlackBoy", includeInactive: true));
        Assert.True(Vector3.Distance(rig.Player.Transform.Position, GoodDadScene.FenceView) < 1e-3f);
        Assert.Equal((0f, 0f), (rig.Controller.speed, rig.Controller.rotationSpeed));
        Assert.True(rig.Object("Gate").GetComponent<Animator>()!.GetBool("Open"));
        Assert.True(rig.Player.GetComponent<Rigidbody>()!.IsKinematic);

        // With the step above this stops just short of 8 s, and the next 0.3 s goes past it.
        rig.Seconds(7.8f);
        Assert.True(Vector3.Distance(rig.Player.Transform.Position, GoodDadScene.FenceView) < 1e-3f, "the view holds for 8 seconds");
        rig.Seconds(0.3f);
        // Back where the sequence began, facing the world's forward way, walking at 7.
        Assert.True(Vector3.Distance(rig.Player.Transform.Position, lastStand) < 0.05f);
        Assert.True(MathX.Angle(rig.Player.Transform.Forward, Vector3.UnitZ) < 0.01f);
        Assert.Equal((7f, 200f), (rig.Controller.speed, rig.Controller.rotationSpeed));
        Assert.Null(rig.Scene.Find("KeyManager", includeInactive: true));
        Assert.False(rig.Player.GetComponent<Rigidbody>()!.IsKinematic);

        // Stand also resets the heading to +z, so one second at speed 7 must add 7 to z.
        rig.Stand(5f, 0f);
        var before = rig.Player.Transform.Position;
        rig.Hands.Axes["Vertical"] = 1f;
        rig.Seconds(1f);
        Assert.InRange(rig.Player.Transform.Position.Z - before.Z, 6.9f, 7.1f);
    }

    /// <summary>A player body (two colliders tagged "Player", so a key meets it twice at once), a manager, keys under it and the label.</summary>
    private static void KeysFixture(Scene s, int keys)
    {
        var label = s.CreateObject("KeysText").AddComponent(new Text());
        var manager = s.CreateObject("KeyManager").AddComponent(new PSXKeyManager { KeysText = label });
        var player = s.CreateObject("Player");
        player.Tag = PSXKey.PlayerTag;
        player.Transform.Position = new Vector3(0f, 1f, -20f);
        player.AddComponent(new Rigidbody { IsKinematic = true });
        player.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 1.8f, 0.6f) });
        var hand = s.CreateObject("Hand", player);
        hand.Tag = PSXKey.PlayerTag;
        hand.AddComponent(new SphereCollider { Radius = 0.3f });
        manager.Player = player;
        manager.Player_Options = player.AddComponent(new PSXPlayerController { speed = 0f, rotationSpeed = 0f });
        for (int i = 0; i < keys; i++)
        {
            // Keys stand 3 apart. The body reaches 0.3 to the side and a key 0.5, so standing at
            // one key does not touch the next.
            var k = s.CreateObject("Key" + i);
            k.Transform.Position = new Vector3(i * 3f, 1f, 0f);
            k.AddComponent(new BoxCollider { IsTrigger = true, Size = Vector3.One });
            k.AddComponent(new PSXKey { KeyManager = manager, KeyText = label });
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(12)]
    public void EachKeyCountsOnceAndTheFenceOpensWithTheLastWhateverTheirNumber(int keys)
    {
        var rig = new GoodDadRig(s => KeysFixture(s, keys));
        rig.Step();
        var manager = rig.Find<PSXKeyManager>();
        // The fixture never sets the count, so the manager has to work it out from the scene by
        // the first step.
        Assert.Equal(keys, manager.KeyNumbers);
        for (int i = 0; i < keys; i++)
        {
            Assert.Equal(0, manager.Sus);
            rig.Player.Transform.Position = new Vector3(i * 3f, 1f, 0f);
            // Body and hand can touch the key together. With 3 keys the first must leave 2;
            // counting both contacts would leave 1.
            rig.Step(2);
            if (i < keys - 1) Assert.Equal($"Keys Left: {keys - i - 1}", rig.Object("KeysText").GetComponent<Text>()!.Value);
            Assert.Equal(keys - i - 1, manager.KeyNumbers);
        }
        Assert.Equal(1, manager.Sus);
        Assert.Equal(PSXKeyManager.OpenedText, rig.Object("KeysText").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void TheFenceStopsThePlayerUntilItOpens()
    {
        var rig = new GoodDadRig();
        rig.Step();
        // Against the shut gate and along the fence to its side, full speed ahead for two seconds,
        // once far faster than the game ever walks (a metre and more a physics step).
        foreach (var (x, speed) in new[] { (0f, 10f), (-6f, 10f), (7f, 10f), (-1f, 60f), (5f, 60f) })
        {
            // At 10 the player would cover 20 units in two seconds, far past the fence 3 units
            // ahead, if nothing stopped them.
            rig.Controller.speed = speed;
            rig.Stand(x, GoodDadScene.YardSouth - 3f);
            rig.Hands.Axes["Vertical"] = 1f;
            rig.Seconds(2f);
            rig.Hands.Axes.Clear();
            Assert.True(rig.Player.Transform.Position.Z < GoodDadScene.YardSouth - 0.3f, $"at x {x} the player got to z {rig.Player.Transform.Position.Z}");
        }
        // Open, the gate lets them in.
        rig.Controller.speed = 10f;
        // Set directly, without the keys, to test the gate alone. The wait gives it time to open
        // while no input is held.
        rig.Object("Gate").GetComponent<Animator>()!.SetBool("Open", true);
        rig.Seconds(4f);
        rig.Stand(0f, GoodDadScene.YardSouth - 3f);
        rig.Hands.Axes["Vertical"] = 1f;
        rig.Seconds(1f);
        Assert.True(rig.Player.Transform.Position.Z > GoodDadScene.YardSouth + 2f, $"through the open gate: z {rig.Player.Transform.Position.Z}");
    }

    [Fact]
    public void TankControlsWalkAlongTheFacingAndTurnAboutUp()
    {
        var rig = new GoodDadRig();
        rig.Step();
        // Before the storm the speeds are 10 and 100. Facing +x, one second of walking takes x
        // from -20 to -10 and leaves z alone.
        rig.Stand(-20f, -30f, yaw: 90f);
        rig.Hands.Axes["Vertical"] = 1f;
        rig.Seconds(1f);
        var p = rig.Player.Transform.Position;
        Assert.InRange(p.X, -10.1f, -9.9f);
        Assert.InRange(p.Z, -30.05f, -29.95f);
        rig.Hands.Axes.Clear();
        rig.Hands.Axes["Horizontal"] = -1f;
        rig.Seconds(0.9f);
        Assert.True(MathX.Angle(rig.Player.Transform.Forward, Vector3.UnitZ) < 0.5f, "90 degrees to the left at 100 a second");
        // Turning must happen on the spot, so x has not moved.
        Assert.InRange(rig.Player.Transform.Position.X, -10.1f, -9.9f);

        // A gamepad's d-pad walks and turns as its stick does.
        rig.Hands.Axes.Clear();
        rig.Hands.Held.Add(KeyCode.PadUp);
        rig.Seconds(0.5f);
        rig.Hands.Held.Clear();
        // Now facing +z, half a second at 10 takes z from -30 to -25.
        Assert.InRange(rig.Player.Transform.Position.Z, -25.1f, -24.9f);
        rig.Hands.Held.Add(KeyCode.PadRight);
        // 25 steps of 0.02 s make half a second, which is 50 degrees at 100 a second.
        rig.Step(25);
        var f = rig.Player.Transform.Forward;
        // The angle has no sign, so a positive X is what shows the turn went right.
        Assert.True(f.X > 0f && MathF.Abs(MathX.Angle(f, Vector3.UnitZ) - 50f) < 0.5f, $"50 degrees to the right, facing {f}");
    }
}
