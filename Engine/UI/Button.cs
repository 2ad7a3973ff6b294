namespace Haoli.Engine;

/// <summary>
/// A control that runs its handlers when clicked: first the <see cref="onClick"/> bindings in order
/// (set by documents), then the <see cref="Clicked"/> event (set by code). It cannot be pressed while
/// its object is inactive, while it is disabled or not <see cref="Interactable"/>, or while the image
/// on its own object is disabled (hiding the image is how the game hides a button).
/// </summary>
public class Button : Component, IPointerClick
{
    public List<ClickBinding> onClick = new();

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

    public void OnPointerClick(PointerEvent e) => Press();

    /// <summary>Runs the handlers as a click would; false (and nothing runs) when the button cannot be pressed.</summary>
    public bool Press()
    {
        if (!CanPress) return false;
        int n = onClick.Count;   // handlers added by a handler wait for the next click
        for (int i = 0; i < n && i < onClick.Count; i++) onClick[i]?.Invoke();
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
