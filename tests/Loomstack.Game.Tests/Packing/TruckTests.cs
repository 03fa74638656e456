/*
 * Tests the delivery truck: loading packs, paying notes onto a cash pile, driving off and
 * returning. TruckRig builds the wallet, player, pile and truck in that order, since the pile
 * needs the player and the truck needs the pile. GivePacks stacks packs on the player, and
 * OnPackDrop moves the top one to the truck and makes its notes due. The load that reaches the
 * total hides the drop zone and starts the trip. Tests follow this by stepping the clock, with
 * running times noted from the last direct OnPackDrop call.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Carrying;

namespace Loomstack.Game.Tests.Packing;

/// <summary>A truck built as the level builds it, its cash pile, a wallet, and a player with packs to load.</summary>
internal sealed class TruckRig
{
    public const int NoteWorth = 10;
    public readonly Rig Rig;
    public readonly MoneyManager Wallet;
    public readonly Money Pile;
    public readonly Truck Truck;
    public readonly PickDrop Player;
    private readonly SceneObject packTemplate;

    public TruckRig(int capacity = 8)
    {
        Rig = new Rig();
        var target = World.Create("MoneyTarget");
        target.Position = new Vector3(0, 8, 0);
        Wallet = EconomyBuilders.BuildWallet(World, 0, false, null, target);

        // The player stands at the truck's own x, behind its parked position by the drop zone's
        // distance, so the trigger test works without moving it.
        Player = Rig.Player(new Vector3(6f, 0, Truck.ParkedZ + PackingBuilders.TruckDropZoneBehind),
            new CarrierLoad { Packs = 10, MaxLoad = 10 });
        Pile = EconomyBuilders.BuildCashPile(World, "CashPile", new Vector3(10, 0, -8), NoteWorth, carrier: Player);
        Truck = PackingBuilders.Truck(World, null, 6f, Pile, new TruckSetup { Capacity = capacity });
        packTemplate = PackingBuilders.PackTemplate(World, null);
        Rig.Frames(1);
    }

    public World World => Rig.World;

    public SceneObject Body => Player.Object.Parent!;

    /// <summary>Packs of these worths on the player's back, the last one on top; their flights have landed.</summary>
    public void GivePacks(params int[] worths)
    {
        // The last worth listed ends on top and is loaded first, so GivePacks(120, 500) pays for
        // the 500 before the 120.
        foreach (int w in worths)
        {
            var pack = GamePool.Of(World).Take(packTemplate, null);
            Value.On(pack).value = w;
            Assert.True(Player.PickShirtPack(pack));
        }
        Rig.Seconds(PickDrop.FlightTime + 0.05);
    }

    /// <summary>Loads one pack through the drop zone's handler and waits out the loading cooldown.</summary>
    public void LoadOne()
    {
        Truck.OnPackDrop(Body);
        Rig.Seconds(0.15);
    }

    public float Z => Truck.Object.Position.Z;
}

public sealed class TruckTests
{
    /// <summary>
    /// The count is the worth divided by 50 without remainder: 99 gives 1 and 120 gives 2. A pack
    /// worth 0 pays nothing but still takes a place on the truck.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(120, 2)]
    [InlineData(500, 10)]
    public void APackPaysOneNotePerFiftyOfItsWorthRoundedDown(int worth, int notes)
    {
        var rig = new TruckRig();
        rig.GivePacks(worth);
        rig.LoadOne();
        // Ten notes, the longest case, need 9 x 0.2 = 1.8 s after the first, so nothing may be due
        // by now.
        rig.Rig.Seconds(2.5);

        Assert.Equal(notes, rig.Truck.GiveMoney);
        Assert.Equal(notes, rig.Pile.MoneyCreated.Count);
        Assert.Equal(0, rig.Truck.NotesDue);
        Assert.Single(rig.Truck.Packs);
    }

    [Fact]
    public void NotesArriveOneEveryFifthOfASecondAndGiveMoneyKeepsTheLastPacksCount()
    {
        var rig = new TruckRig();
        rig.GivePacks(120, 500);
        rig.Truck.OnPackDrop(rig.Body);
        Assert.Equal(10, rig.Truck.GiveMoney);
        // The first note comes at once, not after a full interval.
        rig.Rig.Seconds(0.05);
        Assert.Single(rig.Pile.MoneyCreated);
        // With notes at 0, 0.2 and so on up to 1.6 s, nine have arrived by 1.65 s; the tenth
        // follows at 1.8 s.
        rig.Rig.Seconds(1.6); // 1.65 s
        Assert.Equal(9, rig.Pile.MoneyCreated.Count);
        rig.Rig.Seconds(0.2); // 1.85 s
        Assert.Equal(10, rig.Pile.MoneyCreated.Count);

        rig.LoadOne();
        rig.Rig.Seconds(0.5);
        // GiveMoney is replaced by the newest pack's 120 / 50 = 2, not added up, while the pile
        // goes on from 10 to 12.
        Assert.Equal(2, rig.Truck.GiveMoney);
        Assert.Equal(12, rig.Pile.MoneyCreated.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void TheLoadCompletesAtExactlyTotalAndHidesTheDropZoneInTheSameStep(int capacity)
    {
        var rig = new TruckRig(capacity);
        // Two packs more than fit, so the player must be left holding exactly two.
        rig.GivePacks(Enumerable.Repeat(60, capacity + 2).ToArray());
        for (int i = 1; i < capacity; i++)
        {
            rig.LoadOne();
            Assert.Equal(i, rig.Truck.Packs.Count);
            Assert.True(rig.Truck.DropPoint!.ActiveSelf);
        }
        // Called directly instead of through LoadOne: no time passes, so the hidden zone, label
        // and away state must come from this call itself.
        rig.Truck.OnPackDrop(rig.Body);

        Assert.Equal(capacity, rig.Truck.Packs.Count);
        Assert.False(rig.Truck.DropPoint!.ActiveSelf);
        Assert.True(rig.Truck.IsAway);
        Assert.Equal($"{capacity}/{capacity}", rig.Truck.text!.Text);
        Assert.Equal(2, rig.Player.PackPicked.Count);
    }

    [Fact]
    public void AResizedLoadShowsOnTheLabelAndCompletesAtTheNewTotal()
    {
        var rig = new TruckRig(8);
        Assert.Equal("0/8", rig.Truck.text!.Text);
        // The total is changed after the truck was built, so both the label and the full check
        // have to read the current value.
        rig.Truck.PacksPos.Total = 2;
        rig.Rig.Frames(1);
        Assert.Equal("0/2", rig.Truck.text.Text);

        rig.GivePacks(60, 60, 60);
        rig.LoadOne();
        rig.LoadOne();
        Assert.False(rig.Truck.DropPoint!.ActiveSelf);
        Assert.Equal("2/2", rig.Truck.text.Text);
    }

    [Fact]
    public void AFullTruckDrivesOffUnloadsAnnouncesTheOrderAndComesBackEmpty()
    {
        var rig = new TruckRig(3);
        int announced = 0;
        rig.Truck.OnOrderComplete.AddListener(() => announced++);
        rig.GivePacks(60, 60, 60);
        rig.LoadOne();
        rig.LoadOne();
        rig.Truck.OnPackDrop(rig.Body);
        // Keeps the loaded packs at hand for the later check that they left the scene, as the
        // truck's own list will be empty by then.
        var load = rig.Truck.Packs.ToArray();
        float parkedX = rig.Truck.Object.Position.X;

        // The trip is timed from the third pack: unloading at 3 s, the announcement at 10 s and
        // the return at 16 s. Each event is bracketed by a check shortly before and one shortly
        // after.
        rig.Rig.Seconds(2.9);
        Assert.Equal(3, rig.Truck.Packs.Count);
        Assert.InRange(rig.Z, Truck.AwayZ, Truck.ParkedZ - 1f);
        rig.Rig.Seconds(0.2); // 3.1 s
        Assert.Empty(rig.Truck.Packs);
        Assert.Equal("0/3", rig.Truck.text!.Text);
        Assert.All(load, p => Assert.False(p.ActiveInTree));
        Assert.Equal(Truck.AwayZ, rig.Z, 3);
        Assert.Equal(parkedX, rig.Truck.Object.Position.X, 3);

        rig.Rig.Seconds(6.8); // 9.9 s
        Assert.Equal(0, announced);
        rig.Rig.Seconds(0.2); // 10.1 s
        Assert.Equal(1, announced);

        rig.Rig.Seconds(5.8); // 15.9 s
        Assert.False(rig.Truck.DropPoint!.ActiveSelf);
        Assert.True(rig.Z < Truck.ParkedZ - 0.01f);
        rig.Rig.Seconds(0.2); // 16.1 s
        Assert.Equal(Truck.ParkedZ, rig.Z, 3);
        Assert.True(rig.Truck.DropPoint.ActiveSelf);
        Assert.False(rig.Truck.IsAway);

        // Longer than a whole trip, to show that an empty parked truck does not announce again.
        rig.Rig.Seconds(20);
        Assert.Equal(1, announced);
    }

    [Fact]
    public void ACarrierInTheZoneKeepsItsRemainingPacksUntilTheTruckIsBack()
    {
        // Driven through the real trigger: the hidden zone stops reporting, the returned one starts again.
        var rig = new TruckRig(3);
        rig.Body.Add<Body>();
        Collider.AddCapsule(rig.Body, 0.3f, 1f);
        rig.GivePacks(60, 60, 60, 60, 60);
        var counts = new List<int>();
        for (int frame = 0; frame < 60 * 2; frame++)
        {
            rig.Rig.Frames(1);
            // Checked on every frame, so a pack slipping in past the total, or a zone still
            // showing with a full load, would not go unnoticed.
            Assert.InRange(rig.Truck.Packs.Count, 0, 3);
            if (rig.Truck.Packs.Count == 3) Assert.False(rig.Truck.DropPoint!.ActiveSelf);
        }
        Assert.Equal(3, rig.Truck.Packs.Count);
        Assert.Equal(2, rig.Player.PackPicked.Count);

        rig.Rig.Seconds(15); // back 16 s after the load completed
        Assert.True(rig.Truck.DropPoint!.ActiveSelf);
        rig.Rig.Seconds(1.5);
        // The carrier never moved. Its remaining 5 - 3 = 2 packs load by themselves once the zone
        // is back.
        Assert.Equal(2, rig.Truck.Packs.Count);
        Assert.Empty(rig.Player.PackPicked);
    }

    [Fact]
    public void NotesStillDueAtQuitReachTheSavedBalanceExactlyOnce()
    {
        var rig = new TruckRig();
        rig.GivePacks(500);
        rig.Truck.OnPackDrop(rig.Body);
        rig.Rig.Seconds(0.5);
        // The pack is worth ten notes and they come 0.2 s apart, so quitting here catches some on
        // the pile and some still due.
        Assert.InRange(rig.Truck.NotesDue, 1, 9);

        rig.World.Quit();

        // The balance of 10 x 10 = 100 needs both the notes already on the pile and those still
        // due to be paid in at quit.
        Assert.Equal(10 * TruckRig.NoteWorth, rig.Wallet.Money);
        Assert.Equal(10 * TruckRig.NoteWorth, SaveSystem.Store.GetInt(SaveKeys.Money));
        Assert.Equal(0, rig.Truck.NotesDue);
        // Time goes on after quitting to show that the notes, once settled, are not paid a second
        // time.
        rig.Rig.Seconds(3);
        Assert.Equal(10 * TruckRig.NoteWorth, rig.Wallet.Money);
    }
}
