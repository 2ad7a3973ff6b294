using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// One answer option: a click chooses it and shows its mark; every other option's mark goes. A name
/// that is no option's (the empty one, raised when a new question starts) takes every mark away.
/// With speech on, the chosen option is read aloud.
/// </summary>
public sealed class ButtonOption : Component
{
    [NotSetting] public SubmitAnswer submitAnswer;
    [NotSetting] public SceneObject effect;

    /// <summary>Carries the name of the option just chosen to every live option.</summary>
    public static readonly Notification<string> buttonClicked = new("buttonClicked");

    Action<string> _listener;

    protected override void OnCreated()
    {
        submitAnswer = SceneObject.Parent?.FindChild("ButtonConfirm")?.GetComponent<SubmitAnswer>();
        effect = SceneObject.FindChild("Effect");
        if (submitAnswer == null) Log.Warning("未找到推理对象: " + (SceneObject.Parent?.Path ?? "") + "/ButtonConfirm");
        if (effect == null) Log.Warning("未找到推理对象: " + SceneObject.Path + "/Effect");
        // The mark may be stored shown; it goes once the first frame has been drawn.
        StartSequence(HideEffectAtEndOfFrame());
        _listener = OnChoosed;
        buttonClicked.Subscribe(_listener);
    }

    protected override void OnDestroyed()
    {
        if (_listener != null) buttonClicked.Unsubscribe(_listener);
    }

    IEnumerator<Wait> HideEffectAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        effect?.SetActive(false);
    }

    public void OnChoose()
    {
        submitAnswer?.SetChoice(SceneObject.Name);
        effect?.SetActive(true);
        buttonClicked.Raise(SceneObject.Name);
        if (Runtime.Speech.On && SceneObject.FindChild("Text (TMP)")?.GetComponent<Label>() is { } label)
            Runtime.Speech.Say("已选：" + label.Text);
    }

    public void OnChoosed(string name)
    {
        if (name != SceneObject.Name) effect?.SetActive(false);
    }
}
