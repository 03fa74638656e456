namespace Loomstack.Game;

/// <summary>The tags the scene's objects carry and the host looks for, and the one child name it relies on.</summary>
public static class Tags
{
    /// <summary>The player's character (its body enters the zones that take the player).</summary>
    public const string Player = "Player";

    /// <summary>A hired worker's character.</summary>
    public const string Worker = "Worker";

    /// <summary>A place the player is pointed to (the tutorial's pointer, the bonus hall's marker): the edge arrow finds it.</summary>
    public const string Pointer = "Pointer";

    /// <summary>The name of the child under a character that holds what it carries (drawn as loose items, not as the body).</summary>
    public const string Carrier = "Carrier";
}
