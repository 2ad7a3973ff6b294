namespace Haoli.Engine;

/// <summary>
/// Reads its object's label aloud whenever the label shows a new text: when it is written while shown,
/// and when it comes into sight with text (a notice appearing, a dialog opening). Costs a reference
/// comparison a frame; silent unless <see cref="Runtime.Speech"/> is on. The same words written again
/// while they show are not read twice, so a writer that refreshes its text every frame is heard once.
/// </summary>
public sealed class SpokenLabel : Component
{
    Label _label;
    string _said;
    bool _wasShown;

    protected override void OnCreated()
    {
        _label = GetComponent<Label>();
        if (_label == null) Log.Warning("朗读组件需要同一物体上的文字: " + SceneObject.Path);
    }

    // Shown again: what it shows is new to the player even if the text is the same.
    protected override void OnEnabled() => _wasShown = false;

    protected override void OnFrame()
    {
        if (!_label.IsAlive()) return;
        string text = _label.Text;
        bool shown = _label.Enabled && text.Length > 0;
        bool changed = !ReferenceEquals(text, _said) && !string.Equals(text, _said, StringComparison.Ordinal);
        if (shown && (!_wasShown || changed)) Runtime.Speech.Say(text);
        _said = text;
        _wasShown = shown;
    }
}
