using System.Numerics;

namespace Loomstack.Engine;

/// <summary>The generated low-poly shapes the host can draw.</summary>
public enum MeshKind
{
    Box,
    RoundedBox,
    Cylinder,
    Cone,
    Sphere,
    Capsule,
    /// <summary>A flat square in the XZ plane, facing up.</summary>
    Plane,
    /// <summary>A flat rounded square in the XZ plane with a border (floor zones).</summary>
    ZonePad,
    /// <summary>A flat ring in the XZ plane.</summary>
    Ring,
}

/// <summary>A renderer's material: colour, optional procedural texture, UV offset and tiling.</summary>
public sealed class Material
{
    public Rgba Color = Rgba.White;

    /// <summary>Name of a procedural texture the host generates ("stripes", "weave", "grid", "checker"), or null.</summary>
    public string? Texture;

    public Vector2 Offset;
    public Vector2 Tiling = Vector2.One;

    /// <summary>Extra self-lit colour (machines light up while working).</summary>
    public Rgba Emission = new(0, 0, 0, 0);

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>What the host draws for an object: a mesh of the object's size in local units, with a material.</summary>
public sealed class Visual
{
    public MeshKind Mesh = MeshKind.Box;

    /// <summary>Mesh size in local units (a unit box scaled by it), before the object's scale.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Local offset of the mesh centre from the object's origin.</summary>
    public Vector3 Offset;

    public Material Material = new();

    public bool Visible = true;

    public bool CastsShadow = true;

    public Visual Clone()
    {
        var v = (Visual)MemberwiseClone();
        v.Material = Material.Clone();
        return v;
    }
}

/// <summary>World-space text attached to an object (station counters, prices). It faces the camera.</summary>
public sealed class WorldLabel
{
    private static int versions;
    private TextBuffer shown = new();

    public string Text
    {
        get => shown.Text;
        set
        {
            if (shown.Set(value)) Version = Interlocked.Increment(ref versions);
        }
    }

    /// <summary>The shown text without making a string of it (what the host draws from).</summary>
    public ReadOnlySpan<char> Chars => shown.Chars;

    /// <summary>
    /// Changes whenever the shown text does, so a drawer can keep its glyphs until then. Unique across labels,
    /// so a copied label never passes for its original.
    /// </summary>
    public int Version { get; private set; } = Interlocked.Increment(ref versions);

    /// <summary>Shows <paramref name="value"/> without allocating (a counter changing with every item).</summary>
    public void SetChars(ReadOnlySpan<char> value)
    {
        if (shown.SetChars(value)) Version = Interlocked.Increment(ref versions);
    }

    public Rgba Color = Rgba.White;

    /// <summary>Height of the text on screen in pixels at a 720-pixel-high window; the host keeps it constant.</summary>
    public float PixelSize = 28f;

    /// <summary>Multiplier tweens animate (a label's scale).</summary>
    public float Scale = 1f;

    /// <summary>Offset from the object's world position.</summary>
    public Vector3 Offset = new(0, 2f, 0);

    /// <summary>Shift on screen, in reference pixels (y down): stacks a second line over a label at one anchor.</summary>
    public Vector2 ScreenOffset;

    public bool Visible = true;

    /// <summary>Draw a rounded backing plate behind the text.</summary>
    public bool Backing = true;

    public WorldLabel Clone()
    {
        var l = (WorldLabel)MemberwiseClone();
        l.shown = shown.Clone();
        l.Version = Interlocked.Increment(ref versions);
        return l;
    }
}
