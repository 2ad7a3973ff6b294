using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The settings row that turns reading aloud on and off. Without a speech synthesizer it says so on
/// its button and stays off, whatever the file says; turned on, it says so aloud at once.
/// </summary>
public sealed class SelfVoicingSwitch : Component
{
    public const string Unavailable = "未找到语音合成器";

    /// <summary>The button's text; found as "Button/Text" when not set.</summary>
    public Label text;
    /// <summary>The row's caption; found as "Caption" when not set.</summary>
    public Label caption;

    GameSettings _settings;

    protected override void OnCreated()
    {
        text ??= SceneObject.FindChild("Button/Text")?.GetComponent<Label>();
        caption ??= SceneObject.FindChild("Caption")?.GetComponent<Label>();
        _settings = GameSettings.For(Runtime);
        _settings.Changed += Show;
        Show();
    }

    protected override void OnDestroyed()
    {
        if (_settings != null) _settings.Changed -= Show;
    }

    // A synthesizer may have come or gone since the row was last shown.
    protected override void OnEnabled() => Show();

    /// <summary>On, off; with no synthesizer nothing changes.</summary>
    public void OnSwitch()
    {
        if (!Runtime.Speech.Available)
        {
            Show();
            Log.Info("未找到语音合成器，朗读保持关闭");
            return;
        }
        _settings.SelfVoicing = !_settings.SelfVoicing;
        if (_settings.SelfVoicing) Runtime.Speech.Say((caption?.Text ?? "") + "，开");
    }

    void Show()
    {
        if (IsDestroyed || text == null) return;
        text.Text = !Runtime.Speech.Available ? Unavailable : _settings.SelfVoicing ? "开" : "关";
    }
}
