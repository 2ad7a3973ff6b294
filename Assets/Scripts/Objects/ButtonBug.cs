using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The listen button: after a plant it waits for the device's report (real time, so it arrives
/// during a pause too), then plays the NPC's conversation. In "Lab" it also times the exposure.
/// Both waits belong to this button: <see cref="StopWaiting"/> cancels them. F pressed while the
/// report is still to come says so.
/// </summary>
public sealed class ButtonBug : ClueButton
{
    public ClueNPC npcInfo;
    public SoundSource bugSound;

    readonly Action stopWaiting;
    Sequence report;
    Sequence exposure;

    public ButtonBug() => stopWaiting = StopWaiting;

    Label _info;

    protected override void OnCreated()
    {
        base.OnCreated();
        _info = Runtime.Find("MainCanvas/Info")?.GetComponent<Label>();
    }

    protected override void OnFrame()
    {
        // Planted and waiting: the control is down until the report comes in.
        if (npcInfo == null || report == null || !report.IsRunning || Time.Scale == 0f) return;
        var input = Input;
        var key = ControlBindings.KeyIn(Runtime, ControlBindings.Listen);
        if (key == Key.None || !input.KeyPressUnclaimed(key)) return;
        input.ClaimKeyPress(key);
        InfoNotice.Show(this, _info, "窃听器还没传回消息，稍等片刻……");
    }

    /// <summary>Starts waiting for the report of the device just planted on <paramref name="interact"/>.</summary>
    public void Show(ClueNPC interact)
    {
        npcInfo = interact;
        // A report left unheard at the last recover must not show before this plant's own report.
        button?.SetShown(false);
        interact.StopEvent += stopWaiting;
        // The waits run on the carrier: the game controls are hidden while the pause menu or the
        // notebook is open, and that must not lose a report that is promised even during a pause.
        report = interact.StartSequence(Report());
        if (Runtime.Scenes.ActiveName == "Lab") exposure = interact.StartSequence(Exposure(interact));
    }

    /// <summary>Cancels the report and the exposure still waiting (on recover, on capture, on exposure).</summary>
    public void StopWaiting()
    {
        StopAllSequences();
        report?.Stop();
        exposure?.Stop();
        report = exposure = null;
    }

    public override void Hide()
    {
        npcInfo = null;
        base.Hide();
    }

    public override void OnInteraction()
    {
        if (!OpenPanel(npcInfo != null, npcInfo?.readable == true)) return;
        if (!plotDisplay.SetInfo(npcInfo.diagNames, npcInfo.diagLines)) return;
        GameDataManager.MarkOnLive(Log, npcInfo.clueNumber);
        Hide();
    }

    IEnumerator<Wait> Report()
    {
        yield return Wait.RealSeconds(Runtime.Random.Range(3f, 8f));
        PlayReportSound();
        button?.SetShown(true);
    }

    // The source sits on this button, which the pause menu and the notebook hide with the other
    // controls; the report is heard when it comes all the same.
    void PlayReportSound()
    {
        AccessOverlay.Caption(Runtime, ReportCaption);
        if (!bugSound.IsAlive())
        {
            Log.Warning("窃听器传来消息音效未设置");
            return;
        }
        if (bugSound.IsActiveAndEnabled) bugSound.Play();
        else if (bugSound.Clip != null) Runtime.Audio.Play(bugSound.Clip, bugSound.Volume, false, bugSound.IgnoreListenerPause);
        else Log.Warning("窃听器传来消息音效未设置");
    }

    /// <summary>What the report's sound says, for players who read sounds.</summary>
    public const string ReportCaption = "［提示音］窃听器传回了消息，可以收听了";

    IEnumerator<Wait> Exposure(ClueNPC carrier)
    {
        yield return Wait.Seconds(Runtime.Random.Range(6f, 20f));
        carrier.Error();
    }
}
