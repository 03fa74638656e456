/*
 * Takes one player from cutter to machine and back to its garments by teleporting the body into
 * each zone, so physics contact triggers the handlers. The stages build on each other: rolls
 * picked first feed the machine, whose garments are collected last.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Carrying;

namespace Loomstack.Game.Tests.Production;

/// <summary>The first stations through their real zones: a player body standing in them, reported by the physics.</summary>
public class LineTests
{
    private readonly Rig rig = new();

    [Fact]
    public void Rolls_go_from_cutter_to_machine_and_garments_come_back_through_the_zones()
    {
        var cutter = StationBuilders.ClothCutter(rig.World, null, Vector3.Zero, new CutterSetup { OnStart = 4, RollType = RollType.Roll1 });
        var machine = StationBuilders.Machine(rig.World, null, new Vector3(8, 0, 0), new MachineSetup { Hangers = 10 });
        var player = CarrierBuilder.Character(rig.World, "Player", "Player", new Vector3(0, 0, 6), body: true);
        var body = player.Object.Parent!.Find<Body>()!;
        // Lets stations and player start before the body enters a zone.
        rig.Seconds(0.5);

        body.Teleport(cutter.Object.FindChild("PickZone")!.Position);
        rig.Seconds(1.5);
        Assert.Equal(4, player.RawCloths.Count);
        Assert.Empty(cutter.ClothReady);
        Assert.All(player.RawCloths, r => Assert.True(r.Position.Y > 0.4f, "rolls ride on the back"));

        body.Teleport(machine.Object.FindChild("DropZone")!.Position);
        rig.Seconds(1.5);
        Assert.Empty(player.RawCloths);
        Assert.Equal(PickStatus.Empty, player.pickStatus);

        // Leaves time for the machine's tick and the sewing of a whole roll.
        rig.Seconds(8);
        Assert.NotEmpty(machine.Shirts);
        body.Teleport(machine.Object.FindChild("PickZone")!.Position);
        rig.Seconds(1.5);
        Assert.Equal(5, player.ShirtsPicked.Count);
        Assert.Equal(PickStatus.Shirts, player.pickStatus);
        // The kind set on the cutter has to survive two hand-overs, from roll to machine and from
        // machine to garment.
        Assert.All(player.ShirtsPicked, g => Assert.Equal(RollType.Roll1, g.Find<Value>()!.rollType));
    }
}
