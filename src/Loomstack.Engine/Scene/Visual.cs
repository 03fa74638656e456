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
    private string text = "";
    // A counting label writes its characters here; the string is made only when someone asks for Text.
    private char[]? chars;
    private int charCount;
    private bool stringStale;

    public string Text
    {
        get
        {
            if (stringStale)
            {
                text = new string(chars!, 0, charCount);
                stringStale = false;
            }
            return text;
        }
        set
        {
            value ??= "";
            if (!stringStale && string.Equals(value, text, StringComparison.Ordinal)) return;
            text = value;
            stringStale = false;
            Version = Interlocked.Increment(ref versions);
        }
    }

    /// <summary>The shown text without making a string of it (what the host draws from).</summary>
    public ReadOnlySpan<char> Chars => stringStale ? chars.AsSpan(0, charCount) : text.AsSpan();

    /// <summary>
    /// Changes whenever the shown text does, so a drawer can keep its glyphs until then. Unique across labels,
    /// so a copied label never passes for its original.
    /// </summary>
    public int Version { get; private set; } = Interlocked.Increment(ref versions);

    /// <summary>Shows <paramref name="value"/> without allocating (a counter changing with every item).</summary>
    public void SetChars(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        if (chars == null || chars.Length < value.Length) chars = new char[Math.Max(16, value.Length)];
        value.CopyTo(chars);
        charCount = value.Length;
        stringStale = true;
        Version = Interlocked.Increment(ref versions);
    }

    public Rgba Color = Rgba.White;

    /// <summary>Height of the text on screen in pixels at a 720-pixel-high window; the host keeps it constant.</summary>
    public float PixelSize = 28f;

    /// <summary>Multiplier tweens animate (a label's scale).</summary>
    public float Scale = 1f;

    /// <summary>Offset from the object's world position.</summary>
    public Vector3 Offset = new(0, 2f, 0);

    public bool Visible = true;

    /// <summary>Draw a rounded backing plate behind the text.</summary>
    public bool Backing = true;

    public WorldLabel Clone()
    {
        var l = (WorldLabel)MemberwiseClone();
        l.chars = (char[]?)chars?.Clone();
        l.Version = Interlocked.Increment(ref versions);
        return l;
    }
}
