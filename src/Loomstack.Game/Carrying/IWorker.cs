namespace Loomstack.Game;

/// <summary>
/// Marks the component that makes a character a worker. A carrier whose object's parent has one belongs to a
/// worker: stations keep their "Max" message for the player alone.
/// </summary>
public interface IWorker
{
}
