namespace Loomstack.Engine;

public sealed partial class World
{
    // Faults already logged, by owner, exception type and message: a callback failing every frame logs once.
    private readonly HashSet<(string Owner, string Type, string Message)> loggedFaults = new();

    /// <summary>
    /// A routine, delayed action or tween callback threw. It fails alone: the frame goes on with the others.
    /// Each distinct fault is logged once, with the name of what owned it.
    /// </summary>
    internal void ReportFault(string owner, Exception fault)
    {
        var key = (owner, fault.GetType().FullName ?? fault.GetType().Name, fault.Message);
        if (!loggedFaults.Add(key)) return;
        Services.Log.Error($"{owner}: {fault.GetType().Name}: {fault.Message}\n{fault.StackTrace}");
    }

    internal static string OwnerName(Component owner) =>
        owner.Object == null ? owner.GetType().Name : owner.Object.Name + "/" + owner.GetType().Name;
}
