/*
 * Checks the tweens that write to UI nodes: fill, opacity, scale and counted label text. Each test
 * builds nodes in a fresh World, starts tweens on them and steps the clock to the moments that
 * matter. The nodes themselves are the targets, so IsTweening and Kill are asked about a label or
 * an icon directly.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.UI;

public class UiTweenTests
{
    [Fact]
    public void Fill_fade_and_scale_tweens_reach_their_values_on_time()
    {
        var world = new World();
        var timer = world.Ui.Add(new UiImage("Timer") { FillAmount = 0 });
        var black = world.Ui.Add(new UiImage("BlackScreen") { Opacity = 0 });
        var message = world.Ui.Add(new UiText("Message") { Scale = 0 });
        timer.FillTo(1f, 2f).SetEase(Ease.Linear);
        bool faded = false;
        black.FadeTo(1f, 0.5f).OnComplete(() => faded = true);
        message.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
        world.RunFor(0.25);
        Assert.Equal(1f, message.Scale);
        world.RunFor(0.25);
        Assert.True(faded);
        Assert.Equal(1f, black.Opacity);
        // Half a second of a linear 2 s fill is a quarter, compared to three decimals because the
        // steps add rounding; the end value further down is compared exactly.
        Assert.Equal(0.25f, timer.FillAmount, 3);
        world.RunFor(1.5);
        Assert.Equal(1f, timer.FillAmount);
    }

    [Theory]
    [InlineData(0, 1200, "￥", false, "￥1200")]
    [InlineData(0, 1234567, "", true, "1,234,567")]
    [InlineData(0, -2500, "", true, "-2,500")]
    [InlineData(500, 0, "￥", false, "￥0")]
    public void A_counting_tween_writes_prefix_and_number_and_ends_on_the_exact_value(int from, int to, string prefix, bool thousands, string end)
    {
        var world = new World();
        var label = world.Ui.Add(new UiText("Money"));
        label.CountTo(from, to, 1f, prefix, thousands);
        world.Step(0.5f);
        Assert.StartsWith(prefix, label.Text);
        // Halfway through, the label must already carry the prefix but not yet the final text,
        // which rules out a count that jumps to its end. The last row counts down from 500 to show
        // the direction does not matter.
        Assert.NotEqual(end, label.Text);
        world.Step(0.5f);
        Assert.Equal(end, label.Text);
    }

    [Fact]
    public void A_count_shows_each_value_through_the_label_characters_and_a_plain_text_set_wins_after_it()
    {
        var world = new World();
        var label = world.Ui.Add(new UiText("Money", "old"));
        label.CountTo(0, 100, 1f, "￥");
        world.Step(0.5f);
        // Version is what tells a reader of the label that its characters changed, so it has to
        // differ after the count has moved on.
        int v = label.Version;
        Assert.StartsWith("￥", label.Chars.ToString());
        Assert.Equal(label.Chars.ToString(), label.Text);
        world.Step(0.5f);
        Assert.NotEqual(v, label.Version);
        Assert.Equal("￥100", label.Chars.ToString());
        Assert.Equal("￥100", label.Text);
        label.Text = "Max";
        Assert.Equal("Max", label.Chars.ToString());
    }

    [Fact]
    public void Two_counts_on_one_label_both_run_and_the_later_one_writes_last()
    {
        // A second note arrives while the first count runs: both write; the label ends on the final balance.
        var world = new World();
        var label = world.Ui.Add(new UiText("Money"));
        label.CountTo(0, 50, 1f, "￥");
        world.Step(0.5f);
        label.CountTo(50, 100, 1f, "￥");
        world.Step(0.5f);
        // One second in, the first count is over and the second has half of its time left, so the
        // label still counts as tweening.
        Assert.True(world.Tweens.IsTweening(label));
        world.Step(0.5f);
        Assert.Equal("￥100", label.Text);
    }

    [Fact]
    public void A_balance_icon_punch_restarts_cleanly_after_a_kill()
    {
        var world = new World();
        var icon = world.Ui.Add(new UiImage("Icon"));
        icon.PunchScale(0.5f, 0.2f);
        world.Step(0.01f); // t = 0.05: sin(pi/2) * 0.95
        Assert.Equal(1f + 0.5f * 0.95f, icon.Scale, 4);
        world.Tweens.Kill(icon);
        // The test puts the size back itself after the kill, so the second punch starts from rest
        // and not from wherever the first one stopped.
        icon.Scale = 1f;
        icon.PunchScale(0.5f, 0.2f);
        world.RunFor(0.2);
        Assert.Equal(1f, icon.Scale);
    }
}
