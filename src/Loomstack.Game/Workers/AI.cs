using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// A hired worker's brain. It never hands goods over itself: it only decides where to walk next, moves its goal
/// marker there and lets the station's zones serve its carrier like the player's. Each arrival schedules the next
/// decision. Stations that are not bought (or not active) are never chosen, so an empty or half-bought floor makes
/// the worker wait <see cref="Time"/> and look again instead of walking to a station that is not there.
/// </summary>
public sealed class AI : Component, IWorker
{
    // Glossary: animalAIControl is the navigation agent that walks this worker to its goal marker.

    public NavAgent? animalAIControl;

    /// <summary>The movable goal marker: the navigation target and the arrival detector.</summary>
    public GoalMarker? Checker;

    /// <summary>Stations this worker serves, in priority order.</summary>
    public ClothCutter[] clothCutters = Array.Empty<ClothCutter>();
    public Machine[] machines = Array.Empty<Machine>();
    public Packer[] packer = Array.Empty<Packer>();
    public Truck[] truck = Array.Empty<Truck>();

    public PickDrop? pickDrop;

    public bool CanPickRolls = true;
    public bool CanPickShirts = true;
    public bool CanPickPacks = true;

    /// <summary>Seconds the worker stays at a station before deciding again.</summary>
    public new float Time = 1f;

    /// <summary>Makes the first decision <see cref="Time"/> after the worker's first frame (when it is hired or loaded).</summary>
    public bool DecideOnStart = true;

    /// <summary>
    /// Where in a station's zone this worker stands, from the zone's point: workers sharing a zone stand side by
    /// side instead of inside one another.
    /// </summary>
    public Vector3 StandOffset;

    /// <summary>
    /// Every worker of the floor (this one may be among them). With a crew, a worker fetches rolls only while the
    /// machines have room for more than the crew already holds or is fetching: rolls that no machine can take would
    /// keep their carriers from the garments that free the machines, and a crew all holding rolls stops the floor.
    /// </summary>
    public AI[] Crew = Array.Empty<AI>();

    /// <summary>Set while a scan has chosen a task; always false between decisions.</summary>
    public bool LoopBreak;

    /// <summary>What the worker walks to do next.</summary>
    public enum Task
    {
        None,
        PickRolls,
        PickShirts,
        PickPacks,
        DropRolls,
        DropShirts,
        DropPacks,
    }

    /// <summary>The task set up last (None while the worker waits with nothing to do).</summary>
    public Task CurrentTask { get; private set; }

    /// <summary>The station of <see cref="CurrentTask"/>.</summary>
    public Component? TargetStation { get; private set; }

    /// <summary>The worker is walking to a task (its marker is armed).</summary>
    public bool IsWalking => Checker != null && Checker.TriggerEnabled && CurrentTask != Task.None;

    private Action<SceneObject>? arrive;
    private Action? checkStatus;

    protected override void OnBegin()
    {
        if (pickDrop != null) pickDrop.Haptics = false;
        if (Checker != null)
        {
            Checker.TriggerEnabled = false;
            animalAIControl?.SetTarget(Checker.Object);
        }
        if (DecideOnStart) ScheduleDecision();
    }

    protected override void OnCopied()
    {
        arrive = null;
        checkStatus = null;
    }

    // A worker hired in play makes no callbacks: they are bound at load.
    protected override void OnPrepare()
    {
        arrive ??= Arrive;
        checkStatus ??= CheckStatus;
        Checker?.Entered.ReserveListeners(1);
    }

    // ---------------------------------------------------------------- decisions

    /// <summary>Makes one decision from what the carrier holds.</summary>
    public void CheckStatus()
    {
        if (pickDrop == null) return;
        CurrentTask = Task.None;
        TargetStation = null;
        switch (pickDrop.pickStatus)
        {
            case PickStatus.Empty: CheckTask(); break;
            case PickStatus.Cloths: DropRolls(); break;
            case PickStatus.Shirts: DropShirts(); break;
            case PickStatus.Packs: DropPacks(); break;
            // Coffee and cash are never the worker's: the level keeps them out of its reach.
            default: break;
        }
    }

    /// <summary>An empty worker: the first machine that is out of rolls or has full hangers wins.</summary>
    public void CheckTask()
    {
        LoopBreak = false;
        for (int i = 0; i < machines.Length && !LoopBreak; i++)
        {
            var m = machines[i];
            if (!Usable(m)) continue;
            if (m.idleStatus == Machine.IdleStatus.Rolls && RollsWanted())
            {
                PickRolls();
                LoopBreak = true;
            }
            else if (m.idleStatus == Machine.IdleStatus.Space)
            {
                PickShirts(i);
                LoopBreak = true;
            }
        }
        if (!LoopBreak) AILoop();
        LoopBreak = false;
    }

    /// <summary>No machine needs anything: fetch a full pack load, else garments, else rolls.</summary>
    public void AILoop()
    {
        LoopBreak = false;
        if (CanPickPacks && pickDrop?.PacksPos != null)
        {
            for (int i = 0; i < packer.Length; i++)
            {
                var p = packer[i];
                if (Usable(p) && p.Packed.Count >= pickDrop.PacksPos.Total)
                {
                    PickPacks(i);
                    LoopBreak = true;
                    break;
                }
            }
        }
        if (!LoopBreak && CanPickShirts)
        {
            int a = FirstUsable(machines);
            if (a >= 0)
            {
                // Each machine is compared with the one just before it, not with the best so far.
                for (int i = a + 1; i < machines.Length; i++)
                {
                    if (Usable(machines[i]) && machines[i].Shirts.Count > machines[i - 1].Shirts.Count) a = i;
                }
                PickShirts(a);
                LoopBreak = true;
            }
        }
        if (!LoopBreak && CanPickRolls)
        {
            if (RollsWanted()) PickRolls();
            else WaitAndDecide();
            LoopBreak = true;
        }
        LoopBreak = false;
    }

    /// <summary>Whether the machines have room for rolls beyond what the crew holds or is on its way to fetch.</summary>
    public bool RollsWanted()
    {
        if (Crew.Length == 0) return true;
        int room = 0;
        for (int i = 0; i < machines.Length; i++)
        {
            if (Usable(machines[i])) room += machines[i].RollRoom;
        }
        for (int i = 0; i < Crew.Length; i++)
        {
            var w = Crew[i];
            if (w == this || w.pickDrop == null || !w.Object.ActiveInTree) continue;
            int held = w.pickDrop.RawCloths.Count;
            if (w.CurrentTask == Task.PickRolls) held = Math.Max(held, w.pickDrop.RollsPos?.Total ?? 0);
            room -= held;
        }
        return room > 0;
    }

    // ---------------------------------------------------------------- tasks

    /// <summary>Fetches rolls from the active cutter with the most ready (ties keep the earlier one).</summary>
    public void PickRolls()
    {
        int best = -1;
        int bar = -1;
        for (int i = 0; i < clothCutters.Length; i++)
        {
            var c = clothCutters[i];
            if (!Usable(c)) continue;
            if (c.ClothReady.Count > bar)
            {
                best = i;
                bar = c.ClothReady.Count;
            }
        }
        if (best < 0) WaitAndDecide();
        else Go(Task.PickRolls, clothCutters[best], clothCutters[best].PickPos);
    }

    public void PickShirts(int n)
    {
        if (n < 0 || n >= machines.Length || !Usable(machines[n])) WaitAndDecide();
        else Go(Task.PickShirts, machines[n], machines[n].PickPos);
    }

    public void PickPacks(int n)
    {
        if (n < 0 || n >= packer.Length || !Usable(packer[n])) WaitAndDecide();
        else Go(Task.PickPacks, packer[n], packer[n].PickPos);
    }

    /// <summary>
    /// Rolls go to the last bought machine that is out of them; failing that to the first bought machine with room,
    /// else the first bought one.
    /// </summary>
    public void DropRolls()
    {
        int chosen = -1;
        for (int i = 0; i < machines.Length; i++)
        {
            if (Usable(machines[i]) && machines[i].idleStatus == Machine.IdleStatus.Rolls) chosen = i;
        }
        if (chosen < 0)
        {
            for (int i = 0; i < machines.Length && chosen < 0; i++)
            {
                if (Usable(machines[i]) && machines[i].RollRoom > 0) chosen = i;
            }
        }
        if (chosen < 0) chosen = FirstUsable(machines);
        if (chosen < 0) WaitAndDecide();
        else Go(Task.DropRolls, machines[chosen], machines[chosen].DropPos);
    }

    /// <summary>Garments go to the first bought packing station.</summary>
    public void DropShirts()
    {
        int n = FirstUsable(packer);
        if (n < 0) WaitAndDecide();
        else Go(Task.DropShirts, packer[n], packer[n].DropPos);
    }

    /// <summary>Packs go to a truck chosen at random among those in play.</summary>
    public void DropPacks()
    {
        int usable = 0;
        for (int i = 0; i < truck.Length; i++) if (Usable(truck[i])) usable++;
        if (usable == 0)
        {
            WaitAndDecide();
            return;
        }
        int pick = Services.Random.Range(0, usable);
        for (int i = 0; i < truck.Length; i++)
        {
            if (!Usable(truck[i])) continue;
            if (pick-- == 0)
            {
                Go(Task.DropPacks, truck[i], truck[i].DropPos);
                return;
            }
        }
    }

    private void Go(Task task, Component station, SceneObject? point)
    {
        if (Checker == null)
        {
            return;
        }
        CurrentTask = task;
        TargetStation = station;
        Checker.Object.Position = (point ?? station.Object).Position + StandOffset;
        Checker.Entered.RemoveAllListeners();
        arrive ??= Arrive;
        Checker.Entered.AddListener(arrive);
        Checker.TriggerEnabled = true;
    }

    private void Arrive(SceneObject body)
    {
        if (Checker != null)
        {
            Checker.TriggerEnabled = false;
            Checker.Entered.RemoveAllListeners();
        }
        if (IsFetch(CurrentTask) && NothingToHand())
        {
            CheckStatus();
            return;
        }
        ScheduleDecision();
    }

    private static bool IsFetch(Task t) => t is Task.PickRolls or Task.PickShirts or Task.PickPacks;

    private bool NothingToHand() => TargetStation switch
    {
        ClothCutter c => c.ClothReady.Count == 0,
        Machine m => m.Shirts.Count == 0,
        Packer p => p.Packed.Count == 0,
        _ => true,
    };

    /// <summary>Nothing to walk to: stand, and look again in <see cref="Time"/>.</summary>
    private void WaitAndDecide()
    {
        CurrentTask = Task.None;
        TargetStation = null;
        ScheduleDecision();
    }

    private void ScheduleDecision()
    {
        checkStatus ??= CheckStatus;
        this.Wait(Time, checkStatus);
    }

    // ---------------------------------------------------------------- what counts as in play

    private static bool Usable(ClothCutter? c) => c != null && c.IsActive && c.Object.ActiveInTree;

    private static bool Usable(Machine? m) => m != null && m.purchased && m.IsActive && m.Object.ActiveInTree;

    private static bool Usable(Packer? p) => p != null && p.purchased && p.IsActive && p.Object.ActiveInTree;

    private static bool Usable(Truck? t) => t != null && t.IsActive && t.Object.ActiveInTree;

    private static int FirstUsable(Machine[] list)
    {
        for (int i = 0; i < list.Length; i++) if (Usable(list[i])) return i;
        return -1;
    }

    private static int FirstUsable(Packer[] list)
    {
        for (int i = 0; i < list.Length; i++) if (Usable(list[i])) return i;
        return -1;
    }
}
