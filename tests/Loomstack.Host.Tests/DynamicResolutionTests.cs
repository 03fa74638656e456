/*
 * Checks the controller that lowers the render scale after long frames and raises it after short
 * ones. The tests feed it invented frame times, mostly in whole windows, and compare the scale
 * after a known number of them.
 */
using Loomstack.Render;

namespace Loomstack.Host.Tests;

public sealed class DynamicResolutionTests
{
    private static void Frames(DynamicResolution d, double ms, int windows, bool on = true)
    {
        for (int i = 0; i < windows * DynamicResolution.Window; i++) d.Record(ms, on);
    }

    [Fact]
    public void LongFramesLowerTheScaleToItsFloorAndRoomyFramesRaiseItBack()
    {
        var d = new DynamicResolution();
        Frames(d, 25, 1);
        Assert.Equal(0.95f, d.Scale);
        Frames(d, 25, 20);
        Assert.Equal(DynamicResolution.MinScale, d.Scale);
        Frames(d, 10, 2);
        Assert.Equal(0.85f, d.Scale);
        Frames(d, 10, 20);
        Assert.Equal(1f, d.Scale);
    }

    /// <summary>Between the bounds nothing moves, so a scale that just held 60 a second is not raised into missing it again.</summary>
    [Theory]
    [InlineData(14.0)]
    [InlineData(16.7)]
    [InlineData(17.4)]
    public void FramesBetweenTheBoundsKeepTheScale(double ms)
    {
        var d = new DynamicResolution();
        // One long window takes the scale from 1 to 0.95, so three leave it at 0.85, with room to
        // move either way.
        Frames(d, 25, 3);
        Frames(d, ms, 10);
        Assert.Equal(0.85f, d.Scale);
    }

    [Fact]
    public void OneSlowFrameInAWindowMovesNothingAndSwitchingOffRestoresTheFullPicture()
    {
        var d = new DynamicResolution();
        // The slow frame opens a window that the 12 ms frames then complete.
        d.Record(200, true);
        Frames(d, 12, 1);
        Assert.Equal(1f, d.Scale);
        Frames(d, 30, 3);
        Assert.True(d.Scale < 1f);
        // A single frame recorded as off is enough; the reset does not wait for a window to fill.
        d.Record(30, false);
        Assert.Equal(1f, d.Scale);
    }
}
