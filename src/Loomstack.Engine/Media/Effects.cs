using System.Numerics;

namespace Loomstack.Engine;

/// <summary>A particle effect the host draws at its object: "sleep" (floating Zz), "burst", "steam", "sparkle".</summary>
public sealed class ParticleEffect : Component
{
    public string Kind = "burst";

    /// <summary>Keeps emitting until stopped; otherwise it plays for <see cref="Duration"/> seconds.</summary>
    public bool Looping = true;

    public float Duration = 1f;

    public Rgba Color = Rgba.White;

    private bool playing;
    private double startedAt;

    // Told from the clock, not counted down every frame: an effect costs nothing while it is not read.
    public bool IsPlaying => playing && (Looping || Object == null || Time.GameTime - startedAt < Duration);

    /// <summary>Goes up by one at every <see cref="Play"/>, so the host can restart a burst.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        playing = true;
        startedAt = Object != null ? Time.GameTime : 0;
        PlayCount++;
    }

    public void Stop() => playing = false;

    protected internal override void OnDeactivated() => playing = false;
}

/// <summary>Named boolean parameters of a character's animation ("Sleep", "Walk", "Carry"); the host animates from them.</summary>
public sealed class PoseFlags : Component
{
    private Dictionary<string, bool> bools = new();

    public IReadOnlyDictionary<string, bool> Bools => bools;

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    protected internal override void OnCopied()
    {
        // A copy starts with the template's values but its own table.
        bools = new Dictionary<string, bool>(bools);
    }
}

/// <summary>
/// A camera placement the host blends to. The camera shown is the active one with the highest
/// <see cref="Priority"/>; among equals, the one activated last. Enabling and disabling the component switches it.
/// </summary>
public sealed class VirtualCamera : Component
{
    private static long activations;

    /// <summary>The object the camera stays behind (at <see cref="Offset"/> from it); null = stays where its object is.</summary>
    public SceneObject? Follow;

    /// <summary>The object it looks at; null = looks along its object's forward.</summary>
    public SceneObject? LookAt;

    /// <summary>World offset from the followed object (above and behind).</summary>
    public Vector3 Offset = new(0, 9, -7);

    public int Priority;

    public float FieldOfView = 45f;

    internal long ActivatedAt { get; private set; }

    protected internal override void OnActivated()
    {
        ActivatedAt = ++activations;
        World.ActiveCameras.Add(this);
    }

    protected internal override void OnDeactivated() => World.ActiveCameras.Remove(this);

    /// <summary>Where the camera wants to be this frame.</summary>
    public Vector3 DesiredPosition => Follow != null ? Follow.Position + Offset : Object.Position;

    /// <summary>The point it wants to look at this frame.</summary>
    public Vector3 DesiredTarget => LookAt?.Position ?? Follow?.Position ?? Object.Position + Object.Forward;

    /// <summary>The camera the host should show, or null when none is active.</summary>
    public static VirtualCamera? Live(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        VirtualCamera? best = null;
        // The few active cameras are kept by the world: the host asks every frame, and the scene holds thousands of components.
        var active = world.ActiveCameras;
        for (int i = 0; i < active.Count; i++)
        {
            var cam = active[i];
            if (!cam.IsActive) continue;
            if (best == null || cam.Priority > best.Priority || (cam.Priority == best.Priority && cam.ActivatedAt > best.ActivatedAt)) best = cam;
        }
        return best;
    }
}

/// <summary>The renderer's quality switches: the render scale and the gameplay camera's shadows.</summary>
public sealed class RenderSettings
{
    private float renderScale = 1f;

    /// <summary>Fraction of the window's resolution the scene is drawn at (0.25..1).</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    public bool Shadows = true;

    /// <summary>Multiplies the sun's colour (a theme's warm or cool light).</summary>
    public Rgba SunTint = Rgba.White;

    /// <summary>Multiplies the sky's fill light.</summary>
    public Rgba AmbientTint = Rgba.White;

    /// <summary>What shows beyond the floor; the distance fades into it.</summary>
    public Rgba Background = Rgba.FromHex(0xC8E0E8);
}
