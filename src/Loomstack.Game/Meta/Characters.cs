using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Shows the chosen player character: one model per shop slot under the player, the chosen one active. It shows the
/// saved choice from the first frame on, so a restart keeps what the player picked.
/// </summary>
public sealed class PlayerLook : Component
{
    public SceneObject[] Models = Array.Empty<SceneObject>();

    public SelectionEvent? SetPlayerEvent;

    public int Current { get; private set; } = -1;

    private Action<int>? onSelect;

    protected override void OnBegin()
    {
        onSelect = Show;
        SetPlayerEvent?.WithNumber.AddListener(onSelect);
        Show(Services.Store.Load(SaveKeys.CurrentPlayer, 0));
    }

    protected override void OnRemoved()
    {
        if (onSelect != null) SetPlayerEvent?.WithNumber.RemoveListener(onSelect);
    }

    public void Show(int no)
    {
        // A number no slot has (a store edited by hand) keeps the first model rather than showing nobody.
        if ((uint)no >= (uint)Models.Length) no = 0;
        Current = no;
        for (int i = 0; i < Models.Length; i++) Models[i].SetActive(i == no);
        if (Models.Length > 0 && Object.Visual != null) Object.Visual.Visible = false;
    }
}

/// <summary>The shop's three characters, each its own silhouette and colours (not a tint of one model).</summary>
public static class CharacterModels
{
    public static readonly string[] Names = { "Tailor", "Seamstress", "Robot" };

    /// <summary>The characters' own colours, shared by the models and the shop's portraits.</summary>
    public static class Hue
    {
        public const uint Trousers = 0x2E3A59, Belt = 0x5D4037;
        public const uint Dress = 0xD81B60, Scarf = 0xFFC107, SkinDark = 0xC68642, Hair = 0x3E2723, NoseDark = 0xA86B3C;
        public const uint Wheel = 0x37474F, Hips = 0x546E7A, Shell = 0x26A69A, Lamp = 0xFFB300, Visor = 0xCFD8DC;
        public const uint Eye = 0x00E5FF, EyeGlow = 0x00B8D4, Steel = 0x90A4AE, Beacon = 0xFF5252, BeaconGlow = 0xFF1744;
    }

    /// <summary>Builds every model under <paramref name="character"/>, inactive, and returns them in slot order.</summary>
    public static SceneObject[] Build(SceneObject character)
    {
        ArgumentNullException.ThrowIfNull(character);
        var models = new[] { Tailor(character), Seamstress(character), Robot(character) };
        foreach (var m in models) m.SetActive(false);
        return models;
    }

    private static SceneObject Part(SceneObject parent, string name, MeshKind mesh, Vector3 at, Vector3 size, uint colour,
        uint emission = 0, bool shadow = true) => Part(parent, name, mesh, at, size, Rgba.FromHex(colour), emission, shadow);

    private static SceneObject Part(SceneObject parent, string name, MeshKind mesh, Vector3 at, Vector3 size, Rgba colour,
        uint emission = 0, bool shadow = true)
    {
        var p = parent.World.Create(name, parent);
        p.LocalPosition = at;
        p.Visual = new Visual
        {
            Mesh = mesh,
            Size = size,
            CastsShadow = shadow,
            Material = new Material { Color = colour, Emission = emission == 0 ? new Rgba(0, 0, 0, 0) : Rgba.FromHex(emission) },
        };
        return p;
    }

    /// <summary>The factory's own tailor: blue work shirt, dark trousers, red cap.</summary>
    private static SceneObject Tailor(SceneObject c)
    {
        var p = GameServices.Of(c.World).Palette;
        var m = c.World.Create("Tailor", c);
        Part(m, "Legs", MeshKind.RoundedBox, new Vector3(0, 0.2f, 0), new Vector3(0.42f, 0.4f, 0.3f), Hue.Trousers);
        Part(m, "Body", MeshKind.RoundedBox, new Vector3(0, 0.6f, 0), new Vector3(0.58f, 0.48f, 0.42f), p.PlayerShirt);
        Part(m, "Belt", MeshKind.Box, new Vector3(0, 0.38f, 0), new Vector3(0.6f, 0.06f, 0.44f), Hue.Belt);
        var head = Part(m, "Head", MeshKind.Sphere, new Vector3(0, 1.02f, 0), new Vector3(0.36f), p.Skin);
        Part(head, "Cap", MeshKind.Cylinder, new Vector3(0, 0.12f, 0.0f), new Vector3(0.37f, 0.1f, 0.37f), p.Cap);
        Part(head, "Peak", MeshKind.Box, new Vector3(0, 0.09f, 0.2f), new Vector3(0.26f, 0.03f, 0.14f), p.Cap);
        Part(head, "Nose", MeshKind.Sphere, new Vector3(0, -0.01f, 0.17f), new Vector3(0.07f), p.Nose);
        Part(m, "ArmL", MeshKind.Capsule, new Vector3(-0.36f, 0.6f, 0), new Vector3(0.14f, 0.42f, 0.14f), p.PlayerShirt);
        Part(m, "ArmR", MeshKind.Capsule, new Vector3(0.36f, 0.6f, 0), new Vector3(0.14f, 0.42f, 0.14f), p.PlayerShirt);
        return m;
    }

    /// <summary>A seamstress in a flared magenta dress with a yellow scarf and a dark hair bun.</summary>
    private static SceneObject Seamstress(SceneObject c)
    {
        var m = c.World.Create("Seamstress", c);
        Part(m, "Skirt", MeshKind.Cone, new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.6f, 0.7f), Hue.Dress);
        Part(m, "Body", MeshKind.Capsule, new Vector3(0, 0.68f, 0), new Vector3(0.36f, 0.5f, 0.3f), Hue.Dress);
        Part(m, "Scarf", MeshKind.Cylinder, new Vector3(0, 0.86f, 0), new Vector3(0.34f, 0.07f, 0.34f), Hue.Scarf);
        var head = Part(m, "Head", MeshKind.Sphere, new Vector3(0, 1.04f, 0), new Vector3(0.34f), Hue.SkinDark);
        Part(head, "Hair", MeshKind.Sphere, new Vector3(0, 0.04f, -0.03f), new Vector3(0.37f, 0.32f, 0.36f), Hue.Hair);
        Part(head, "Bun", MeshKind.Sphere, new Vector3(0, 0.2f, -0.08f), new Vector3(0.17f), Hue.Hair);
        Part(head, "Nose", MeshKind.Sphere, new Vector3(0, -0.02f, 0.16f), new Vector3(0.06f), Hue.NoseDark);
        Part(m, "ArmL", MeshKind.Capsule, new Vector3(-0.24f, 0.66f, 0), new Vector3(0.11f, 0.38f, 0.11f), Hue.SkinDark);
        Part(m, "ArmR", MeshKind.Capsule, new Vector3(0.24f, 0.66f, 0), new Vector3(0.11f, 0.38f, 0.11f), Hue.SkinDark);
        return m;
    }

    /// <summary>A boxy helper robot on one wheel, with glowing eyes and an antenna.</summary>
    private static SceneObject Robot(SceneObject c)
    {
        var m = c.World.Create("Robot", c);
        var wheel = Part(m, "Wheel", MeshKind.Cylinder, new Vector3(0, 0.14f, 0), new Vector3(0.28f, 0.28f, 0.28f), Hue.Wheel);
        wheel.LocalEulerAngles = new Vector3(0, 0, 90);
        Part(m, "Hips", MeshKind.Box, new Vector3(0, 0.3f, 0), new Vector3(0.36f, 0.1f, 0.3f), Hue.Hips);
        Part(m, "Body", MeshKind.RoundedBox, new Vector3(0, 0.56f, 0), new Vector3(0.6f, 0.44f, 0.44f), Hue.Shell);
        Part(m, "Panel", MeshKind.Box, new Vector3(0, 0.58f, 0.22f), new Vector3(0.3f, 0.18f, 0.02f), Hue.Lamp, Hue.Lamp);
        var head = Part(m, "Head", MeshKind.RoundedBox, new Vector3(0, 0.98f, 0), new Vector3(0.44f, 0.32f, 0.36f), Hue.Visor);
        Part(head, "EyeL", MeshKind.Sphere, new Vector3(-0.1f, 0.02f, 0.18f), new Vector3(0.09f), Hue.Eye, Hue.EyeGlow);
        Part(head, "EyeR", MeshKind.Sphere, new Vector3(0.1f, 0.02f, 0.18f), new Vector3(0.09f), Hue.Eye, Hue.EyeGlow);
        Part(head, "Antenna", MeshKind.Cylinder, new Vector3(0, 0.24f, 0), new Vector3(0.03f, 0.18f, 0.03f), Hue.Steel);
        Part(head, "Tip", MeshKind.Sphere, new Vector3(0, 0.36f, 0), new Vector3(0.09f), Hue.Beacon, Hue.BeaconGlow);
        Part(m, "ArmL", MeshKind.Cylinder, new Vector3(-0.38f, 0.56f, 0), new Vector3(0.1f, 0.36f, 0.1f), Hue.Steel);
        Part(m, "ArmR", MeshKind.Cylinder, new Vector3(0.38f, 0.56f, 0), new Vector3(0.1f, 0.36f, 0.1f), Hue.Steel);
        return m;
    }
}
