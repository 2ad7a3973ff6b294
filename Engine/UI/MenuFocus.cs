using System.Numerics;

namespace Haoli.Engine;

/// <summary>
/// Lets the keyboard and a gamepad work a menu. Up and down (arrows, d-pad, left stick) move a
/// highlight through the menu's controls in reading order; Enter or pad A presses the highlighted
/// button exactly as a click at its centre would; left and right move a highlighted slider by a step,
/// and otherwise move the highlight too. A held direction repeats.
/// <para>
/// The menu's controls are the shown buttons and usable sliders under <see cref="Menu"/> (this object
/// when not set) that a click could reach now. They are found again each time the menu is worked, so
/// lists filled at run time take part; a menu none of whose controls can be reached (hidden, or covered
/// by another screen) does nothing.
/// </para>
/// <para>
/// The highlight shows once keys or a pad are used, not in mouse play: it shows as the menu opens
/// while a pad is connected, and the first key press otherwise only shows it. A click hides it and
/// moves it to the control clicked, so the arrows then adjust the slider just touched.
/// </para>
/// <para>
/// With speech on, a control is read aloud as the highlight reaches it: the labels of its row (a
/// caption, its own text, a value beside it), or its own labels when it shares its row with other
/// controls. A press or a slider step that changes what the row says reads it again. The first control
/// read after the menu opens comes after the menu's title (<see cref="Title"/>).
/// </para>
/// </summary>
public sealed class MenuFocus : Component
{
    const float StickOn = 0.5f, StickOff = 0.3f;
    const float RepeatDelay = 0.4f, RepeatEvery = 0.1f;
    // Frames between the menu opening and the first highlight: lists fill a frame after they are shown.
    const int SettleFrames = 2;

    enum Dir { None, Up, Down, Left, Right }

    struct Item
    {
        public SceneObject Object;
        public Vector2 Centre;
    }

    sealed class ReadingOrder : IComparer<Item>
    {
        public static readonly ReadingOrder Instance = new();
        // Controls within this many pixels of height sit on one row.
        const float Row = 12f;

        public int Compare(Item a, Item b)
        {
            float dy = b.Centre.Y - a.Centre.Y;
            if (MathF.Abs(dy) > Row) return dy > 0 ? 1 : -1;
            return a.Centre.X.CompareTo(b.Centre.X);
        }
    }

    public SceneObject Menu;
    /// <summary>The menu's heading, read aloud before its first control; when not set, a label named "Title" directly under the menu.</summary>
    public Label Title;
    public Color HighlightColor = new(1f, 0.722f, 0.302f, 1f);
    /// <summary>Line width of the highlight, in reference units.</summary>
    public float HighlightWidth = 4f;
    /// <summary>How far the highlight stands off the control, in reference units.</summary>
    public float HighlightMargin = 8f;

    readonly List<Item> _items = new();
    SceneObject _focused;
    bool _shown, _open;
    int _settle;
    UiRect _highlight;
    Dir _held, _stick;
    double _repeatAt;
    bool _recheck, _titleSaid;
    string _said;
    readonly System.Text.StringBuilder _words = new();

    /// <summary>The highlighted control (or the one last clicked), or null.</summary>
    public SceneObject Focused => _focused;

    /// <summary>Whether the highlight is drawn.</summary>
    public bool HighlightShown => _shown;

    SceneObject MenuObject => Menu ?? SceneObject;

    protected override void OnFrame()
    {
        var menu = MenuObject;
        if (!menu.IsAlive() || !menu.ActiveInHierarchy)
        {
            if (_open) Close();
            return;
        }
        if (!_open)
        {
            _open = true;
            _focused = null;
            _shown = Input.PadConnected;
            _settle = SettleFrames;
            _titleSaid = false;
        }

        if (_recheck) SayAgain();
        if (Input.MouseWentDown) FollowClick();
        var dir = DirectionPressed();
        bool confirm = Input.PadPressUnclaimed(PadButton.A) || Input.KeyPressUnclaimed(Key.Enter) && !KeyShortcut.AltHeld(Input);
        if (dir != Dir.None || confirm) Work(dir, confirm);
        else if (_shown && !IsItem(_focused) && --_settle <= 0) FocusFirst();
        PlaceHighlight();
    }

    protected override void OnDisabled()
    {
        if (_open) Close();
    }

    void Close()
    {
        _open = false;
        _focused = null;
        _shown = false;
        _held = _stick = Dir.None;
        _recheck = false;
        _said = null;
        PlaceHighlight();
    }

    void FocusFirst()
    {
        Gather();
        Focus(_items.Count > 0 ? _items[0].Object : null);
    }

    // A control in a scroll view's list is brought into sight as it is highlighted.
    void Focus(SceneObject o)
    {
        _focused = o;
        if (o == null) return;
        ScrollView.Of(o)?.ScrollIntoView(o);
        if (_shown) Say(o);
    }

    void Work(Dir dir, bool confirm)
    {
        Gather();
        if (_items.Count == 0) return;   // not on top
        int i = IndexOf(_focused);
        if (!_shown)
        {
            _shown = true;
            // The first press only shows where the highlight is, unless a click already chose a control.
            if (i < 0) { Focus(_items[0].Object); return; }
        }
        if (i < 0) { Focus(_items[0].Object); return; }

        if (confirm)
        {
            var button = _focused.GetComponent<Button>();
            if (button != null && button.Press())
            {
                _recheck = true;
                if (Input.PadButtonWentDown(PadButton.A)) Input.ClaimPadPress(PadButton.A);
                if (Input.KeyWentDown(Key.Enter)) Input.ClaimKeyPress(Key.Enter);
            }
            return;
        }
        var slider = _focused.GetComponent<Slider>();
        if (slider != null && dir is Dir.Left or Dir.Right)
        {
            slider.Nudge(dir == Dir.Left ? -1 : 1);
            _recheck = true;
            return;
        }
        int step = dir is Dir.Up or Dir.Left ? -1 : 1;
        Focus(_items[(i + step + _items.Count) % _items.Count].Object);
    }

    // A click moves the focus to the control under it and hides the highlight: the mouse is in use.
    void FollowClick()
    {
        _shown = false;
        var menu = MenuObject;
        for (var o = Runtime.Pointer.HitTest(Input.MousePosition); o != null; o = o.Parent)
        {
            if (Usable(o)) { _focused = o; return; }
            if (o == menu) return;
        }
    }

    // ----- reading aloud -----

    void Say(SceneObject control)
    {
        if (!Runtime.Speech.On) return;
        if (!_titleSaid)
        {
            _titleSaid = true;
            var title = Title ?? MenuObject.FindChild("Title")?.GetComponent<Label>();
            if (title != null && title.IsActiveAndEnabled) Runtime.Speech.Say(title.Text);
        }
        _said = WordsOf(control);
        Runtime.Speech.Say(_said);
    }

    // The frame after a press: the row may say something new (a switch turned, a value stepped).
    void SayAgain()
    {
        _recheck = false;
        if (!Runtime.Speech.On || !IsItem(_focused) || !KeyShortcut.Reachable(_focused)) return;
        string words = WordsOf(_focused);
        if (words == _said) return;
        _said = words;
        Runtime.Speech.Say(words);
    }

    string WordsOf(SceneObject control)
    {
        var row = control.Parent;
        if (row == null || row == MenuObject || ControlsUnder(row, 0) > 1) row = control;
        _words.Clear();
        AppendLabels(row, _words);
        return _words.ToString();
    }

    static int ControlsUnder(SceneObject o, int found)
    {
        if (o.GetComponent<Button>() != null || o.GetComponent<Slider>() != null) found++;
        for (int i = 0; i < o.ChildCount && found < 2; i++) found = ControlsUnder(o.GetChild(i), found);
        return found;
    }

    static void AppendLabels(SceneObject o, System.Text.StringBuilder words)
    {
        if (!o.ActiveInHierarchy) return;
        var label = o.GetComponent<Label>();
        if (label != null && label.Enabled && label.PlainText.Length > 0)
        {
            if (words.Length > 0) words.Append('，');
            words.Append(label.PlainText);
        }
        for (int i = 0; i < o.ChildCount; i++) AppendLabels(o.GetChild(i), words);
    }

    // ----- the controls -----

    void Gather()
    {
        _items.Clear();
        Collect(MenuObject);
        _items.Sort(ReadingOrder.Instance);
    }

    void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy || (_highlight != null && o == _highlight.SceneObject)) return;
        // A control scrolled out of a list on top still counts: the highlight brings it into sight.
        if (Usable(o) && (KeyShortcut.Reachable(o) || InListOnTop(o)))
        {
            var rect = o.GetComponent<UiRect>();
            _items.Add(new Item { Object = o, Centre = rect != null ? rect.ScreenRect.Center : Vector2.Zero });
        }
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i));
    }

    static bool InListOnTop(SceneObject o)
    {
        var list = ScrollView.Of(o);
        return list != null && KeyShortcut.Reachable(list.SceneObject);
    }

    static bool Usable(SceneObject o)
    {
        var button = o.GetComponent<Button>();
        if (button != null) return button.Shown && button.CanPress;
        var slider = o.GetComponent<Slider>();
        return slider != null && slider.CanUse;
    }

    bool IsItem(SceneObject o) => o.IsAlive() && o.ActiveInHierarchy && Usable(o);

    int IndexOf(SceneObject o)
    {
        if (o == null) return -1;
        for (int i = 0; i < _items.Count; i++) if (_items[i].Object == o) return i;
        return -1;
    }

    // ----- directions -----

    Dir DirectionPressed()
    {
        var pressed = Dir.None;
        if (Input.KeyWentDown(Key.Up) || Input.PadButtonWentDown(PadButton.DPadUp)) pressed = Dir.Up;
        else if (Input.KeyWentDown(Key.Down) || Input.PadButtonWentDown(PadButton.DPadDown)) pressed = Dir.Down;
        else if (Input.KeyWentDown(Key.Left) || Input.PadButtonWentDown(PadButton.DPadLeft)) pressed = Dir.Left;
        else if (Input.KeyWentDown(Key.Right) || Input.PadButtonWentDown(PadButton.DPadRight)) pressed = Dir.Right;

        var stick = StickDirection();
        if (stick != _stick)
        {
            _stick = stick;
            if (pressed == Dir.None) pressed = stick;
        }

        double now = Time.RealTime;
        if (pressed != Dir.None)
        {
            _held = pressed;
            _repeatAt = now + RepeatDelay;
            return pressed;
        }
        if (_held == Dir.None) return Dir.None;
        if (!Held(_held)) { _held = Dir.None; return Dir.None; }
        if (now < _repeatAt) return Dir.None;
        _repeatAt = now + RepeatEvery;
        return _held;
    }

    bool Held(Dir d) => _stick == d || d switch
    {
        Dir.Up => Input.KeyHeld(Key.Up) || Input.PadButtonHeld(PadButton.DPadUp),
        Dir.Down => Input.KeyHeld(Key.Down) || Input.PadButtonHeld(PadButton.DPadDown),
        Dir.Left => Input.KeyHeld(Key.Left) || Input.PadButtonHeld(PadButton.DPadLeft),
        Dir.Right => Input.KeyHeld(Key.Right) || Input.PadButtonHeld(PadButton.DPadRight),
        _ => false,
    };

    // The stick counts as a direction once pushed past half way, and until it is nearly back.
    Dir StickDirection()
    {
        var s = Input.PadStick;
        bool vertical = MathF.Abs(s.Y) >= MathF.Abs(s.X);
        float amount = vertical ? MathF.Abs(s.Y) : MathF.Abs(s.X);
        if (amount < StickOff) return Dir.None;
        if (amount < StickOn) return _stick;
        return vertical ? (s.Y > 0 ? Dir.Up : Dir.Down) : (s.X > 0 ? Dir.Right : Dir.Left);
    }

    // ----- the highlight: four thin bars around the control, drawn over the menu -----

    void PlaceHighlight()
    {
        bool show = _shown && _open && IsItem(_focused) && (ScrollView.Of(_focused)?.Shows(_focused) ?? true);
        if (!show)
        {
            if (_highlight != null && _highlight.SceneObject.ActiveSelf) _highlight.SceneObject.SetActive(false);
            return;
        }
        var target = _focused.GetComponent<UiRect>();
        if (target == null) return;
        var menu = MenuObject;
        if (!_highlight.IsAlive()) _highlight = MakeHighlight(menu);
        var o = _highlight.SceneObject;
        if (o.Parent != menu) o.SetParent(menu, keepWorld: false);
        if (o.SiblingIndex != menu.ChildCount - 1) o.SiblingIndex = menu.ChildCount - 1;
        if (!o.ActiveSelf) o.SetActive(true);
        var r = target.CanvasRect;
        float margin = HighlightMargin * Canvas.InterfaceScaleOf(o);
        _highlight.PlaceAt(UiRect.ParentRect(Runtime, o.Parent), new Rect(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin));
    }

    UiRect MakeHighlight(SceneObject menu)
    {
        var o = Runtime.CreateObject("MenuHighlight", menu);
        var rect = o.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.IgnoreLayout = true;
        float w = HighlightWidth;
        Bar(o, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, w));
        Bar(o, "Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, w));
        Bar(o, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(w, 0));
        Bar(o, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(w, 0));
        return rect;
    }

    void Bar(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var o = Runtime.CreateObject(name, parent);
        var rect = o.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(anchorMin.X == anchorMax.X ? anchorMin.X : 0.5f, anchorMin.Y == anchorMax.Y ? anchorMin.Y : 0.5f);
        rect.SizeDelta = size;
        rect.IgnoreLayout = true;
        var image = o.AddComponent<Image>();
        image.Color = HighlightColor;
        image.RaycastTarget = false;
    }
}
