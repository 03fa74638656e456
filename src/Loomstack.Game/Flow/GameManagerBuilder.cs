using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>Builds the director with its message label on the HUD and, given the player, the idle hint over them.</summary>
public static class GameManagerBuilder
{
    public const string IdleHintText = "Walk with WASD, the arrows or a drag";

    public static GameManager Build(World world, SceneObject? player = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = world.Create("Director");
        var gm = obj.Add<GameManager>();

        // Centred near the top, under the wallet, on its own plate so it reads over the floor, panels and counters.
        var text = new UiText
        {
            Name = "Message",
            Anchor = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0.5f, 0.5f),
            Offset = new Vector2(0, 130),
            Size = new Vector2(640, 64),
            FontSize = 44,
            Color = Rgba.White,
            Text = "",
            Scale = 0f,
            Layer = UiLayers.Messages,
            Backing = true,
        };
        world.Ui.Add(text);
        gm.MessageText = text;
        if (player != null) AttachPlayer(gm, player);
        return gm;
    }

    /// <summary>Points the idle hint at the player: their body drives it and the hint floats over them.</summary>
    public static void AttachPlayer(GameManager gm, SceneObject player)
    {
        ArgumentNullException.ThrowIfNull(gm);
        ArgumentNullException.ThrowIfNull(player);
        var world = player.World;
        gm.rb = player.Find<Body>();
        var hint = world.Create("IdleHint", player, active: false);
        hint.LocalPosition = new Vector3(0, 2.1f, 0);
        hint.Label = new WorldLabel { Text = IdleHintText, Offset = new Vector3(0, 0.55f, 0), PixelSize = 24f };
        var arrow = world.Create("Arrow", hint);
        arrow.LocalEulerAngles = new Vector3(180, 0, 0);
        arrow.Visual = new Visual
        {
            Mesh = MeshKind.Cone,
            Size = new Vector3(0.35f, 0.45f, 0.35f),
            Material = new Material { Color = GameServices.Of(world).Palette.HintArrow, Emission = GameServices.Of(world).Palette.HintGlow },
            CastsShadow = false,
        };
        // A gentle endless bob so the hint reads as alive.
        arrow.LocalMoveYTo(0.25f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopKind.Yoyo);
        gm.TutorialObj = hint;
    }
}
