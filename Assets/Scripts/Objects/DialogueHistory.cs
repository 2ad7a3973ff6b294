using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// What was read in this play, in every room since the title: every page of a clue, every line of an
/// overheard conversation and every catch notice, in order, with its speaker (a clue's pages under its
/// title) and the room it was read in. The dialogue panel feeds it as each page shows; the lines live in
/// the game record, so they go from room to room and into a save. Its control, H, or the wheel turned up where no list is under the pointer open the
/// list over the game, newest at the bottom; H again, Escape or its back control close it.
/// <para>
/// It pauses as the dialogue panel does. It opens while the game runs or over the dialogue panel,
/// never over the pause menu, the notebook or the save screen; closing lets time run again
/// (exactly 1), unless the dialogue panel is still open under it, which keeps the game paused and
/// gets its keys back.
/// </para>
/// </summary>
[Needs(EntryTemplatePath)]
public sealed class DialogueHistory : Component
{
    const string EntryTemplatePath = "Prefabs/HistoryEntry";
    /// <summary>The oldest lines go once the play has this many.</summary>
    public const int MaxEntries = DataGame.MaxHistory;
    const float SpeakerHeight = 46f, Indent = 18f, RowPadding = 6f;
    const string QuestionRoom = "推理";

    public SceneObject screen;
    public ScrollView list;
    public Button openButton;
    public Label emptyText;
    [NotSetting] public PlotDisplay plotDisplay;
    [NotSetting] public SceneObject mainCanvas;

    // Only for a scene started without the record's manager (a test room); the play's lines are in the record.
    readonly List<DataHistoryEntry> _loose = new();
    readonly List<SceneObject> _rows = new();
    Template _entryTemplate;
    bool _open;
    PlotKeyAdvance _panelKeys;

    public bool IsOpen => _open;

    /// <summary>Everything read so far in this play, oldest first.</summary>
    public IReadOnlyList<DataHistoryEntry> Entries => Store;

    // Asked for each time: a load or a new game puts another record in place.
    List<DataHistoryEntry> Store
    {
        get
        {
            var manager = GameDataManager.Instance;
            var record = manager.IsAlive() ? manager.Current : null;
            if (record == null) return _loose;
            return record.history ??= new List<DataHistoryEntry>();
        }
    }

    /// <summary>The room label of an entry: the name the load screen gives the scene.</summary>
    public static string RoomName(string scene) => scene == "Question" ? QuestionRoom : SetLoad.DisplayName(scene);

    protected override void OnCreated()
    {
        screen ??= SceneObject.FindChild("Screen");
        list ??= SceneObject.FindChild("Screen/Panel/List")?.GetComponent<ScrollView>();
        openButton ??= SceneObject.FindChild("ButtonOpen")?.GetComponent<Button>();
        emptyText ??= SceneObject.FindChild("Screen/Panel/Empty")?.GetComponent<Label>();
        plotDisplay = Runtime.FindFirst<PlotDisplay>();
        mainCanvas = Runtime.Find("MainCanvas");
        try { _entryTemplate = Runtime.Resources.Load<Template>(EntryTemplatePath); }
        catch (SceneDocumentException e) { Log.Error("对话记录条目模板无法使用: " + e.Message); }
    }

    // Stored shown so its parts can be found; it starts closed.
    protected override void Start()
    {
        if (screen == null || list?.Content == null) Log.Warning("对话记录界面不完整：缺少 Screen 或 Screen/Panel/List");
        if (!_open) screen?.SetActive(false);
    }

    /// <summary>A page or line as the dialogue panel shows it.</summary>
    public void Add(string speaker, string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var entries = Store;
        if (entries.Count >= MaxEntries) entries.RemoveRange(0, entries.Count - MaxEntries + 1);
        entries.Add(new DataHistoryEntry(Runtime.Scenes.ActiveName, speaker, text));
    }

    bool PanelOpen => plotDisplay.IsAlive() && plotDisplay.IsDisplaying();

    // While the game runs with its controls up, or over the dialogue panel; every other screen pauses the game.
    bool CanOpen => !_open && (PanelOpen || Time.Scale > 0f && (mainCanvas == null || mainCanvas.ActiveInHierarchy));

    protected override void OnFrame()
    {
        bool can = CanOpen;
        if (openButton != null && openButton.Shown != can) openButton.SetShown(can);
        var input = Input;
        if (_open)
        {
            // At the end of the frame, so the room's own Escape (pause) finds its control still covered.
            if (input.KeyWentDown(Key.Escape)) StartSequence(CloseAtEndOfFrame());
            return;
        }
        if (can && input.WheelDelta > 0 && ScrollView.Under(Runtime, input.MousePosition) == null) OnOpen();
    }

    IEnumerator<Wait> CloseAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        OnClose();
    }

    /// <summary>The open control, and the first of H's two controls.</summary>
    public void OnOpen()
    {
        if (_open || screen == null) return;
        _open = true;
        if (PanelOpen)
        {
            // Its page turns by key wait while the list covers it.
            _panelKeys = plotDisplay.GetComponent<PlotKeyAdvance>();
            if (_panelKeys != null) _panelKeys.Enabled = false;
        }
        Time.Scale = 0f;
        openButton?.SetShown(false);
        screen.SetActive(true);
        Fill();
        list?.ScrollToEnd();
    }

    /// <summary>The back control, and the second of H's two controls.</summary>
    public void OnClose()
    {
        if (!_open) return;
        _open = false;
        screen?.SetActive(false);
        if (_panelKeys.IsAlive()) _panelKeys.Enabled = true;
        _panelKeys = null;
        if (!PanelOpen) Time.Scale = 1f;
    }

    // ----- the rows -----

    void Fill()
    {
        var content = list?.Content;
        if (content == null) return;
        float width = content.CanvasRect.Width;
        int shown = 0;
        string last = null, lastRoom = null;
        var entries = Store;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry == null || string.IsNullOrEmpty(entry.text)) continue;
            var row = Row(shown, content.SceneObject);
            if (row == null) break;
            string speaker = entry.speaker ?? "", room = entry.room ?? "";
            // A speaker's name heads each run of their lines, and every run starts again in a new room,
            // its head naming the room.
            bool head = speaker.Length > 0 && speaker != last || room != lastRoom;
            last = speaker;
            lastRoom = room;
            SetRow(row, head ? speaker : null, head ? RoomName(room) : null, entry.text, width);
            shown++;
        }
        for (int i = shown; i < _rows.Count; i++) _rows[i].SetActive(false);
        if (emptyText != null) emptyText.SceneObject.SetActive(shown == 0);
    }

    SceneObject Row(int index, SceneObject content)
    {
        while (index >= _rows.Count)
        {
            if (_entryTemplate == null) return null;
            try { _rows.Add(Runtime.Instantiate(_entryTemplate, content)); }
            catch (Exception e)
            {
                Log.Error("对话记录条目模板无法使用: " + e.Message);
                _entryTemplate = null;
                return null;
            }
        }
        var row = _rows[index];
        row.SetActive(true);
        return row;
    }

    void SetRow(SceneObject row, string speaker, string room, string text, float width)
    {
        var speakerLabel = row.FindChild("Speaker")?.GetComponent<Label>();
        var roomLabel = row.FindChild("Room")?.GetComponent<Label>();
        var textLabel = row.FindChild("Text")?.GetComponent<Label>();
        if (textLabel == null) return;
        if (roomLabel != null)
        {
            roomLabel.Enabled = room != null;
            roomLabel.Text = room ?? "";
        }
        float top = 0f;
        if (speakerLabel != null)
        {
            speakerLabel.Enabled = speaker != null;
            speakerLabel.Text = speaker ?? "";
            // The speaker's line grows with the player's text size.
            if (speaker != null) top = MathF.Max(SpeakerHeight, speakerLabel.ScaledSize * TextMeasure.LineHeight);
            var speakerRect = speakerLabel.SceneObject.GetComponent<UiRect>();
            if (speakerRect != null) speakerRect.SizeDelta = new Vector2(speakerRect.SizeDelta.X, MathF.Max(top, 1f));
        }
        var roomRect = roomLabel?.SceneObject.GetComponent<UiRect>();
        if (roomRect != null) roomRect.SizeDelta = new Vector2(roomRect.SizeDelta.X, MathF.Max(top, 1f));
        textLabel.Text = text;
        float textWidth = width - Indent;
        float textHeight = TextHeight(text, textLabel.ScaledSize, textWidth);
        var rect = textLabel.SceneObject.GetComponent<UiRect>();
        if (rect != null)
        {
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0, 1);
            rect.AnchoredPosition = new Vector2(Indent, -top);
            rect.SizeDelta = new Vector2(-Indent, textHeight);
        }
        var rowRect = row.GetComponent<UiRect>();
        if (rowRect != null) rowRect.SizeDelta = new Vector2(rowRect.SizeDelta.X, top + textHeight + RowPadding);
    }

    /// <summary>How tall a text wraps to at this size and width, in reference units (an estimate that errs tall).</summary>
    public static float TextHeight(string text, float fontSize, float width) => TextMeasure.Height(text, fontSize, width);
}
