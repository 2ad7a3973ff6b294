using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The player's settings, kept in "settings.json" in the data folder: three volumes, fullscreen, the
/// text size, the pace of story text (speed, auto-forward and its delay), the access options (interface scale, high
/// contrast, reduced motion, sound captions, patterned cones, the stealth assist, reading aloud), where the window stood
/// and the keys and pad buttons of the game's actions (<see cref="Controls"/>, under "controls"). The text size keeps the key it had when it changed the
/// dialogue alone ("dialogueText": "normal" or "large", now also "largest"), so older files read as they did. One instance per data folder serves the whole run:
/// the window and the settings screens share it through <see cref="Open"/>.
/// <para>
/// A missing file gives the defaults; an unreadable or damaged one gives the defaults (or keeps the
/// values that still read) and one warning, never a failure. Keys this version does not know are kept
/// when the file is written again. Writes replace the file atomically.
/// </para>
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    public const float DefaultMasterVolume = 0.8f;
    public const float DefaultMusicVolume = 0.7f;
    public const float DefaultEffectsVolume = 0.9f;
    /// <summary>How much larger "large" text is than each label's own size.</summary>
    public const float LargeTextFactor = 1.2f;
    /// <summary>How much larger "largest" text is than each label's own size.</summary>
    public const float LargestTextFactor = 1.4f;
    /// <summary>Text sizes: standard, large, largest.</summary>
    public const int LargestTextSize = 2;

    /// <summary>Seconds a finished page waits before auto-forward turns it, unless the player sets another.</summary>
    public const float DefaultAutoForwardDelay = 2f;
    public const float MinAutoForwardDelay = 0.5f, MaxAutoForwardDelay = 10f;

    /// <summary>The on-screen controls and the menus, from 80 % to 150 % of their own size.</summary>
    public const float MinInterfaceScale = 0.8f, MaxInterfaceScale = 1.5f;

    // The file's keys.
    const string MasterKey = "masterVolume", MusicKey = "musicVolume", EffectsKey = "effectsVolume";
    const string FullscreenKey = "fullscreen", DialogueTextKey = "dialogueText", WindowKey = "window";
    const long MaxFileBytes = 1 << 20;
    const string TextSpeedKey = "textSpeed", AutoForwardKey = "autoForward", AutoDelayKey = "autoForwardDelay";
    const string SelfVoicingKey = "selfVoicing";
    const string ControlsKey = "controls";
    static readonly string[] SpeedNames = ["instant", "fast", "normal", "slow"];
    const string PatternedConesKey = "patternedCones", StealthAssistKey = "stealthAssist";
    const string InterfaceScaleKey = "interfaceScale", HighContrastKey = "highContrast", ReduceMotionKey = "reduceMotion", CaptionsKey = "soundCaptions";
    static readonly string[] TextSizeNames = { "normal", "large", "largest" };
    static readonly float[] TextFactors = { 1f, LargeTextFactor, LargestTextFactor };

    static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    static GameSettings s_shared;

    readonly Log _log;
    JsonObject _document = new();   // as read, so keys we do not know survive a rewrite
    float _master = DefaultMasterVolume, _music = DefaultMusicVolume, _effects = DefaultEffectsVolume;
    bool _fullscreen;
    int _textSize;
    WindowBounds? _window;
    TextSpeed _textSpeed;
    bool _autoForward;
    float _autoDelay = DefaultAutoForwardDelay;
    bool _patternedCones, _stealthAssist;
    bool _selfVoicing;
    float _interfaceScale = 1f;
    bool _highContrast, _reduceMotion, _captions;

    GameSettings(string filePath, Log log)
    {
        FilePath = filePath;
        _log = log;
        Controls.Changed += () =>
        {
            Dirty = true;
            Raise();
        };
    }

    public string FilePath { get; }

    /// <summary>The keys and pad buttons of the game's actions.</summary>
    public ControlBindings Controls { get; } = new();

    /// <summary>Changed since it was read or last written.</summary>
    public bool Dirty { get; private set; }

    /// <summary>After any value changed, on the thread that changed it.</summary>
    public event Action Changed;

    public float MasterVolume { get => _master; set => Set(ref _master, Volume(value, _master)); }
    public float MusicVolume { get => _music; set => Set(ref _music, Volume(value, _music)); }
    public float EffectsVolume { get => _effects; set => Set(ref _effects, Volume(value, _effects)); }
    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }
    /// <summary>0 standard, 1 large, 2 largest (<see cref="TextFactor"/>); other values are clamped.</summary>
    public int TextSize { get => _textSize; set => Set(ref _textSize, Math.Clamp(value, 0, LargestTextSize)); }

    /// <summary>Larger than standard; setting it picks large or standard.</summary>
    public bool LargeText { get => _textSize > 0; set => TextSize = value ? 1 : 0; }

    /// <summary>How story pages appear; instant by default.</summary>
    public TextSpeed TextSpeed { get => _textSpeed; set => Set(ref _textSpeed, Enum.IsDefined(value) ? value : _textSpeed); }

    /// <summary>A finished page turns by itself after <see cref="AutoForwardDelay"/>; off by default.</summary>
    public bool AutoForward { get => _autoForward; set => Set(ref _autoForward, value); }

    /// <summary>Seconds a finished page stays before auto-forward turns it, kept to the half second.</summary>
    public float AutoForwardDelay { get => _autoDelay; set => Set(ref _autoDelay, Delay(value, _autoDelay)); }

    /// <summary>Sight cones drawn hatched, with a strong closed outline, so they read without colour; off by default.</summary>
    public bool PatternedCones { get => _patternedCones; set => Set(ref _patternedCones, value); }

    /// <summary>Slower sweeps and a moment's grace before a cone's catch counts; off by default. Never saved with a game.</summary>
    public bool StealthAssist { get => _stealthAssist; set => Set(ref _stealthAssist, value); }
    /// <summary>The game reads its texts aloud (when a speech synthesizer is installed); off by default.</summary>
    public bool SelfVoicing { get => _selfVoicing; set => Set(ref _selfVoicing, value); }
    /// <summary>How large the on-screen controls and the menus are drawn, 0.8 to 1.5, kept to the twentieth; 1 by default.</summary>
    public float InterfaceScale { get => _interfaceScale; set => Set(ref _interfaceScale, Scale(value, _interfaceScale)); }

    /// <summary>Notices and the controls' key plates on solid dark backings with white text; off by default.</summary>
    public bool HighContrast { get => _highContrast; set => Set(ref _highContrast, value); }

    /// <summary>Nothing glints, pulses or breathes: what would move stands still at an even strength; off by default.</summary>
    public bool ReduceMotion { get => _reduceMotion; set => Set(ref _reduceMotion, value); }

    /// <summary>Sounds that tell the player something are also written on screen; off by default.</summary>
    public bool Captions { get => _captions; set => Set(ref _captions, value); }

    /// <summary>Letters a second at a text speed; 0 for instant.</summary>
    public static float LettersPerSecond(TextSpeed speed) => speed switch
    {
        TextSpeed.Fast => 80f,
        TextSpeed.Normal => 40f,
        TextSpeed.Slow => 20f,
        _ => 0f,
    };

    /// <summary>The window's last place in a window (not full screen); null until it has been kept once.</summary>
    public WindowBounds? Window
    {
        get => _window;
        set
        {
            if (value is { Width: <= 0 } or { Height: <= 0 } || _window == value) return;
            _window = value;
            Dirty = true;
            Raise();
        }
    }

    /// <summary>The text size factor the settings ask for.</summary>
    public float TextFactor => TextFactors[_textSize];

    /// <summary>The settings of the data folder the runtime uses (read once per folder and run).</summary>
    public static GameSettings For(Runtime runtime) => Open(runtime.DataPath, runtime.Log);

    /// <summary>The settings of a data folder, read from its file the first time they are asked for.</summary>
    public static GameSettings Open(string dataPath, Log log)
    {
        string file = Path.GetFullPath(Path.Combine(dataPath, FileName));
        if (s_shared != null && s_shared.FilePath == file) return s_shared;
        s_shared = Load(file, log);
        return s_shared;
    }

    /// <summary>Reads a settings file into a new instance, not shared.</summary>
    public static GameSettings Load(string filePath, Log log)
    {
        var s = new GameSettings(filePath, log);
        s.Read();
        return s;
    }

    internal static void ResetForTests() => s_shared = null;

    /// <summary>Writes the file if anything changed; false (and a warning) when it could not be written.</summary>
    public bool Save()
    {
        if (!Dirty) return true;
        try
        {
            SafeFile.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(Write()));
            Dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"设置无法保存到 {FilePath}: {e.Message}");
            return false;
        }
    }

    // ----- the file -----

    void Read()
    {
        string text;
        try
        {
            var file = new FileInfo(FilePath);
            if (!file.Exists) return;
            // A few hundred bytes at most: something far larger is not ours, and reading it whole could take all memory.
            if (file.Length > MaxFileBytes)
            {
                _log?.Warning($"设置文件已损坏，使用默认设置: {FilePath}");
                Dirty = true;
                return;
            }
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"设置文件无法读取，使用默认设置: {FilePath} ({e.Message})");
            return;
        }

        // Whatever the file holds (a key given twice throws only where it is looked up), the game
        // starts: any fault in reading it is one warning and the defaults.
        try { ReadDocument(text); }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            ResetValues();
            _log?.Warning($"设置文件已损坏，使用默认设置: {FilePath}");
            Dirty = true;
        }
    }

    void ResetValues()
    {
        _document = new JsonObject();
        (_master, _music, _effects) = (DefaultMasterVolume, DefaultMusicVolume, DefaultEffectsVolume);
        (_fullscreen, _textSize, _window) = (false, 0, null);
        (_textSpeed, _autoForward, _autoDelay) = (TextSpeed.Instant, false, DefaultAutoForwardDelay);
        (_patternedCones, _stealthAssist) = (false, false);
        _selfVoicing = false;
        Controls.ReadFile(new JsonObject(), ControlsKey, new List<string>());
        (_interfaceScale, _highContrast, _reduceMotion, _captions) = (1f, false, false, false);
    }

    void ReadDocument(string text)
    {
        if (JsonNode.Parse(text, documentOptions: ReadOptions) is not JsonObject doc)
        {
            _log?.Warning($"设置文件已损坏，使用默认设置: {FilePath}");
            Dirty = true;   // written whole again at the next save
            return;
        }
        // Every key is looked up once here, so one given twice fails now and not at a later write.
        foreach (var _ in doc) { }

        var bad = new List<string>();
        float master = _master, music = _music, effects = _effects;
        bool fullscreen = _fullscreen;
        int textSize = _textSize;
        WindowBounds? windowUsed = _window;
        ReadVolume(doc, MasterKey, ref master, bad);
        ReadVolume(doc, MusicKey, ref music, bad);
        ReadVolume(doc, EffectsKey, ref effects, bad);
        ReadBool(doc, FullscreenKey, ref fullscreen, bad);
        if (doc.TryGetPropertyValue(DialogueTextKey, out var size))
        {
            string v = Text(size);
            int level = Array.IndexOf(TextSizeNames, v);
            if (level >= 0) textSize = level;
            else bad.Add(DialogueTextKey);
        }
        if (doc.TryGetPropertyValue(WindowKey, out var window))
        {
            if (ReadWindow(window) is { } w) windowUsed = w;
            else
            {
                bad.Add(WindowKey);
                // Written back as what is used (no place kept), so the warning does not come back.
                doc.Remove(WindowKey);
            }
        }
        TextSpeed speed = _textSpeed;
        bool auto = _autoForward;
        float delay = _autoDelay;
        if (doc.TryGetPropertyValue(TextSpeedKey, out var speedNode))
        {
            int at = Array.IndexOf(SpeedNames, Text(speedNode));
            if (at >= 0) speed = (TextSpeed)at;
            else bad.Add(TextSpeedKey);
        }
        ReadBool(doc, AutoForwardKey, ref auto, bad);
        if (doc.TryGetPropertyValue(AutoDelayKey, out var delayNode))
        {
            if (Number(delayNode) is double d && d >= MinAutoForwardDelay && d <= MaxAutoForwardDelay) delay = Delay((float)d, delay);
            else bad.Add(AutoDelayKey);
        }
        (_textSpeed, _autoForward, _autoDelay) = (speed, auto, delay);
        bool patterned = _patternedCones, assist = _stealthAssist;
        ReadBool(doc, PatternedConesKey, ref patterned, bad);
        ReadBool(doc, StealthAssistKey, ref assist, bad);
        (_patternedCones, _stealthAssist) = (patterned, assist);
        bool voicing = _selfVoicing;
        ReadBool(doc, SelfVoicingKey, ref voicing, bad);
        _selfVoicing = voicing;
        if (doc.TryGetPropertyValue(ControlsKey, out var controls)) Controls.ReadFile(controls, ControlsKey, bad);
        float scale = _interfaceScale;
        bool contrast = _highContrast, still = _reduceMotion, captions = _captions;
        if (doc.TryGetPropertyValue(InterfaceScaleKey, out var scaleNode))
        {
            if (Number(scaleNode) is double d && d >= MinInterfaceScale - 1e-6 && d <= MaxInterfaceScale + 1e-6) scale = Scale((float)d, scale);
            else bad.Add(InterfaceScaleKey);
        }
        ReadBool(doc, HighContrastKey, ref contrast, bad);
        ReadBool(doc, ReduceMotionKey, ref still, bad);
        ReadBool(doc, CaptionsKey, ref captions, bad);
        (_interfaceScale, _highContrast, _reduceMotion, _captions) = (scale, contrast, still, captions);
        _document = doc;
        (_master, _music, _effects, _fullscreen, _textSize, _window) = (master, music, effects, fullscreen, textSize, windowUsed);
        if (bad.Count > 0)
        {
            _log?.Warning($"设置文件中有无效的值（{string.Join(", ", bad)}），这些项使用默认设置: {FilePath}");
            Dirty = true;
        }
    }

    static void ReadVolume(JsonObject doc, string key, ref float value, List<string> bad)
    {
        if (!doc.TryGetPropertyValue(key, out var node)) return;
        // Kept to the hundredth as it is written, so what is used is what the file says again.
        if (Number(node) is double d && d >= 0 && d <= 1) value = (float)Round((float)d);
        else bad.Add(key);
    }

    static void ReadBool(JsonObject doc, string key, ref bool value, List<string> bad)
    {
        if (!doc.TryGetPropertyValue(key, out var node)) return;
        if (node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) value = v.GetValue<bool>();
        else bad.Add(key);
    }

    static WindowBounds? ReadWindow(JsonNode node)
    {
        if (node is not JsonObject o) return null;
        if (Whole(o["x"]) is not int x || Whole(o["y"]) is not int y || Whole(o["width"]) is not int w || Whole(o["height"]) is not int h) return null;
        if (w <= 0 || h <= 0) return null;
        return new WindowBounds(x, y, w, h);
    }

    static double? Number(JsonNode node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) && double.IsFinite(d) ? d : null;

    static int? Whole(JsonNode node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i : null;

    static string Text(JsonNode node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    string Write()
    {
        var doc = (JsonObject)_document.DeepClone();
        doc[MasterKey] = Round(_master);
        doc[MusicKey] = Round(_music);
        doc[EffectsKey] = Round(_effects);
        doc[FullscreenKey] = _fullscreen;
        doc[DialogueTextKey] = TextSizeNames[_textSize];
        doc[TextSpeedKey] = SpeedNames[(int)_textSpeed];
        doc[AutoForwardKey] = _autoForward;
        doc[AutoDelayKey] = (double)_autoDelay;
        doc[PatternedConesKey] = _patternedCones;
        doc[StealthAssistKey] = _stealthAssist;
        doc[SelfVoicingKey] = _selfVoicing;
        doc[ControlsKey] = Controls.ToFile();
        doc[InterfaceScaleKey] = Math.Round((double)_interfaceScale, 2);
        doc[HighContrastKey] = _highContrast;
        doc[ReduceMotionKey] = _reduceMotion;
        doc[CaptionsKey] = _captions;
        if (_window is { } w)
            doc[WindowKey] = new JsonObject { ["x"] = w.X, ["y"] = w.Y, ["width"] = w.Width, ["height"] = w.Height };
        return doc.ToJsonString(WriteOptions);
    }

    // Volumes are kept to the hundredth: the sliders move in steps of 0.05 and the file stays readable.
    static double Round(float v) => Math.Round(v, 2, MidpointRounding.AwayFromZero);

    // ----- changes -----

    static float Volume(float value, float current) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : current;

    static float Delay(float value, float current) =>
        float.IsFinite(value) ? MathF.Round(Math.Clamp(value, MinAutoForwardDelay, MaxAutoForwardDelay) * 2f) / 2f : current;

    static float Scale(float value, float current) =>
        float.IsFinite(value) ? MathF.Round(Math.Clamp(value, MinInterfaceScale, MaxInterfaceScale) * 20f) / 20f : current;

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Dirty = true;
        Raise();
    }

    // One failing listener must not keep the others from hearing of the change.
    void Raise()
    {
        var handlers = Changed;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { _log?.Error($"设置变更处理失败: {e}"); }
        }
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "master {0:0.00}, music {1:0.00}, effects {2:0.00}, fullscreen {3}, text {4}", _master, _music, _effects, _fullscreen, TextSizeNames[_textSize]);
}
