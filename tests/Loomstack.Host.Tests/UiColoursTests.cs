/*
 * Checks that UiColours.Of returns the very instance it was given while the world's palette stays,
 * and a different one after a swap.
 */
using Loomstack.Engine;
using Loomstack.Game;
using Loomstack.Render;

namespace Loomstack.Host.Tests;

public sealed class UiColoursTests
{
    [Fact]
    public void The_colours_follow_a_palette_swap_and_are_kept_while_the_palette_stays()
    {
        var world = new World();
        var first = UiColours.Of(world, null);
        Assert.Same(first, UiColours.Of(world, first));
        Assert.Equal(UiColours.Of(Palette.Default.ToggleOn), first.ToggleOn);

        Palette.Use(world, Palette.Default with { ToggleOn = Rgba.FromHex(0x102030) });
        var swapped = UiColours.Of(world, first);
        Assert.NotSame(first, swapped);
        // 0x102030 read as red, green, blue bytes: 0x10 = 16, 0x20 = 32, 0x30 = 48.
        Assert.Equal((16, 32, 48), (swapped.ToggleOn.R, swapped.ToggleOn.G, swapped.ToggleOn.B));
    }
}
