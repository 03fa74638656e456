using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// How banknotes fly between the truck, a cash pile, a carrier and a pay zone: one per pile or zone, with its
/// callbacks bound once and its flight records reused, so notes in the air allocate nothing. The sounds are the
/// carrier's clips, played on the carrier, where the player is; without a carrier a note flies silently.
/// </summary>
public sealed class NoteFlights
{
    private readonly Action started;
    private readonly Action<SceneObject> landedInPile;
    private readonly Action<SceneObject> landedOnPad;
    private readonly Stack<SendFlight> sendRecords = new();

    public NoteFlights()
    {
        started = () => Play(Carrier?.FlyingSound);
        landedInPile = note =>
        {
            Play(Carrier?.PickSound);
            note.PunchScale(note.LocalScale * 0.5f, 0.2f, 10, 1f);
        };
        landedOnPad = landedInPile;
    }

    /// <summary>The carrier whose sounds the flights play (the pile's collector, the zone's payer).</summary>
    public PickDrop? Carrier { get; set; }

    /// <summary>
    /// A note paid by the truck flies into its slot of the pile: along the carrier's arc, turning to
    /// <paramref name="endRot"/>, with the carrier's flying and landing sounds and a bounce; with no carrier at
    /// hand it lands there all the same, quietly.
    /// </summary>
    public void IntoPile(SceneObject note, Vector3 slot, SceneObject parent, Vector3 endRot)
    {
        ArgumentNullException.ThrowIfNull(note);
        note.SetParent(parent, keepWorld: true);
        if (Carrier == null)
        {
            note.LocalRotateTo(endRot, PickDrop.FlightTime, RotateMode.FullAngles);
            PickDrop.Arc(note, slot);
            return;
        }
        note.LocalRotateTo(endRot, PickDrop.FlightTime, RotateMode.ShortestWay);
        PickDrop.Arc(note, slot).OnStart(started).OnLand(landedInPile);
    }

    /// <summary>A zone's effect note: scales in, arcs 3 units above the higher end, settles and bounces.</summary>
    public void OntoPad(SceneObject note, Vector3 pos, SceneObject? newParent, Vector3 endRot)
    {
        ArgumentNullException.ThrowIfNull(note);
        note.SetParent(newParent, keepWorld: true);
        note.LocalRotateTo(endRot, PickDrop.FlightTime, RotateMode.FullAngles);
        note.LocalScale = Vector3.Zero;
        note.ScaleTo(0.6f, PickDrop.FlightTime);
        PickDrop.Arc(note, pos).OnStart(started).OnLand(landedOnPad);
    }

    /// <summary>
    /// Stacking mode: a note from the back flies over <paramref name="mid"/> into <paramref name="pad"/> in a second,
    /// turning by <paramref name="turn"/>; <paramref name="landed"/> gets it when it arrives (the payment).
    /// </summary>
    public void IntoZone(SceneObject note, Vector3 mid, Vector3 pad, Vector3 turn, Action<SceneObject> landed)
    {
        ArgumentNullException.ThrowIfNull(note);
        var f = sendRecords.Count > 0 ? sendRecords.Pop() : new SendFlight(this);
        f.Note = note;
        f.Carrier = Carrier;
        f.Then = landed;
        f.Path[0] = mid;
        f.Path[1] = pad;
        note.PathTo(f.Path, 1f, PathKind.Linear, PathSpace.World, 10)
            .OnStart(f.Started)
            .OnComplete(f.Landed);
        note.LocalRotateTo(note.LocalEulerAngles + turn, 1f, RotateMode.FullAngles);
    }

    private void Play(string? clip) => Play(Carrier, clip);

    private static void Play(PickDrop? carrier, string? clip)
    {
        if (carrier?.audioSource == null || string.IsNullOrEmpty(clip)) return;
        carrier.audioSource.PlayOnce(clip);
    }

    /// <summary>One carried note on its way into a zone, with the carrier it left.</summary>
    private sealed class SendFlight
    {
        private readonly NoteFlights owner;
        public readonly Vector3[] Path = new Vector3[2];
        public SceneObject Note = null!;
        public PickDrop? Carrier;
        public Action<SceneObject>? Then;
        public readonly Action Started;
        public readonly Action Landed;

        public SendFlight(NoteFlights owner)
        {
            this.owner = owner;
            Started = () => Play(Carrier, Carrier?.FlyingSound);
            Landed = OnLanded;
        }

        private void OnLanded()
        {
            var n = Note;
            var c = Carrier;
            var then = Then;
            Note = null!;
            Carrier = null;
            Then = null;
            owner.sendRecords.Push(this);
            then?.Invoke(n);
            Play(c, c?.PickSound);
        }
    }
}
