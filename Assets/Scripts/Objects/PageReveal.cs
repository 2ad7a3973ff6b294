using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The pace of one page of story text, for the dialogue panel and the preface: the page appears a
/// letter at a time at the text speed of the settings (at once when instant), a press while it does
/// shows it whole, and the next press turns it (the owner asks <see cref="Press"/>). With
/// auto-forward the finished page turns itself after the set delay; holding skip (Ctrl and RT unless the player
/// binds others) turns pages quickly, but only pages read in an earlier play or earlier in this one.
/// A small mark says "自动" while auto-forward is on and "快进" while skipping.
/// <para>
/// With speech on, each page is read aloud whole as it begins (not letter by letter), after its title
/// or speaker whenever that changes; turning the page cuts the reading off.
/// </para>
/// <para>
/// Runs on real time: the game stands still while a text is open. A frame of it allocates nothing.
/// </para>
/// </summary>
public sealed class PageReveal
{
    /// <summary>Seconds each read page stays while skip is held.</summary>
    public const float SkipSeconds = 0.08f;
    public const string AutoMark = "自动", SkipMark = "快进";

    readonly Runtime _runtime;
    readonly GameSettings _settings;
    readonly ReadPages _read;
    readonly Label _mark;
    Label _label;
    float _shown, _rate, _waited;
    int _glyphs;
    bool _wasRead;
    string _saidTitle;

    public PageReveal(Runtime runtime, Label mark)
    {
        _runtime = runtime;
        _settings = GameSettings.For(runtime);
        _read = ReadPages.For(runtime);
        _mark = mark;
        if (_mark != null) _mark.Enabled = false;
    }

    /// <summary>Whether a page's title is read before it (false where the title is not shown, as in the preface).</summary>
    public bool SaysTitle { get; set; } = true;

    /// <summary>The page is still appearing.</summary>
    public bool Revealing => _label != null && _shown < _glyphs;

    /// <summary>The page shown now had been read before it was shown.</summary>
    public bool WasRead => _wasRead;

    /// <summary>The page's letters drawn so far, of <see cref="Glyphs"/>.</summary>
    public int Shown => Revealing ? (int)_shown : _glyphs;

    public int Glyphs => _glyphs;

    /// <summary>
    /// A page was just written into <paramref name="label"/>: starts its reveal and notes it read.
    /// <paramref name="title"/> (the clue's title or the speaker) tells apart pages of the same text.
    /// </summary>
    public void Begin(Label label, string title, string text)
    {
        _label = label;
        _waited = 0f;
        _wasRead = _read.MarkRead(ReadPages.KeyOf(title, text));
        _glyphs = label != null ? Label.CountGlyphs(label.PlainText) : 0;
        _rate = GameSettings.LettersPerSecond(_settings.TextSpeed);
        if (label != null) Say(title, label.PlainText);
        if (_rate <= 0f || _glyphs == 0) Complete();
        else
        {
            _shown = 0f;
            label.VisibleGlyphs = 0;
        }
    }

    /// <summary>Shows the page whole.</summary>
    public void Complete()
    {
        _shown = _glyphs;
        _waited = 0f;
        if (_label != null) _label.VisibleGlyphs = -1;
    }

    /// <summary>A press of the advance control: true when it should turn the page, false when it only finished the reveal.</summary>
    public bool Press()
    {
        if (!Revealing) return true;
        Complete();
        return false;
    }

    /// <summary>The page is closed: nothing more to reveal, no mark.</summary>
    public void End()
    {
        _saidTitle = null;
        _runtime.Speech.Stop();
        if (_label != null) _label.VisibleGlyphs = -1;
        _label = null;
        if (_mark != null) _mark.Enabled = false;
    }

    /// <summary>Skip is held: its key (Ctrl until the player sets another) or its pad button.</summary>
    public static bool SkipHeld(Runtime runtime) => ControlBindings.Held(runtime, ControlBindings.Skip);

    /// <summary>One frame; true when the page should turn now (skipping or auto-forward).</summary>
    public bool Tick()
    {
        if (_label == null) return false;
        float dt = _runtime.Time.RealDelta;
        bool skipping = _wasRead && SkipHeld(_runtime);
        ShowMark(skipping ? SkipMark : _settings.AutoForward ? AutoMark : null);
        if (skipping)
        {
            if (Revealing) { _shown = _glyphs; _label.VisibleGlyphs = -1; }
            _waited += dt;
            return _waited >= SkipSeconds;
        }
        if (Revealing)
        {
            _shown += _rate * dt;
            if (_shown >= _glyphs) Complete();
            else _label.VisibleGlyphs = (int)_shown;
            return false;
        }
        if (!_settings.AutoForward) return false;
        _waited += dt;
        return _waited >= _settings.AutoForwardDelay;
    }

    void Say(string title, string page)
    {
        var speech = _runtime.Speech;
        if (!speech.On) return;
        title = PlotDisplay.StripQuotes(title);
        if (SaysTitle && title.Length > 0 && title != _saidTitle) speech.Say(title + "：" + page);
        else speech.Say(page);
        _saidTitle = title;
    }

    void ShowMark(string text)
    {
        if (_mark == null) return;
        _mark.Enabled = text != null;
        if (text != null && !ReferenceEquals(_mark.Text, text)) _mark.Text = text;
    }
}
