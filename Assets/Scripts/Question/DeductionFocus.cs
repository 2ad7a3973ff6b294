using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// The deduction by the keys or a pad alone. The arrows (or WASD, the d-pad, the stick) move a ring
/// to the nearest control that way: the options, the notes of the list, the notes in the evidence
/// box, 清空证据, 确认答案, the way back to the lab and the detail's 返回. Space, Enter or the pad's A
/// on a note puts it in the box, or takes it out again (on the note in the box, or on its greyed place
/// in the list); on any other control they press it as a click would. E or the pad's X shows the
/// focused note's text, and closes it again.
/// <para>
/// The ring shows once the keys or a pad are used (from the start when a pad is connected); a click
/// or a touch hides it, and Enter then confirms as before. Runs before the scene's own key shortcuts,
/// so a press it uses is claimed and acts once.
/// </para>
/// </summary>
public sealed class DeductionFocus : Component
{
    static readonly string[] Roots = ["QuestionCanvas", "MainCanvas"];
    const string HintPath = "QuestionCanvas/NotePanel/Hint";
    public const string KeysHint = "方向键选择便签，空格键放入或取出证据栏；\nE 查看线索详情，Esc 返回。";
    public const string PadHint = "十字键选择便签，A 放入或取出证据栏；\nX 查看线索详情，B 返回。";

    [NotSetting] public Label hint;
    [NotSetting] public SubmitAnswer submit;

    readonly List<SceneObject> _items = new();
    readonly List<Vector2> _centres = new();
    readonly FocusMoves _moves = new();
    FocusRing _ring;
    SceneObject _focused;
    Vector2 _lastCentre;
    bool _shown, _padWasConnected;
    // Frames before a ring shown by a connected pad looks for its first control: the notes fill in late.
    int _settle = 2;
    string _pointerHint;
    int _hintSays = -1;

    /// <summary>The focused control (a note, an option or a button), or null.</summary>
    public SceneObject Focused => _focused;

    /// <summary>Whether the ring is drawn.</summary>
    public bool RingShown => _ring != null && _ring.Shown;

    /// <summary>The ring's object, once it has been drawn.</summary>
    public SceneObject Ring => _ring?.Object;

    protected override void OnCreated() => _ring = new FocusRing(Runtime, "DeductionFocusRing");

    protected override void Start()
    {
        hint ??= Runtime.Find(HintPath)?.GetComponent<Label>();
        submit ??= Runtime.Find("QuestionCanvas/QuestionArea/ButtonConfirm")?.GetComponent<SubmitAnswer>();
        _pointerHint = hint?.Text;
        _shown = _padWasConnected = Input.PadConnected;
    }

    protected override void OnDestroyed()
    {
        var o = _ring?.Object;
        if (o.IsAlive()) o.Destroy();
    }

    protected override void OnFrame()
    {
        UpdateHint();
        // A pad plugged in shows the ring at once; a click or a touch puts it away.
        if (Input.PadConnected && !_padWasConnected) _shown = true;
        _padWasConnected = Input.PadConnected;
        if (Input.MouseWentDown || FingerDown()) _shown = false;
        // Paused (the pause menu, the save screen): their keys, not the sheet's.
        if (Time.Scale == 0f)
        {
            _ring.Hide();
            return;
        }

        var dir = _moves.Step(Input, Time.RealTime);
        bool alt = KeyShortcut.AltHeld(Input);
        bool press = Input.PadPressUnclaimed(PadButton.A) || !alt && Input.KeyPressUnclaimed(Key.Space);
        // Enter is the confirm key until the ring is in use.
        bool enter = _shown && !alt && Input.KeyPressUnclaimed(Key.Enter);
        bool read = Input.PadPressUnclaimed(PadButton.X) || !alt && Input.KeyPressUnclaimed(Key.E);

        // Shown without a press (a pad is connected): on the first answer once the notes are in.
        if (_shown && _focused == null && dir == Vector2.Zero && !press && !enter && !read)
        {
            if (_settle > 0) _settle--;
            else
            {
                Gather();
                if (_items.Count > 0) FocusStart();
            }
        }
        // While a confirmation is acknowledged the sheet is covered: presses wait for the next
        // question rather than land on whatever is left (the way back to the lab).
        if (submit.IsAlive() && submit.Confirming)
        {
            if (press || enter || read) Claim();
            PlaceRing();
            return;
        }
        if (dir != Vector2.Zero || press || enter || read)
        {
            Gather();
            if (_items.Count > 0)
            {
                if (read && DetailOpen()) { Read(); Claim(); PlaceRing(); return; }
                if (!_shown || IndexOf(_focused) < 0)
                {
                    // The first press, or a press after the ringed control went away, only shows
                    // where the ring is: nothing is pressed that the player has not seen ringed.
                    bool wasShown = _shown;
                    _shown = true;
                    if (IndexOf(_focused) < 0) FocusStart();
                    if (!wasShown || dir == Vector2.Zero) { Claim(); PlaceRing(); return; }
                }
                if (dir != Vector2.Zero) Move(dir);
                else if (press || enter) { Press(); Claim(); }
                else if (read) { Read(); Claim(); }
            }
        }
        PlaceRing();
    }

    bool FingerDown()
    {
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    void Claim()
    {
        if (Input.PadButtonWentDown(PadButton.A)) Input.ClaimPadPress(PadButton.A);
        if (Input.PadButtonWentDown(PadButton.X)) Input.ClaimPadPress(PadButton.X);
        if (Input.KeyWentDown(Key.Space)) Input.ClaimKeyPress(Key.Space);
        if (Input.KeyWentDown(Key.Enter) && _shown) Input.ClaimKeyPress(Key.Enter);
        if (Input.KeyWentDown(Key.E)) Input.ClaimKeyPress(Key.E);
    }

    // ----- the controls -----

    void Gather() => GatherControls(_items, _centres);

    /// <summary>The controls the ring can go to now, with their centres on screen, in the order the arrows weigh them.</summary>
    public void GatherControls(List<SceneObject> items, List<Vector2> centres)
    {
        items.Clear();
        centres.Clear();
        for (int i = 0; i < Roots.Length; i++)
        {
            var root = Runtime.Find(Roots[i]);
            if (root != null) Collect(root, items, centres);
        }
    }

    void Collect(SceneObject o, List<SceneObject> items, List<Vector2> centres)
    {
        if (!o.ActiveInHierarchy || o == _ring.Object) return;
        if (Usable(o) && KeyShortcut.Reachable(o))
        {
            items.Add(o);
            centres.Add(o.GetComponent<UiRect>()?.ScreenRect.Center ?? Vector2.Zero);
        }
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), items, centres);
    }

    static bool Usable(SceneObject o)
    {
        var button = o.GetComponent<Button>();
        return button != null && button.Shown && button.CanPress;
    }

    int IndexOf(SceneObject o)
    {
        if (!o.IsAlive()) return -1;
        return _items.IndexOf(o);
    }

    // The first option, where a question starts; else the control nearest where the ring was.
    void FocusStart()
    {
        var first = Runtime.Find("QuestionCanvas/QuestionArea/Option1");
        if (_focused == null && IndexOf(first) >= 0) { Focus(first); return; }
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _items.Count; i++)
        {
            float d = Vector2.DistanceSquared(_centres[i], _lastCentre);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        Focus(_items[best]);
    }

    void Focus(SceneObject o)
    {
        _focused = o;
        var rect = o?.GetComponent<UiRect>();
        if (rect != null) _lastCentre = rect.ScreenRect.Center;
    }

    void Move(Vector2 dir)
    {
        int i = IndexOf(_focused);
        int next = FocusMoves.Nearest(_centres, _centres[i], dir, skip: i);
        if (next >= 0) Focus(_items[next]);
    }

    // ----- pressing -----

    void Press()
    {
        var note = NoteOf(_focused);
        if (note == null)
        {
            _focused.GetComponent<Button>()?.Press();
            return;
        }
        if (note.InEvidence)
        {
            note.TakeOutOfEvidence();
            Focus(note.SceneObject);
        }
        else if (note.PutInEvidence())
        {
            // The ring stays in the list, on the note's greyed place, ready for the next note.
            if (note.Slot != null) Focus(note.Slot);
        }
        else Runtime.Find("QuestionCanvas/QuestionArea/Feedback")?.GetComponent<AnswerFeedback>()?.BoxFull();
    }

    bool DetailOpen()
    {
        var detail = Runtime.Find("QuestionCanvas/Notebook");
        return detail != null && detail.ActiveInHierarchy;
    }

    void Read()
    {
        if (DetailOpen())
        {
            Runtime.Find("QuestionCanvas/Notebook/ButtonBack")?.GetComponent<Button>()?.Press();
            return;
        }
        var note = NoteOf(_focused);
        if (note != null) note.GetComponent<ShowClueDetail>()?.ShowDetail();
    }

    // A note, or the greyed copy that holds its place in the list while it is in the box.
    ClueOperate NoteOf(SceneObject o)
    {
        if (o == null) return null;
        var own = o.GetComponent<ClueOperate>();
        if (own != null) return own.Enabled ? own : null;
        if (o.Name != ClueOperate.SlotName) return null;
        var notes = ShowNotebookNotes();
        for (int i = 0; notes != null && i < notes.Count; i++)
        {
            var c = notes[i]?.GetComponent<ClueOperate>();
            if (c != null && c.Slot == o) return c;
        }
        return null;
    }

    IReadOnlyList<SceneObject> ShowNotebookNotes() =>
        Runtime.Find("QuestionCanvas/NotePanel/ClueList")?.GetComponent<ShowNotebook>()?.CreatedClues;

    // ----- what shows -----

    void PlaceRing()
    {
        bool show = _shown && _focused.IsAlive() && _focused.ActiveInHierarchy
            && Usable(_focused) && KeyShortcut.Reachable(_focused);
        var rect = show ? _focused.GetComponent<UiRect>() : null;
        if (rect == null) { _ring.Hide(); return; }
        _ring.Around(rect);
    }

    // Names the keys once they are in use, the pad's buttons once it is; the mouse's words otherwise.
    void UpdateHint()
    {
        if (hint == null) return;
        var device = Input.LastDevice;
        int says = device == InputDevice.Pad ? 2 : device == InputDevice.Keyboard && _shown ? 1 : 0;
        if (says == _hintSays) return;
        _hintSays = says;
        hint.Text = says switch { 2 => PadHint, 1 => KeysHint, _ => _pointerHint };
    }
}
