using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Carrying;

namespace Loomstack.Game.Tests.Flow;

/// <summary>
/// A director with the VIP order's interface, a wallet, analytics, a player body, a VIP client and a bonus hall
/// (inactive until the first order) holding a packing station that packs five garments and a truck.
/// </summary>
internal sealed class VipRig
{
    public readonly Rig Rig = new();
    public readonly RecordingAnalytics Events = new();
    public readonly MoneyManager Wallet;
    public readonly SceneObject Player;
    public readonly SceneObject Client;
    public readonly SceneObject Hall;
    public readonly Packer Packer;
    public readonly Truck Truck;
    public readonly VipUi Ui;
    public readonly UiPanel OrderCard;

    public static readonly Vector3 PlayerAt = new(2, 0, 3);

    /// <summary>The hall station's own list: what the first order after a launch asks for.</summary>
    public static Order[] SceneList() => new[]
    {
        new Order(RollType.Roll1, ClothType.Shirt, 7), new Order(RollType.Roll1, ClothType.Pent, 5), new Order(RollType.Roll2, ClothType.Shirt, 4),
    };

    public static Order[] Prepared(int n) => new[]
    {
        new Order(RollType.Roll1, ClothType.Shirt, n), new Order(RollType.Roll2, ClothType.Pent, 5), new Order(RollType.Roll2, ClothType.Shirt, 5),
        new Order(RollType.Roll1, ClothType.Pent, 10 * n),
    };

    public VipRig(int money = 100)
    {
        World.Services.Analytics = Events;
        World.Create("Analytics").Add<AnalyticsManager>();
        Wallet = EconomyBuilders.BuildWallet(World, money, false, new UiText(), null);

        Player = World.Create("Player");
        Player.Tag = "Player";
        Player.Position = PlayerAt;
        Player.Add<Body>();
        Client = World.Create("VIP Client", null, active: false);

        Hall = World.Create("Bonus Hall", null, active: false);
        Hall.Position = new Vector3(-GameManager.BonusHallOffset, 0, 0);
        Packer = PackingBuilders.PackingStation(World, Hall, new Vector3(-32, 0, 2), new PackingSetup { CountRequired = 5 });
        Packer.orders = SceneList();
        Truck = PackingBuilders.Truck(World, Hall, -33, null, new TruckSetup { Capacity = 8 });
        World.Create("Bonus Level Manager").Add<BonusLevelManager>();

        var gm = Director;
        gm.Player = Player;
        gm.VIPClient = Client;
        gm.BonusLevel = Hall;
        gm.BonusPacker = Packer;
        gm.truck = Truck;
        gm.orders1 = Prepared(1);
        gm.orders2 = Prepared(2);
        gm.orders3 = Prepared(3);
        gm.orders4 = Prepared(4);
        gm.orders5 = Prepared(5);
        OrderCard = OrderDialogueBuilder.Build(gm, World.Ui);
        Ui = VipUiBuilder.Build(gm, World.Ui, OrderCard);
        Rig.Frames(1);
    }

    public World World => Rig.World;

    public GameManager Director => Rig.Director;

    public void Seconds(double s) => Rig.Seconds(s);

    /// <summary>Starts an order and waits for the fade to black to end (the player is in the hall).</summary>
    public void Start()
    {
        Director.OnVipOrderStart();
        Seconds(GameManager.FadeTime + 0.05);
    }

    /// <summary>Ends the running order and waits for the fade to black to end (the player is back).</summary>
    public void Complete()
    {
        Director.OnVipOrderComplete();
        Seconds(GameManager.FadeTime + 0.05);
    }

    /// <summary>Counts every line of the installed list down to nothing, as a finished order leaves it.</summary>
    public void UseUp()
    {
        var list = Packer.orders;
        for (int i = 0; i < list.Length; i++) list[i].Quantity = 0;
    }
}
