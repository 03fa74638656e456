/*
 * Builds the packing station, cash pile, truck and order board, and stores each on the scene. It
 * needs the scene's NotePrefab, PlayerCarrier and Director set beforehand.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

public static partial class FactoryLevel
{
    static partial void BuildShipping(World world, FactoryScene scene, LevelOptions options)
    {
        // Found by name, so an object called "Production" must already exist; the `!` only
        // silences the compiler.
        var line = world.FindObject("Production")!;
        var packer = PackingBuilders.PackingStation(world, line, Tuning.PackerPosition, Tuning.Packing, Tuning.PackerYaw);
        packer.Object.Name = "Packing Station";
        scene.Packer = packer;

        var yard = world.Create("Shipping");
        // YardSize.Y is depth along Z, so centre plus half gives the yard's +Z edge.
        PackingBuilders.Road(world, yard, Tuning.TruckX, Tuning.YardCentre.Z + Tuning.YardSize.Y / 2, -40f);
        var pile = EconomyBuilders.BuildCashPile(world, "Cash Pile", Tuning.CashPilePosition, Tuning.NoteValue, scene.NotePrefab,
            yard, scene.PlayerCarrier, spawnLocal: Tuning.CashSpawnFromPile);
        scene.CashPile = pile;
        // Takes the pile, which must therefore be built first.
        scene.Truck = PackingBuilders.Truck(world, yard, Tuning.TruckX, pile, Tuning.TruckLoad);

        // The order board keeps a current order on the packing station and shows it in the order card.
        var card = OrderDialogueBuilder.Build(scene.Director, world.Ui);
        // Director and order board share this one packer.
        scene.Director.packer = packer;
        var board = world.Create("Order Board").Add(new OrderBoard { Packer = packer, LineQuantity = Tuning.OrderLineQuantity, Card = card });
        scene.Orders = board;
    }
}
