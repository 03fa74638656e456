namespace Loomstack.Game;

/// <summary>The HUD's stacking order: panels and buttons sit on the base layer, whenever they were built.</summary>
public static class UiLayers
{
    /// <summary>Director messages read over any open panel.</summary>
    public const int Messages = 1;

    /// <summary>The fade to and from the bonus hall covers the whole HUD, messages too.</summary>
    public const int ScreenFade = 2;
}
