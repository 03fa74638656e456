using System.Reflection;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Meta;

/// <summary>Themes restyle the scene by palette entry: what wore an entry wears that entry of the next theme.</summary>
public class ThemeStylerTests
{
    private static readonly PropertyInfo[] Entries = typeof(Palette).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.PropertyType == typeof(Rgba)).ToArray();

    private static (float, float, float) Rgb(Rgba c) => (c.R, c.G, c.B);

    [Fact]
    public void Entries_that_share_a_colour_in_any_theme_move_together_in_every_theme()
    {
        // A material is told by its colour in the theme it wears: two entries of one colour there must never part.
        var clashes = new List<string>();
        foreach (var wearing in Themes.All)
        {
            foreach (var group in Entries.GroupBy(e => Rgb((Rgba)e.GetValue(wearing.Palette)!)).Where(g => g.Count() > 1))
            {
                foreach (var theme in Themes.All)
                {
                    if (group.Select(e => Rgb((Rgba)e.GetValue(theme.Palette)!)).Distinct().Count() > 1)
                        clashes.Add($"{string.Join("/", group.Select(e => e.Name))}: one colour in {wearing.Name}, apart in {theme.Name}");
                }
            }
        }
        Assert.True(clashes.Count == 0, string.Join(", ", clashes.Distinct()));
    }

    [Fact]
    public void Each_material_wears_its_own_entry_in_every_theme_and_back()
    {
        var world = new World();
        world.Services.Log = new RecordingLog();
        world.MakeCurrent();
        var styler = world.Create("Shop").Add(new ThemeStyler());
        Material Wearing(string name, Rgba colour)
        {
            var o = world.Create(name);
            o.Visual = new Visual { Mesh = MeshKind.Box, Material = new Material { Color = colour } };
            return o.Visual.Material;
        }
        var p = Palette.Default;
        // A pay pad, a VIP sign of near the same gold, a see-through gate, and a tint of no entry.
        var pad = Wearing("Pad", p.PayPad);
        var sign = Wearing("Sign", p.VipGold);
        var gate = Wearing("Gate", p.Gate.WithAlpha(0.5f));
        var own = Wearing("Own", new Rgba(0.11f, 0.22f, 0.33f, 1f));
        world.RunFrames(1);

        foreach (int no in Enumerable.Range(1, Themes.All.Length - 1).Append(0))
        {
            styler.Apply(no);
            var t = Themes.All[no].Palette;
            Assert.Equal(t.PayPad, pad.Color);
            Assert.Equal(t.VipGold, sign.Color);
            Assert.Equal(t.Gate.WithAlpha(0.5f), gate.Color);
            Assert.Equal(new Rgba(0.11f, 0.22f, 0.33f, 1f), own.Color);
        }
    }
}
