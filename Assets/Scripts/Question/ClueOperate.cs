using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Drag handling of a notebook entry in the deduction scene: the entry follows the pointer above
/// everything, a drop inside the evidence box adds its clue number and glides it in, any other drop
/// glides it back to its place in the list. A tap that is not a drag shows the entry's text.
/// While the entry is away from the list (dragged, gliding, in the box) a greyed copy keeps its slot,
/// so the list never closes up under the player's hand and the next note is where it was seen.
/// Outside the deduction scene the component switches itself off and the entry's button acts alone.
/// </summary>
public sealed class ClueOperate : Component, IBeginDrag, IDrag, IEndDrag, IPointerClick
{
    public const int BoxCapacity = 7;
    public const float MoveSeconds = 0.2f;

    [NotSetting] public UiRect entryRect;
    [NotSetting] public Canvas canvas;
    [NotSetting] public UiRect targetArea;
    [NotSetting] public SceneObject originalParent;
    /// <summary>The entry's say in its parent's layout: its rectangle's <see cref="UiRect.IgnoreLayout"/>.</summary>
    [NotSetting] public UiRect layoutSetting;
    [NotSetting] public bool dragged;
    [NotSetting] public Vector2 startPos;
    [NotSetting] public Vector2 dragOffset;
    [NotSetting] public int originalSiblingIndex;
    [NotSetting] public SubmitAnswer submit;

    public const string SlotName = "NoteSlot";
    public static readonly Color SlotTint = new(0.78f, 0.76f, 0.72f, 0.6f);
    public static readonly Color SlotTextColor = new(0.29f, 0.26f, 0.2f, 1f);

    Sequence _move;
    bool _towardsBox;
    SceneObject _slot;
    Label _slotLabel;

    /// <summary>The greyed copy holding the entry's place in the list while it is away; null while it is home.</summary>
    public SceneObject Slot => _slot.IsAlive() && _slot.ActiveSelf ? _slot : null;

    /// <summary>In the evidence box, or gliding into it after a drop.</summary>
    public bool InEvidence =>
        _towardsBox || (targetArea.IsAlive() && SceneObject.Parent == targetArea.SceneObject);

    protected override void OnCreated()
    {
        if (Runtime.Scenes.ActiveName != "Question")
        {
            Enabled = false;
            return;
        }
        entryRect = GetComponent<UiRect>();
        canvas = Runtime.Find("QuestionCanvas")?.GetComponent<Canvas>();
        targetArea = Runtime.Find("QuestionCanvas/QuestionArea/ClueBox")?.GetComponent<UiRect>();
        originalParent = SceneObject.Parent;
        layoutSetting = entryRect;
        submit = Runtime.Find("QuestionCanvas/QuestionArea/ButtonConfirm")?.GetComponent<SubmitAnswer>();
        startPos = entryRect?.AnchoredPosition ?? default;
        originalSiblingIndex = SceneObject.SiblingIndex;
    }

    bool CanDrag => entryRect != null && canvas.IsAlive();

    // While a finger is down it is the pointer, whatever the event carries.
    Vector2 PointerPosition(in PointerEvent e) => Input.TouchCount > 0 ? Input.GetTouch(0).Position : e.Position;

    Vector2 CanvasPoint(Vector2 screen) => canvas.Rect.ScreenToLocal(screen);

    public void OnBeginDrag(PointerEvent e)
    {
        if (!CanDrag) return;
        dragged = false;
        // Grabbed while still gliding: the hand wins over the glide.
        StopMove();
        // Its place in the list is where it left the list; taken out of the box again it keeps that place.
        if (SceneObject.Parent == originalParent)
        {
            startPos = entryRect.AnchoredPosition;
            originalSiblingIndex = SceneObject.SiblingIndex;
            HoldSlot();
        }
        if (layoutSetting != null) layoutSetting.IgnoreLayout = true;
        entryRect.SetParent(canvas.SceneObject);
        SceneObject.SetAsLastSibling();
        // From where the pointer went down, not where it is once past the drag threshold: the spot
        // that was grabbed stays under the pointer.
        dragOffset = CanvasPoint(e.PressPosition) - entryRect.AnchoredPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!CanDrag) return;
        dragged = true;
        entryRect.AnchoredPosition = CanvasPoint(PointerPosition(e)) - dragOffset;
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!dragged) return;
        var point = PointerPosition(e);
        bool inside = targetArea != null && targetArea.IsActiveAndEnabled && targetArea.ContainsScreenPoint(point);
        StopMove();
        if (inside && targetArea.SceneObject.ChildCount < BoxCapacity)
        {
            _towardsBox = true;
            _move = StartSequence(SmoothMoveToTarget(MoveSeconds));
            var clue = GetComponent<SetClue>()?.clueIndex;
            if (submit != null) submit.AddClue(clue);
            else Log.Warning("找不到确认按钮上的 SubmitAnswer，证据未记录");
            dragged = false;
            return;
        }
        _move = StartSequence(SmoothMoveToOriginal(MoveSeconds));
        dragged = false;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (dragged) return;
        Log.Info("ClueOperate检测到点击");
        GetComponent<ShowClueDetail>()?.ShowDetail();
    }

    /// <summary>
    /// What a drop in the box does, without a pointer (the keys or the pad): the entry leaves its
    /// place in the list (its copy holds it), glides in and adds its clue number. False, and nothing
    /// moves, when it is in the box already or the box is missing, hidden or full.
    /// </summary>
    public bool PutInEvidence()
    {
        if (!CanDrag || InEvidence || !targetArea.IsAlive() || !targetArea.IsActiveAndEnabled) return false;
        if (targetArea.SceneObject.ChildCount >= BoxCapacity) return false;
        StopMove();
        dragged = false;
        if (SceneObject.Parent == originalParent)
        {
            startPos = entryRect.AnchoredPosition;
            originalSiblingIndex = SceneObject.SiblingIndex;
            HoldSlot();
        }
        if (layoutSetting != null) layoutSetting.IgnoreLayout = true;
        entryRect.SetParent(canvas.SceneObject);
        SceneObject.SetAsLastSibling();
        _towardsBox = true;
        _move = StartSequence(SmoothMoveToTarget(MoveSeconds));
        var clue = GetComponent<SetClue>()?.clueIndex;
        if (submit != null) submit.AddClue(clue);
        else Log.Warning("找不到确认按钮上的 SubmitAnswer，证据未记录");
        return true;
    }

    /// <summary>
    /// Takes the entry out of the box by the keys or the pad: back to its place in the list, and its
    /// clue number out of the evidence, as the player who chose "take out" means. False when it is not
    /// in the box.
    /// </summary>
    public bool TakeOutOfEvidence()
    {
        if (!InEvidence) return false;
        submit?.RemoveClue(GetComponent<SetClue>()?.clueIndex);
        ReturnToList();
        return true;
    }

    /// <summary>Sends an entry from the evidence box (or on its way there) back to its place in the list.</summary>
    public void ReturnToList()
    {
        if (!CanDrag || SceneObject.Parent == originalParent || !SceneObject.ActiveInHierarchy) return;
        StopMove();
        dragged = false;
        _move = StartSequence(SmoothMoveToOriginal(MoveSeconds));
    }

    void StopMove()
    {
        _move?.Stop();
        _move = null;
        _towardsBox = false;
    }

    IEnumerator<Wait> SmoothMoveToTarget(float duration)
    {
        var start = entryRect.AnchoredPosition;
        var target = CanvasPoint(targetArea.ScreenPivot);
        for (float t = 0; t < duration;)
        {
            t += Time.Delta;
            entryRect.AnchoredPosition = start + (target - start) * Math.Clamp(t / duration, 0f, 1f);
            yield return Wait.NextFrame;
        }
        _towardsBox = false;
        if (!targetArea.IsAlive()) yield break;
        entryRect.SetParent(targetArea.SceneObject);
        if (layoutSetting != null) layoutSetting.IgnoreLayout = false;
    }

    IEnumerator<Wait> SmoothMoveToOriginal(float duration)
    {
        var start = entryRect.AnchoredPosition;
        var target = PlaceInList();
        for (float t = 0; t < duration;)
        {
            t += Time.Delta;
            entryRect.AnchoredPosition = start + (target - start) * Math.Clamp(t / duration, 0f, 1f);
            yield return Wait.NextFrame;
        }
        entryRect.AnchoredPosition = target;
        if (!originalParent.IsAlive()) yield break;
        // Into the slot its copy kept; the copy goes as the entry takes its place.
        var slot = Slot;
        int index = slot != null ? slot.SiblingIndex : Math.Clamp(originalSiblingIndex, 0, originalParent.ChildCount);
        entryRect.SetParent(originalParent, siblingIndex: index);
        slot?.SetActive(false);
        if (layoutSetting != null) layoutSetting.IgnoreLayout = false;
    }

    // Where the entry will sit once back in the list, in the canvas's terms: on its copy.
    Vector2 PlaceInList()
    {
        var slot = Slot;
        if (slot == null) return startPos;
        Runtime.ApplyUiLayouts();
        var rect = slot.GetComponent<UiRect>();
        return entryRect.AnchoredPosition + (rect.CanvasRect.Center - entryRect.CanvasRect.Center);
    }

    // ----- the greyed copy in the list -----

    // Put in the entry's place before the entry leaves it, so the list's layout has nothing to close up.
    void HoldSlot()
    {
        if (!originalParent.IsAlive()) return;
        if (!_slot.IsAlive()) BuildSlot();
        var rect = _slot.GetComponent<UiRect>();
        rect.AnchorMin = entryRect.AnchorMin;
        rect.AnchorMax = entryRect.AnchorMax;
        rect.Pivot = entryRect.Pivot;
        rect.SizeDelta = entryRect.SizeDelta;
        rect.AnchoredPosition = entryRect.AnchoredPosition;
        var own = GetComponent<SetClue>();
        var label = own?.clueText;
        _slotLabel.Text = own?.clueName ?? label?.Text ?? "";
        if (label != null)
        {
            _slotLabel.FontSize = label.FontSize;
            _slotLabel.Alignment = label.Alignment;
            var from = label.SceneObject.GetComponent<UiRect>();
            var to = _slotLabel.SceneObject.GetComponent<UiRect>();
            if (from != null && to != null)
            {
                to.AnchorMin = from.AnchorMin; to.AnchorMax = from.AnchorMax; to.Pivot = from.Pivot;
                to.AnchoredPosition = from.AnchoredPosition; to.SizeDelta = from.SizeDelta;
            }
        }
        _slot.SetActive(true);
        _slot.SiblingIndex = SceneObject.SiblingIndex;
    }

    void BuildSlot()
    {
        _slot = Runtime.CreateObject(SlotName, originalParent);
        _slot.AddComponent<UiRect>();
        var image = _slot.AddComponent<Image>();
        var own = GetComponent<Image>();
        image.Sprite = own?.Sprite;
        image.Color = SlotTint;
        // A tap on the copy still shows the clue's text.
        var button = _slot.AddComponent<Button>();
        button.Clicked += ShowDetailFromSlot;
        var text = Runtime.CreateObject("Text", _slot);
        var textRect = text.AddComponent<UiRect>();
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.SizeDelta = Vector2.Zero;
        _slotLabel = text.AddComponent<Label>();
        _slotLabel.Color = SlotTextColor;
        _slotLabel.Alignment = TextAlign.MiddleLeft;
    }

    void ShowDetailFromSlot() => GetComponent<ShowClueDetail>()?.ShowDetail();

    // A rebuilt list puts its entries after everything else; the copy follows to stay in the notebook's
    // order: after the place of the entry before it, before the place of the entry after it.
    protected override void OnFrame()
    {
        var slot = Slot;
        if (slot == null || slot.Parent != originalParent) return;
        var order = originalParent.GetComponent<ShowNotebook>()?.CreatedClues;
        if (order == null) return;
        int mine = -1;
        for (int i = 0; i < order.Count; i++)
            if (order[i] == SceneObject) { mine = i; break; }
        if (mine < 0) return;
        SceneObject next = null, previous = null;
        for (int i = mine + 1; i < order.Count && next == null; i++) next = PlaceOf(order[i]);
        for (int i = mine - 1; i >= 0 && previous == null; i--) previous = PlaceOf(order[i]);
        int at = slot.SiblingIndex;
        if (next != null && at > next.SiblingIndex) slot.SiblingIndex = next.SiblingIndex;
        else if (previous != null && at < previous.SiblingIndex) slot.SiblingIndex = previous.SiblingIndex;
    }

    // What stands for an entry in the list: the entry itself, or its copy while it is away.
    SceneObject PlaceOf(SceneObject entry)
    {
        if (!entry.IsAlive()) return null;
        if (entry.Parent == originalParent) return entry.ActiveSelf ? entry : null;
        var other = entry.GetComponent<ClueOperate>()?.Slot;
        return other != null && other.Parent == originalParent ? other : null;
    }

    protected override void OnDestroyed()
    {
        if (_slot.IsAlive()) _slot.Destroy();
    }
}
