/*
 * Checks two small scene behaviours, each in a bare world made by the test: a counter that signals
 * from its target on, and a spinner that turns a prop. The counter is driven by direct calls and
 * the spinner by running the world's time.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Economy;

namespace Loomstack.Game.Tests.Foundation;

public class SceneBehaviourTests
{
    /// <summary>
    /// With target 3, calls one and two are silent and three, four and five each fire. Target 0
    /// behaves like 1, firing from the first call.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { false, false, true, true, true })]
    [InlineData(1, new[] { true, true })]
    [InlineData(0, new[] { true, true })]
    public void A_counter_fires_from_its_target_on(int target, bool[] firesOnCall)
    {
        var world = new World(new Services());
        var counter = world.Create("Counter").Add<Counter>();
        counter.CountTarget = target;
        int fired = 0;
        counter.OnCountComplete.Wire(() => fired++);
        for (int i = 0; i < firesOnCall.Length; i++)
        {
            int before = fired;
            counter.Count();
            Assert.Equal(firesOnCall[i], fired > before);
        }
    }

    [Fact]
    public void A_tilted_prop_turns_about_the_vertical_at_a_hundred_degrees_a_second_and_keeps_its_tilt()
    {
        var world = new World(new Services());
        var prop = world.Create("Fan");
        prop.EulerAngles = new Vector3(20, 0, 0);
        var spin = prop.Add<Rotate>();
        world.RunFor(0.5);
        Assert.Equal(20f, spin.angle.X, 3);
        Assert.Equal(0f, spin.angle.Z, 3);
        // Half a second at 100 degrees a second is 50; the margin of 2 degrees allows 0.02 s of
        // frame rounding.
        Assert.InRange(spin.angle.Y, 48f, 52f);
        // The object's own orientation tilts the same way: its up axis leans 20 degrees off the vertical.
        var up = Vector3.Transform(Vector3.UnitY, prop.Rotation);
        // Turning about the vertical leaves the height of the up axis alone, so it stays at cos
        // 20°, about 0.94, whatever the turn.
        Assert.Equal(MathF.Cos(20f * MathF.PI / 180f), up.Y, 3);
    }
}
