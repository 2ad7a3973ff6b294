using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Forward exit: the next scene of the build list. While one forward exit is leaving, all of them
/// ignore the player.
/// </summary>
public sealed class Finish : ExitZone
{
    /// <summary>True from the moment a forward exit fires until the next scene has been requested.</summary>
    public static bool LevelCompleted;

    bool _fired;       // this exit set LevelCompleted and has not cleared it yet
    bool _stayFired;   // fired during the current stay (matters only when there was no scene to go to)

    protected override bool Closed => LevelCompleted;
    protected override bool CanFire => !LevelCompleted && !_stayFired;
    protected override void OnStayBegins() => _stayFired = false;

    protected override void OnFired()
    {
        LevelCompleted = true;
        _fired = true;
        _stayFired = true;
    }

    protected override void Go()
    {
        SceneShiftLoader.LoadNeighbour(Runtime, +1);
        LevelCompleted = false;
        _fired = false;
    }

    // Should the scene be left another way during the door wait (back to the title from the pause
    // menu), the flag would stay set and no forward exit would ever work again.
    protected override void OnDestroyed()
    {
        if (_fired) LevelCompleted = false;
    }
}
