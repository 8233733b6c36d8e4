/*
 * Checks the prize machine from the money in the store to the toy in the hatch. Machine builds a
 * scene with a money screen and one machine, and leaves the player looking at its button. The
 * purchase tests press E and follow money, error sound, doors and the four-second lock through
 * game time. The draw tests skip the purchase and call Place or InstantiateItems directly, so they
 * need no money.
 */
using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Navigation;
using Duskhall.Game.Tests.Interactables;

namespace Duskhall.Game.Tests.Arcade;

public class PrizeMachineTests
{
    private const int Price = 30;

    private static (InteractRig rig, ButtonPressed button) Machine(int money, int price = Price)
    {
        var store = new MemoryStore();
        // The purse is stored before the rig is built, so the scene starts with that amount.
        store.SetInt("Money", money);
        var rig = new InteractRig(s =>
        {
            ArcadePrefabs.MoneyScreen(s, "MoneyScreen", new Vector3(0f, 2.4f, 5f), 180f);
            ArcadePrefabs.PrizeMachine(s, "PrizeMachine", price, new Vector3(0f, 0f, 5f), 180f);
        }, store);
        var button = rig.Scene.FindFirst<ButtonPressed>()!;
        rig.LookAt(button.GameObject);
        rig.Step();
        return (rig, button);
    }

    /// <summary>
    /// Copies are told from their hidden templates by the name's ending: a placed Roro is called
    /// Prize_Roro_Prize. Destroyed objects may still be listed and are left out.
    /// </summary>
    private static int Copies(InteractRig rig) => rig.Scene.Objects.Count(o => o.Name.EndsWith("_Prize", StringComparison.Ordinal) && !o.IsDestroyed);

    [Fact]
    public void MoneyEqualToThePriceBuysOnePrizeLeavingNothing()
    {
        var (rig, button) = Machine(Price);
        rig.Press(KeyCode.E);
        Assert.Equal(0, rig.World.Store.GetInt("Money"));
        Assert.True(button.Pressed);
        Assert.True(button.anim!.GetBool("Pressed"));
        Assert.Equal(1, Copies(rig));
        Assert.True(button.MovingInside!.IsPlaying);
        Assert.False(button.Doors!.GetBool("isOpen"));
        Assert.False(button.Error!.IsPlaying);
        // The hatch opens a second after the order, shuts again four seconds after it.
        rig.Seconds(1.02f);
        Assert.True(button.Doors.GetBool("isOpen"));
        Assert.True(button.Open!.IsPlaying);
        // Together with the 1.02 s above this makes 4.02 s, just past the moment the hatch shuts
        // and the button is released.
        rig.Seconds(3f);
        Assert.False(button.Pressed);
        Assert.False(button.Doors.GetBool("isOpen"));
        Assert.False(button.anim.GetBool("Pressed"));
        Assert.True(button.Close!.IsPlaying);
    }

    [Theory]
    [InlineData(Price - 1, Price)]
    [InlineData(100, -1)] // a negative price is refused, however much money there is
    public void AShortPurseOrANegativePriceGivesTheErrorAndChangesNothing(int money, int price)
    {
        var (rig, button) = Machine(money, price);
        rig.Press(KeyCode.E);
        Assert.True(button.Error!.IsPlaying);
        Assert.Equal(money, rig.World.Store.GetInt("Money"));
        Assert.False(button.Pressed);
        Assert.Equal(0, Copies(rig));
        // The money keeper's own error does not sound: the machine checked first.
        Assert.False(rig.Scene.FindFirst<ArcadeScreenManager>()!.Error!.IsPlaying);
    }

    [Fact]
    public void TheMachineTakesNoOrderForFourSecondsAfterAPurchase()
    {
        // Enough for three purchases: 90 falls to 60, the early press leaves it at 60, and the
        // press after the wait brings it to 30.
        var (rig, button) = Machine(Price * 3);
        rig.Press(KeyCode.E);
        rig.Seconds(3.9f);
        rig.Press(KeyCode.E);
        Assert.True(button.Error!.IsPlaying);
        Assert.Equal(Price * 2, rig.World.Store.GetInt("Money"));
        Assert.Equal(1, Copies(rig));
        // 3.9 s and 0.2 s make 4.1 s since the purchase, so the lock has just run out.
        rig.Seconds(0.2f);
        Assert.False(button.Pressed);
        rig.Press(KeyCode.E);
        Assert.Equal(Price, rig.World.Store.GetInt("Money"));
        Assert.Equal(2, Copies(rig));
    }

    /// <summary>
    /// The cases sit on both edges of each band. Over the 101 draws from 0 to 100 that gives Roro
    /// 41 values, Duzazu 25, Lucifer 22, Ticket 10 and Mystery 3.
    /// </summary>
    [Theory]
    [InlineData(0, "Roro")]
    [InlineData(40, "Roro")]
    [InlineData(41, "Duzazu")]
    [InlineData(65, "Duzazu")]
    [InlineData(66, "Lucifer")]
    [InlineData(87, "Lucifer")]
    [InlineData(88, "Ticket")]
    [InlineData(97, "Ticket")]
    [InlineData(98, "Mystery")]
    [InlineData(100, "Mystery")]
    public void EachDrawPlacesItsPrizeAtItsSpawnerAsAnInertCopy(int draw, string prize)
    {
        var (rig, button) = Machine(0);
        // Counted before the prize is placed, inactive agents included, so the equal count
        // afterwards shows that the copy brought in no agent, not even a disabled one.
        int stalkers = rig.Scene.FindAll<NavMeshAgent>(includeInactive: true).Count();
        Assert.Equal(prize, ButtonPressed.PrizeFor(draw).ToString());
        var copy = button.Place(draw)!;
        rig.Step();
        Assert.Equal(draw, button.RandomChance);
        Assert.Equal("Prize_" + prize + "_Prize", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        var spawner = prize switch
        {
            "Roro" => button.RoroSpawner, "Duzazu" => button.DuzazuSpawner, "Lucifer" => button.LuciferSpawner,
            "Ticket" => button.TicketSpawner, _ => button.MysterySpawner,
        };
        Assert.True(Vector3.Distance(spawner!.Position, copy.Transform.Position) < 1e-4f);
        // The template stays where it is, hidden; the copy is a toy: nothing in it walks or hunts.
        var template = prize switch
        {
            "Roro" => button.Roro, "Duzazu" => button.Duzazu, "Lucifer" => button.Lucifer, "Ticket" => button.Ticket, _ => button.Mystery,
        };
        Assert.False(template!.ActiveSelf);
        Assert.Equal(stalkers, rig.Scene.FindAll<NavMeshAgent>(includeInactive: true).Count());
        Assert.Null(copy.GetComponent<EnemyAI>());
        // Only the ticket keeps a working script, since it has to be picked up to admit the player
        // to the show.
        Assert.Equal(prize == "Ticket", copy.GetComponent<ticketManager>() != null);
        // A figure toy's skin is moved by the copy's own bones, not by the hidden template's.
        var skin = copy.GetComponentInChildren<Duskhall.Engine.Figures.SkinnedMeshRenderer>();
        Assert.Equal(prize is "Roro" or "Duzazu" or "Lucifer", skin != null);
        if (skin != null) Assert.All(skin.Bones, b => Assert.True(b.IsChildOf(copy.Transform)));
    }

    [Fact]
    public void TheDrawCoversZeroToAHundredInclusive()
    {
        var (rig, button) = Machine(0);
        var seen = new HashSet<int>();
        // With an even draw, one given value of the 101 stays unseen in 4000 tries with a chance
        // of (100/101)^4000, about 5 in 10^18, so a failure points at the range and not at bad
        // luck.
        for (int i = 0; i < 4000; i++)
        {
            button.InstantiateItems();
            seen.Add((int)button.RandomChance);
        }
        Assert.Equal(0, seen.Min());
        Assert.Equal(100, seen.Max());
        Assert.Equal(101, seen.Count);
        _ = rig;
    }
}
