using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Space or Enter turns the page of the story panel, exactly as a tap on it does.
/// Sits on the panel's own object, so it only listens while the panel is shown. A press a control
/// has already taken (the read key bound to Space, which has just opened the panel) turns nothing.
/// </summary>
public sealed class PlotKeyAdvance : Component
{
    public PlotDisplay plotDisplay;

    protected override void OnCreated()
    {
        plotDisplay ??= GetComponent<PlotDisplay>();
    }

    protected override void OnFrame()
    {
        if (plotDisplay == null) return;
        if (Input.KeyPressUnclaimed(Key.Space) || Input.KeyPressUnclaimed(Key.Enter)) plotDisplay.OnNext();
    }
}
