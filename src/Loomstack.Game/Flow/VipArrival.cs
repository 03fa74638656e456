using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Makes the VIP client's arrival known: each time the client appears the player is told once, and the screen-edge
/// arrow points to the client until the player has come close or a little while has passed.
/// </summary>
public sealed class VipArrival : Component
{
    public const string Message = "A VIP client is waiting";

    public GameManager? Director;

    /// <summary>A child of the client carrying the edge arrow's tag; shown while the arrow should point here.</summary>
    public SceneObject? Marker;

    /// <summary>Seconds the arrow points at most.</summary>
    public float ArrowTime = 25f;

    /// <summary>Within this distance the player has found the client and the arrow goes.</summary>
    public float FoundDistance = 3f;

    private bool announce;
    private float arrowLeft;

    /// <summary>Arrivals announced this run (the tests read it).</summary>
    public int Announced { get; private set; }

    protected override void OnActivated()
    {
        announce = true;
        arrowLeft = ArrowTime;
        Marker?.SetActive(true);
    }

    protected override void OnDeactivated()
    {
        announce = false;
        Marker?.SetActive(false);
    }

    protected override void OnTick()
    {
        var director = Director ?? this.Game().Director;
        // A message already on screen would drop this one: it waits its turn.
        if (announce && director != null && !director.IsShowingMessage)
        {
            announce = false;
            director.ShowMessage(Message);
            Announced++;
        }
        if (Marker == null || !Marker.ActiveSelf) return;
        arrowLeft -= Time.Delta;
        var player = director?.Player;
        bool found = player != null && MathX.Flat(player.Position - Object.Position).Length() < FoundDistance;
        if (found || arrowLeft <= 0f) Marker.SetActive(false);
    }
}
