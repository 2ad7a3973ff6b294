using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Back exit: the previous scene of the build list. It fires once; after that it no longer counts,
/// but the hint still goes away when the player steps out during the door wait.
/// </summary>
public sealed class BackFront : ExitZone
{
    bool _leaving;

    protected override bool Closed => _leaving;
    protected override bool CountsLeavesWhenClosed => true;
    protected override void OnFired() => _leaving = true;
    protected override void Go() => SceneShiftLoader.LoadNeighbour(Runtime, -1);
}
