namespace Haoli.Engine;

/// <summary>
/// A component that adds facts of the whole game (not of its object) to the game's snapshot,
/// at its top level before the objects. Writing nothing is fine (e.g. a stand-in about to go).
/// </summary>
public interface ISnapshotGameFacts
{
    void WriteGameFacts(SnapshotWriter w);
}
