using System.Numerics;
using System.Reflection;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Restyles the whole factory when the selected theme changes: every material wearing an entry of the theme it had
/// takes that entry's colour in the new one (floors also their texture), the light takes the theme's tints, and the
/// world's palette becomes the theme's, so whatever is built or tinted later matches. It shows the saved theme at start.
/// </summary>
public sealed class ThemeStyler : Component
{
    public SharedInt? ThemeVar;

    /// <summary>The theme the scene wears now.</summary>
    public int Current { get; private set; }

    private Action<int>? onChanged;

    // Every colour of a palette, read once.
    private static readonly PropertyInfo[] Colours = typeof(Palette).GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.PropertyType == typeof(Rgba) && p.CanRead).ToArray();

    // Each colour of the old theme stands for its palette entry: the themes never give two entries one colour in one
    // theme and two in another, so a colour names one entry (or entries that always move together). Kept between
    // changes: a theme bought in play fills these rather than new ones.
    private readonly Dictionary<(float, float, float), int> entryOf = new(Colours.Length);
    private readonly HashSet<(float, float, float)> floorKeys = new(4);

    // Each palette's colours, read once through reflection, then only looked up.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Palette, Rgba[]> PaletteColours = new();

    private static Rgba[] ColoursOf(Palette palette) => PaletteColours.GetValue(palette, static p =>
    {
        var colours = new Rgba[Colours.Length];
        for (int i = 0; i < Colours.Length; i++) colours[i] = (Rgba)Colours[i].GetValue(p)!;
        return colours;
    });

    protected override void OnPrepare()
    {
        foreach (var theme in Themes.All) ColoursOf(theme.Palette);
    }

    protected override void OnCreated()
    {
        // The scene was built in the first theme's colours.
        Current = 0;
    }

    protected override void OnBegin()
    {
        onChanged = Apply;
        ThemeVar?.Changed.AddListener(onChanged);
        Apply(ThemeVar?.Value ?? Services.Store.Load(SaveKeys.CurrentTheme, 0));
    }

    protected override void OnRemoved()
    {
        if (onChanged != null) ThemeVar?.Changed.RemoveListener(onChanged);
    }

    public void Apply(int no)
    {
        // The scene already wears it (at start, the theme it was built in): the world's own palette stays.
        if (ReferenceEquals(Themes.Of(no), Themes.Of(Current))) return;
        var from = Themes.Of(Current);
        var to = Themes.Of(no);
        Current = (uint)no < (uint)Themes.All.Length ? no : 0;
        var fromColours = ColoursOf(from.Palette);
        var toColours = ColoursOf(to.Palette);
        entryOf.Clear();
        for (int i = 0; i < fromColours.Length; i++) entryOf.TryAdd(Key(fromColours[i]), i);
        var floors = floorKeys;
        floors.Clear();
        floors.Add(Key(from.Palette.HallFloor));
        floors.Add(Key(from.Palette.AnnexFloor));
        floors.Add(Key(from.Palette.AnnexLot));
        foreach (var root in World.Roots) Repaint(root, fromColours, toColours, floors, to);
        Palette.Use(World, to.Palette);
        var render = Services.RenderSettings;
        render.SunTint = to.SunTint;
        render.AmbientTint = to.AmbientTint;
        render.Background = to.Background;
    }

    private static (float, float, float) Key(Rgba c) => (c.R, c.G, c.B);

    private void Repaint(SceneObject o, Rgba[] from, Rgba[] to, HashSet<(float, float, float)> floors, Theme theme)
    {
        var v = o.Visual;
        if (v != null)
        {
            var m = v.Material;
            var key = Key(m.Color);
            if (floors.Contains(key))
            {
                m.Texture = theme.FloorTexture;
                m.Tiling = new Vector2(v.Size.X / theme.FloorTileSize, v.Size.Z / theme.FloorTileSize);
            }
            // A colour of no entry is a tint of the material's own and stays.
            if (entryOf.TryGetValue(key, out int entry) && to[entry] != from[entry]) m.Color = to[entry].WithAlpha(m.Color.A);
        }
        for (int i = 0; i < o.ChildCount; i++) Repaint(o.GetChild(i), from, to, floors, theme);
    }
}
