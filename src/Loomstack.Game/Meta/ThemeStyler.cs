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

    // Which palette entry each material wears, learnt the first time it is restyled and kept: two entries of one
    // colour in one theme stay apart in the next. Materials are held weakly, so a destroyed object's go with it.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, EntryOf> entries = new();
    private readonly Dictionary<(float, float, float), int> firstEntry = new(Colours.Length);
    private readonly HashSet<(float, float, float)> floorKeys = new(4);

    private sealed class EntryOf
    {
        public int Entry;
    }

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
        // A material not seen before is known by its colour: the first entry of the old theme that has it.
        firstEntry.Clear();
        for (int i = 0; i < fromColours.Length; i++) firstEntry.TryAdd(Key(fromColours[i]), i);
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
            int entry = EntryWorn(m, key, from);
            if (entry >= 0)
            {
                if (to[entry] != from[entry]) m.Color = to[entry].WithAlpha(m.Color.A);
                if (entries.TryGetValue(m, out var known)) known.Entry = entry;
                else entries.Add(m, new EntryOf { Entry = entry });
            }
        }
        for (int i = 0; i < o.ChildCount; i++) Repaint(o.GetChild(i), from, to, floors, theme);
    }

    /// <summary>The palette entry <paramref name="m"/> wears, or -1 for a colour of no entry (a tint of its own).</summary>
    private int EntryWorn(Material m, (float, float, float) key, Rgba[] from)
    {
        // Known, and still in that entry's colour (nothing has tinted it since): the entry holds.
        if (entries.TryGetValue(m, out var known) && Key(from[known.Entry]) == key) return known.Entry;
        return firstEntry.TryGetValue(key, out int entry) ? entry : -1;
    }
}
