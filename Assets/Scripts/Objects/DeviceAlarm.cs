using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Makes the listening device hard to miss where it can be exposed: a short note when its report
/// comes in, and while an exposed device waits to be taken back, an alarm, a pulsing red frame and
/// a countdown that ticks every second. Real time throughout, like the warning itself, so it shows
/// and sounds over the dialogue panel and the pause menu too.
/// </summary>
public sealed class DeviceAlarm : Component
{
    public ButtonBug buttonBug;
    public SoundSource alarmSound;
    public SoundSource tickSound;
    public SceneObject reportNote;
    public SceneObject warning;
    public Label countdown;
    public List<Image> frame = new();
    /// <summary>The exposed device's grace, as the staff give it.</summary>
    public float warningSeconds = 8f;
    public float noteSeconds = 3.5f;

    readonly List<ClueNPC> _npcs = new();
    readonly List<Action> _handlers = new();
    ClueNPC _exposed;
    double _warningEnds;
    int _shownSecond;
    bool _reportShown;
    double _noteEnds;
    GameSettings _settings;

    protected override void Start()
    {
        _settings = GameSettings.For(Runtime);
        buttonBug ??= Runtime.Find("MainCanvas/ButtonBug")?.GetComponent<ButtonBug>();
        reportNote?.SetActive(false);
        warning?.SetActive(false);
        Runtime.FindAll(_npcs);
        foreach (var npc in _npcs)
        {
            var carrier = npc;
            Action onExposed = () => OnExposed(carrier);
            _handlers.Add(onExposed);
            npc.StopEvent += onExposed;
        }
    }

    protected override void OnDestroyed()
    {
        for (int i = 0; i < _npcs.Count && i < _handlers.Count; i++) _npcs[i].StopEvent -= _handlers[i];
    }

    /// <summary>What the alarm says, for players who read sounds.</summary>
    public const string AlarmCaption = "［警报声］窃听器暴露了，快去回收";

    void OnExposed(ClueNPC npc)
    {
        _exposed = npc;
        _warningEnds = Time.RealTime + warningSeconds;
        _shownSecond = -1;
        warning?.SetActive(true);
        alarmSound?.Play();
        AccessOverlay.Caption(Runtime, AlarmCaption);
    }

    protected override void OnFrame()
    {
        double now = Time.RealTime;
        WatchReport(now);
        if (_exposed == null) return;
        // The staff's own clock when it runs (it waits while the detective cannot act).
        double left = _exposed.IsDestroyed ? 0 : _exposed.WarningLeft >= 0f ? _exposed.WarningLeft : _warningEnds - now;
        if (_exposed.IsDestroyed || !_exposed.hasBug || left <= 0)
        {
            // Taken back in time, or the staff have done their part.
            _exposed = null;
            warning?.SetActive(false);
            alarmSound?.Stop();
            return;
        }
        int second = (int)Math.Ceiling(left);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            if (countdown != null)
                countdown.Text = string.Format(CultureInfo.InvariantCulture, "窃听器暴露了！{0} 秒内回收，否则会被发现", second);
            if (second < (int)Math.Ceiling(warningSeconds)) tickSound?.Play();
        }
        // The frame flashes, or glows steadily for players who asked for less motion.
        float a = _settings != null && _settings.ReduceMotion ? 0.6f : 0.35f + 0.35f * MathF.Abs(MathF.Sin((float)now * 6f));
        for (int i = 0; i < frame.Count; i++)
            if (frame[i] != null) frame[i].Color = frame[i].Color.WithAlpha(a);
    }

    // The listen control coming up is the report; a note beside it says what it means.
    void WatchReport(double now)
    {
        bool shown = buttonBug.IsAlive() && buttonBug.SceneObject.ActiveInHierarchy
                     && buttonBug.image != null && buttonBug.image.Enabled;
        if (shown && !_reportShown && reportNote != null)
        {
            reportNote.SetActive(true);
            _noteEnds = now + noteSeconds;
        }
        _reportShown = shown;
        if (reportNote != null && reportNote.ActiveSelf && (now >= _noteEnds || !shown)) reportNote.SetActive(false);
    }
}
