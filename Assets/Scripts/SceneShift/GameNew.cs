using Haoli.Engine;

namespace Haoli.Game;

/// <summary>The title screen's new-game action: a fresh record, then the preface.</summary>
public sealed class GameNew : Component
{
    public void OnNewGame()
    {
        var manager = GameDataManager.Instance;
        if (manager.IsAlive()) manager.ResetAll();
        else Log.Warning("未找到GameDataManager，无法重置游戏数据");
        Runtime.Scenes.Load("Preface");
    }
}
