namespace Haoli.Engine;

/// <summary>
/// A control that runs its handlers when clicked: first the <see cref="OnClick"/> bindings in order
/// (set by documents), then the <see cref="Clicked"/> event (set by code). It cannot be pressed while
/// its object is inactive, while it is disabled or not <see cref="Interactable"/>, or while the image
/// on its own object is disabled. <see cref="SetShown"/> hides image, labels and control as one.
/// </summary>
public class Button : Component, IPointerClick
{
    public List<ClickBinding> OnClick = new();

    public event Action Clicked;

    public bool Interactable { get; set; } = true;

    public bool CanPress
    {
        get
        {
            if (!IsActiveAndEnabled || !Interactable) return false;
            var image = SceneObject.GetComponent<Image>();
            return image == null || image.Enabled;
        }
    }

    /// <summary>
    /// Whether the button is shown: the control is enabled and the image on its own object (if any)
    /// is too. Says nothing about the object's activity.
    /// </summary>
    public bool Shown
    {
        get
        {
            if (!Enabled) return false;
            var image = SceneObject.GetComponent<Image>();
            return image == null || image.Enabled;
        }
    }

    /// <summary>
    /// Shows or hides the button as one: the control itself, the images and labels on its own object
    /// and those on its children (the caption). A hidden button cannot be pressed. The object stays
    /// active, so its components keep their sequences.
    /// </summary>
    public void SetShown(bool shown)
    {
        Enabled = shown;
        SetDrawn(SceneObject, shown);
        var o = SceneObject;
        for (int i = 0; i < o.ChildCount; i++) SetDrawn(o.GetChild(i), shown);
    }

    static void SetDrawn(SceneObject o, bool shown)
    {
        var image = o.GetComponent<Image>();
        if (image != null) image.Enabled = shown;
        var label = o.GetComponent<Label>();
        if (label != null) label.Enabled = shown;
    }

    public void OnPointerClick(PointerEvent e) => Press();

    /// <summary>Runs the handlers as a click would; false (and nothing runs) when the button cannot be pressed.</summary>
    public bool Press()
    {
        if (!CanPress) return false;
        int n = OnClick.Count;   // handlers added by a handler wait for the next click
        for (int i = 0; i < n && i < OnClick.Count; i++) OnClick[i]?.Invoke();
        var handlers = Clicked;
        if (handlers == null) return true;
        // One failing handler must not keep the others from running.
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { Log.Error($"{this}: click handler failed: {ex}"); }
        }
        return true;
    }
}
