using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Drag handling of a notebook entry in the deduction scene: the entry follows the pointer above
/// everything, a drop inside the evidence box adds its clue number and glides it in, any other drop
/// glides it back to its place in the list. A tap that is not a drag shows the entry's text.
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

    Sequence _move;
    bool _towardsBox;

    /// <summary>In the evidence box, or gliding into it after a drop.</summary>
    public bool InEvidence =>
        _towardsBox || (targetArea != null && !targetArea.IsDestroyed && SceneObject.Parent == targetArea.SceneObject);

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

    bool CanDrag => entryRect != null && canvas != null && !canvas.IsDestroyed;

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
        if (targetArea == null || targetArea.IsDestroyed) yield break;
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
        if (originalParent == null || originalParent.IsDestroyed) yield break;
        entryRect.SetParent(originalParent, siblingIndex: ReturnIndex());
        if (layoutSetting != null) layoutSetting.IgnoreLayout = false;
    }

    // Where the entry will sit once back in the list, in the canvas's terms: it is put there for a moment,
    // the list's layout places it, and it is lifted back onto the canvas where it was.
    Vector2 PlaceInList()
    {
        var here = entryRect.AnchoredPosition;
        if (originalParent == null || originalParent.IsDestroyed) return startPos;
        entryRect.SetParent(originalParent, keepScreenPosition: false, siblingIndex: ReturnIndex());
        entryRect.AnchoredPosition = startPos;
        entryRect.IgnoreLayout = false;
        Runtime.ApplyUiLayouts();
        entryRect.IgnoreLayout = true;
        entryRect.SetParent(canvas.SceneObject);
        SceneObject.SetAsLastSibling();
        var place = entryRect.AnchoredPosition;
        entryRect.AnchoredPosition = here;
        return place;
    }

    // The list keeps the notebook's order however the entries came back: before the first later
    // entry that is in the list now, else after the last earlier one.
    int ReturnIndex()
    {
        var order = originalParent.GetComponent<ShowNotebook>()?.CreatedClues;
        int mine = -1;
        if (order != null)
            for (int i = 0; i < order.Count; i++)
                if (order[i] == SceneObject) { mine = i; break; }
        if (mine < 0) return Math.Clamp(originalSiblingIndex, 0, originalParent.ChildCount);
        for (int i = mine + 1; i < order.Count; i++)
            if (order[i] != null && order[i].Parent == originalParent) return order[i].SiblingIndex;
        for (int i = mine - 1; i >= 0; i--)
            if (order[i] != null && order[i].Parent == originalParent) return order[i].SiblingIndex + 1;
        return Math.Clamp(originalSiblingIndex, 0, originalParent.ChildCount);
    }
}
