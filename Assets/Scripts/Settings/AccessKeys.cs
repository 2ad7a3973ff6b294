using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Two keys that work in every scene: <see cref="hideKey"/> (or <see cref="hidePad"/>) hides the whole
/// interface for a clean view of the room, and shows it again (Escape, pad B, a click or a tap show it
/// too, so a player who hid it by chance is never stuck; the settings' 隐藏界面 hides it by mouse or touch); <see cref="screenshotKey"/> writes a picture of the game as it
/// is seen into the data folder's "screenshots" folder and says where. While the interface is hidden its
/// controls take no clicks or keys: what is not seen is not pressed. It sits on the long-lived game data
/// object with the overlay that says what happened.
/// </summary>
public sealed class AccessKeys : Component
{
    public const string FolderName = "screenshots";
    public const string SavedNotice = "截图已保存：";
    public const string FailedNotice = "截图失败";

    public Key hideKey = Key.F1;
    public PadButton hidePad = PadButton.RightStick;
    public Key screenshotKey = Key.F12;

    readonly List<Canvas> _shown = new();
    readonly List<Canvas> _hidden = new();
    AccessOverlay _overlay;
    long _hiddenAt;

    /// <summary>The interface is hidden now.</summary>
    public bool InterfaceHidden { get; private set; }

    protected override void Start() => _overlay = GetComponent<AccessOverlay>();

    protected override void OnDestroyed() => ShowInterface();

    protected override void OnFrame()
    {
        var input = Input;
        if (hideKey != Key.None && input.KeyPressUnclaimed(hideKey) && !KeyShortcut.AltHeld(input))
        {
            input.ClaimKeyPress(hideKey);
            Toggle();
        }
        else if (hidePad != PadButton.None && input.PadPressUnclaimed(hidePad))
        {
            input.ClaimPadPress(hidePad);
            Toggle();
        }
        // The click or tap that hid it (the settings' row) does not show it again in the same frame.
        else if (InterfaceHidden && (input.KeyPressUnclaimed(Key.Escape) || input.PadPressUnclaimed(PadButton.B) ||
                                     Time.Frame > _hiddenAt && (input.MouseWentDown || TouchBegan(input))))
        {
            if (input.KeyWentDown(Key.Escape)) input.ClaimKeyPress(Key.Escape);
            if (input.PadButtonWentDown(PadButton.B)) input.ClaimPadPress(PadButton.B);
            ShowInterface();
        }
        if (screenshotKey != Key.None && input.KeyPressUnclaimed(screenshotKey) && !KeyShortcut.AltHeld(input))
        {
            input.ClaimKeyPress(screenshotKey);
            TakeScreenshot();
        }
        // A screen that opens while hidden (a conversation, the next room) stays out of sight too.
        if (InterfaceHidden) HideShown();
    }

    static bool TouchBegan(Input input)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase == TouchPhase.Began) return true;
        return false;
    }

    void Toggle()
    {
        if (InterfaceHidden) ShowInterface();
        else HideInterface();
    }

    public void HideInterface()
    {
        if (InterfaceHidden) return;
        InterfaceHidden = true;
        _hiddenAt = Time.Frame;
        HideShown();
        Log.Info("隐藏界面");
    }

    public void ShowInterface()
    {
        if (!InterfaceHidden) return;
        InterfaceHidden = false;
        for (int i = 0; i < _hidden.Count; i++)
            if (_hidden[i].IsAlive()) _hidden[i].Enabled = true;
        _hidden.Clear();
        Log.Info("显示界面");
    }

    void HideShown()
    {
        Runtime.CollectCanvases(_shown);
        var own = _overlay?.Canvas;
        for (int i = 0; i < _shown.Count; i++)
        {
            var c = _shown[i];
            if (c == own) continue;
            c.Enabled = false;
            _hidden.Add(c);
        }
        for (int i = _hidden.Count - 1; i >= 0; i--)
            if (!_hidden[i].IsAlive()) _hidden.RemoveAt(i);
    }

    /// <summary>
    /// Asks the host for a full-size picture of what is on screen (without this overlay) and writes it
    /// as "haoli_&lt;date&gt;_&lt;time&gt;.png" into the screenshots folder; a notice names the file.
    /// </summary>
    public void TakeScreenshot()
    {
        var capture = Runtime.ScreenCapture;
        if (capture == null)
        {
            Log.Warning("截图失败: 没有可用的画面");
            _overlay?.Notice(FailedNotice);
            return;
        }
        var folder = Path.Combine(Runtime.DataPath, FolderName);
        var stem = "haoli_" + DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
        var log = Log;
        var overlay = _overlay;
        int below = overlay?.Canvas != null ? overlay.Canvas.SortingOrder : int.MaxValue;
        capture.Capture(Input.ScreenWidth, Input.ScreenHeight, below, picture =>
        {
            if (picture == null)
            {
                log.Warning("截图失败: 画面未能截取");
                overlay?.Notice(FailedNotice);
                return;
            }
            // Named when written, so pictures asked for in the same second keep their own files.
            var path = FreeName(folder, stem);
            try
            {
                Directory.CreateDirectory(folder);
                SafeFile.WriteAllBytes(path, PngImage.Encode(picture));
                log.Info("截图已保存: " + path);
                overlay?.Notice(SavedNotice + FolderName + "/" + Path.GetFileName(path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                log.Warning("截图未能保存: " + path + " (" + e.Message + ")");
                overlay?.Notice(FailedNotice);
            }
        });
    }

    static string FreeName(string folder, string stem)
    {
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }

    /// <summary>The keys as the settings screen names them.</summary>
    public static string Describe(AccessKeys keys)
    {
        var hide = keys?.hideKey ?? Key.F1;
        var pad = keys?.hidePad ?? PadButton.RightStick;
        var shot = keys?.screenshotKey ?? Key.F12;
        var text = KeyShortcut.KeyName(hide) + " 隐藏界面";
        if (pad != PadButton.None) text += "（手柄 " + KeyShortcut.PadName(pad) + "）";
        return text + "　" + KeyShortcut.KeyName(shot) + " 截图";
    }
}
