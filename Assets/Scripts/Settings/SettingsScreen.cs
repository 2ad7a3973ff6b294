using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The settings screen ("设置") in pages, chosen by a row of tabs: sound and picture (three volume
/// sliders, fullscreen on or off), text (the text size of the whole interface, and the pace of story
/// text: speed, auto-forward, its wait), controls, and access; the pad's shoulder buttons turn the
/// pages too. It opens over the title (the title's
/// signs take no clicks meanwhile, as with the load screen) or in place of the pause menu, on the page
/// last shown, and its back control returns there. Every change goes to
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
    /// <summary>The access page's rows; looked up under the access page when the screen does not name them.</summary>
    public Label patternedConesText;
    public Label stealthAssistText;
    public Label interfaceScaleText;
    public Label highContrastText;
    public Label reduceMotionText;
    public Label captionsText;
    /// <summary>Names the keys that hide the interface and take a screenshot, as they are bound.</summary>
    public Label accessKeysText;
    /// <summary>Shown again when the screen is left (the pause menu's panel); may be empty.</summary>
    public SceneObject returnTo;
    /// <summary>Played when the effects volume is set, so the player hears what it means.</summary>
    public SoundSource sample;
    [NotSetting] public SceneObjectButtonDetector detector;

    /// <summary>The pages: children of this, each with a tab of the same name under <see cref="tabs"/>.</summary>
    public SceneObject pages;
    public SceneObject tabs;
    /// <summary>Pad buttons that turn to the previous and the next page (and round).</summary>
    public PadButton previousPagePad = PadButton.LeftShoulder;
    public PadButton nextPagePad = PadButton.RightShoulder;

    // The shown page's tab is lit, with gold text; the others are dimmed, with the menus' light text.
    static readonly Color TabShownText = new(0.949f, 0.784f, 0.475f, 1f);
    static readonly Color TabText = new(0.957f, 0.937f, 0.894f, 1f);
    static readonly Color TabDimmed = new(0.62f, 0.6f, 0.56f, 1f);

    GameSettings _settings;
    bool _showing;
    string _page;

    protected override void OnCreated()
    {
        detector = Runtime.Find("ButtonDetector")?.GetComponent<SceneObjectButtonDetector>();
        _settings = GameSettings.For(Runtime);
        _settings.Changed += Show;
        patternedConesText ??= AccessLabel("PatternedCones");
        stealthAssistText ??= AccessLabel("StealthAssist");
        if (masterSlider != null) masterSlider.ValueChanged += v => _settings.MasterVolume = v;
        if (musicSlider != null) musicSlider.ValueChanged += v => _settings.MusicVolume = v;
        if (effectsSlider != null)
        {
            effectsSlider.ValueChanged += OnEffectsChanged;
            effectsSlider.Released += PlaySample;
        }
        Show();
        if (pages != null && pages.ChildCount > 0) OnPage(pages.GetChild(0).Name);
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
        if (detector.IsAlive()) detector.isActivate = false;
        SceneObject.SetActive(true);
        Log.Info("打开设置");
    }

    /// <summary>Keeps the settings and returns to where the screen was opened from.</summary>
    public void OnBack()
    {
        _settings.Save();
        SceneObject.SetActive(false);
        returnTo?.SetActive(true);
        if (detector.IsAlive()) detector.isActivate = true;
        Log.Info("设置已保存: " + _settings);
    }

    protected override void OnFrame()
    {
        if (pages == null || pages.ChildCount == 0) return;
        int step = 0;
        if (previousPagePad != PadButton.None && Input.PadPressUnclaimed(previousPagePad)) { Input.ClaimPadPress(previousPagePad); step = -1; }
        else if (nextPagePad != PadButton.None && Input.PadPressUnclaimed(nextPagePad)) { Input.ClaimPadPress(nextPagePad); step = 1; }
        if (step == 0) return;
        int at = 0;
        for (int i = 0; i < pages.ChildCount; i++)
            if (pages.GetChild(i).Name == _page) at = i;
        OnPage(pages.GetChild((at + step + pages.ChildCount) % pages.ChildCount).Name);
    }

    /// <summary>The page shown (its object's name), or null when the screen has no pages.</summary>
    public string Page => _page;

    /// <summary>Shows the page of this name and hides the others; its tab stands out. An unknown name changes nothing.</summary>
    public void OnPage(string name)
    {
        if (pages?.FindChild(name) == null)
        {
            Log.Warning("没有这个设置页面: " + name);
            return;
        }
        _page = name;
        for (int i = 0; i < pages.ChildCount; i++)
        {
            var page = pages.GetChild(i);
            page.SetActive(page.Name == name);
            var tab = tabs?.FindChild(page.Name);
            var image = tab?.GetComponent<Image>();
            if (image != null) image.Color = page.Name == name ? Color.White : TabDimmed;
            var label = tab?.FindChild("Text")?.GetComponent<Label>();
            if (label != null) label.Color = page.Name == name ? TabShownText : TabText;
        }
    }

    public void OnFullscreen() => _settings.Fullscreen = !_settings.Fullscreen;

    /// <summary>Standard, large, largest, and round again.</summary>
    public void OnTextSize() => _settings.TextSize = (_settings.TextSize + 1) % (GameSettings.LargestTextSize + 1);

    /// <summary>Instant, fast, medium, slow, and round again.</summary>
    public void OnTextSpeed() => _settings.TextSpeed = (TextSpeed)(((int)_settings.TextSpeed + 1) % SpeedNames.Length);

    public void OnAutoForward() => _settings.AutoForward = !_settings.AutoForward;

    public void OnPatternedCones() => _settings.PatternedCones = !_settings.PatternedCones;

    public void OnStealthAssist() => _settings.StealthAssist = !_settings.StealthAssist;

    Label AccessLabel(string row) => SceneObject.FindChild("Panel/Pages/Access/Content/" + row + "/Button/Text")?.GetComponent<Label>();

    /// <summary>The next longer wait of <see cref="Delays"/>, after the longest the shortest.</summary>
    public void OnAutoDelay()
    {
        float now = _settings.AutoForwardDelay;
        float next = Delays[0];
        foreach (var d in Delays)
            if (d > now + 0.01f) { next = d; break; }
        _settings.AutoForwardDelay = next;
    }

    public void OnHighContrast() => _settings.HighContrast = !_settings.HighContrast;

    public void OnReduceMotion() => _settings.ReduceMotion = !_settings.ReduceMotion;

    public void OnCaptions() => _settings.Captions = !_settings.Captions;

    /// <summary>Hides the whole interface, this screen too, for a clean view; a click, a tap or the hide key shows it again.</summary>
    public void OnHideInterface() => Runtime.FindFirst<AccessKeys>()?.HideInterface();

    /// <summary>The next larger interface scale of <see cref="Scales"/>, after the largest the smallest.</summary>
    public void OnInterfaceScale()
    {
        float now = _settings.InterfaceScale;
        float next = Scales[0];
        foreach (var v in Scales)
            if (v > now + 0.01f) { next = v; break; }
        _settings.InterfaceScale = next;
    }

    static readonly string[] SpeedNames = ["即时", "快", "中", "慢"];
    static readonly float[] Scales = [0.8f, 0.9f, 1f, 1.1f, 1.25f, 1.5f];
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
            if (patternedConesText != null) patternedConesText.Text = _settings.PatternedCones ? "开" : "关";
            if (stealthAssistText != null) stealthAssistText.Text = _settings.StealthAssist ? "开" : "关";
            if (interfaceScaleText != null) interfaceScaleText.Text = Percent(_settings.InterfaceScale);
            if (highContrastText != null) highContrastText.Text = _settings.HighContrast ? "开" : "关";
            if (reduceMotionText != null) reduceMotionText.Text = _settings.ReduceMotion ? "开" : "关";
            if (captionsText != null) captionsText.Text = _settings.Captions ? "开" : "关";
            if (accessKeysText != null) accessKeysText.Text = AccessKeys.Describe(Runtime.FindFirst<AccessKeys>());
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
