namespace Haoli.Engine;

/// <summary>
/// A component that adds what a watching script needs to know about it to the game's snapshot,
/// inside its object's entry, after the runtime's own facts (text, rectangle, solids).
/// </summary>
public interface ISnapshotFacts
{
    void WriteFacts(SnapshotWriter w);
}
