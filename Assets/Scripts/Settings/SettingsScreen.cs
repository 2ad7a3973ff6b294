using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The settings screen ("设置"): three volume sliders, fullscreen on or off, the text size
/// of the whole interface, and the pace of story text (speed, auto-forward, its wait). It opens over the title (the title's signs take no clicks meanwhile, as with the load
/// screen) or in place of the pause menu, and its back control returns there. Every change goes to
/// the shared <see cref="GameSettings"/> at once, where the window and the sound pick it up; the file
/// is written when the screen is left. The screen follows changes made elsewhere too (F11).
/// </summary>
public sealed class SettingsScreen : Component
{
    public Slider masterSlider;
    public Slider musicSlider;
    public Slider effectsSlider;
    public Label masterValue;
    public Label musicValue;
    public Label effectsValue;
    public Label fullscreenText;
    public Label textSizeText;
    public Label textSpeedText;
    public Label autoForwardText;
    public Label autoDelayText;
    /// <summary>Shown again when the screen is left (the pause menu's panel); may be empty.</summary>
    public SceneObject returnTo;
    /// <summary>Played when the effects volume is set, so the player hears what it means.</summary>
    public SoundSource sample;
    [NotSetting] public SceneObjectButtonDetector detector;

    GameSettings _settings;
    bool _showing;

    protected override void OnCreated()
    {
        detector = Runtime.Find("ButtonDetector")?.GetComponent<SceneObjectButtonDetector>();
        _settings = GameSettings.For(Runtime);
        _settings.Changed += Show;
        if (masterSlider != null) masterSlider.ValueChanged += v => _settings.MasterVolume = v;
        if (musicSlider != null) musicSlider.ValueChanged += v => _settings.MusicVolume = v;
        if (effectsSlider != null)
        {
            effectsSlider.ValueChanged += OnEffectsChanged;
            effectsSlider.Released += PlaySample;
        }
        Show();
    }

    // Stored shown so that its parts can be found by name; hidden before the first frame.
    protected override void Start() => SceneObject.SetActive(false);

    protected override void OnDestroyed()
    {
        if (_settings != null) _settings.Changed -= Show;
    }

    /// <summary>Opens the screen in place of <see cref="returnTo"/> (and over the title's signs).</summary>
    public void OnOpen()
    {
        Show();
        returnTo?.SetActive(false);
        if (detector != null && !detector.IsDestroyed) detector.isActivate = false;
        SceneObject.SetActive(true);
        Log.Info("打开设置");
    }

    /// <summary>Keeps the settings and returns to where the screen was opened from.</summary>
    public void OnBack()
    {
        _settings.Save();
        SceneObject.SetActive(false);
        returnTo?.SetActive(true);
        if (detector != null && !detector.IsDestroyed) detector.isActivate = true;
        Log.Info("设置已保存: " + _settings);
    }

    public void OnFullscreen() => _settings.Fullscreen = !_settings.Fullscreen;

    /// <summary>Standard, large, largest, and round again.</summary>
    public void OnTextSize() => _settings.TextSize = (_settings.TextSize + 1) % (GameSettings.LargestTextSize + 1);

    /// <summary>Instant, fast, medium, slow, and round again.</summary>
    public void OnTextSpeed() => _settings.TextSpeed = (TextSpeed)(((int)_settings.TextSpeed + 1) % SpeedNames.Length);

    public void OnAutoForward() => _settings.AutoForward = !_settings.AutoForward;

    /// <summary>The next longer wait of <see cref="Delays"/>, after the longest the shortest.</summary>
    public void OnAutoDelay()
    {
        float now = _settings.AutoForwardDelay;
        float next = Delays[0];
        foreach (var d in Delays)
            if (d > now + 0.01f) { next = d; break; }
        _settings.AutoForwardDelay = next;
    }

    static readonly string[] SpeedNames = ["即时", "快", "中", "慢"];
    static readonly float[] Delays = [1f, 2f, 3f, 5f];

    static string Seconds(float s) => s.ToString("0.#", CultureInfo.InvariantCulture) + " 秒";

    void OnEffectsChanged(float v)
    {
        _settings.EffectsVolume = v;
        // A drag plays the sample when it lets go; a step by key or pad plays it at once.
        if (!effectsSlider.IsHeld) PlaySample();
    }

    void PlaySample()
    {
        if (sample != null && sample.IsActiveAndEnabled) sample.Play();
    }

    // The controls show what the settings hold.
    void Show()
    {
        if (_showing || _settings == null) return;
        _showing = true;
        try
        {
            Show(masterSlider, masterValue, _settings.MasterVolume);
            Show(musicSlider, musicValue, _settings.MusicVolume);
            Show(effectsSlider, effectsValue, _settings.EffectsVolume);
            if (fullscreenText != null) fullscreenText.Text = _settings.Fullscreen ? "开" : "关";
            if (textSizeText != null) textSizeText.Text = _settings.TextSize switch { 0 => "标准", 1 => "大", _ => "特大" };
            if (textSpeedText != null) textSpeedText.Text = SpeedNames[(int)_settings.TextSpeed];
            if (autoForwardText != null) autoForwardText.Text = _settings.AutoForward ? "开" : "关";
            if (autoDelayText != null) autoDelayText.Text = Seconds(_settings.AutoForwardDelay);
        }
        finally { _showing = false; }
    }

    static void Show(Slider slider, Label value, float volume)
    {
        if (slider != null && !slider.IsHeld) slider.Value = volume;
        if (value != null) value.Text = Percent(volume);
    }

    static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
