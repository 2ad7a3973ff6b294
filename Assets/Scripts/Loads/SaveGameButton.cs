using Haoli.Engine;

namespace Haoli.Game;

/// <summary>On the save screen's save control: each click makes a new save through the scene's <see cref="LoadManager"/>.</summary>
public sealed class SaveGameButton : Component
{
    protected override void Start()
    {
        var button = GetComponent<Button>();
        var manager = LoadManager.instance;
        if (button == null || !manager.IsAlive())
        {
            Log.Warning("SaveGameButton: 未找到按钮或LoadManager，保存按钮无效");
            return;
        }
        button.Clicked += manager.OnSaveGame;
    }
}
