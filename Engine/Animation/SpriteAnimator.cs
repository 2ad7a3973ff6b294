namespace Haoli.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the sprite display of its object (or, on a UI object,
/// its image). Every frame it takes the first transition whose conditions hold, then shows the current
/// state's frame for the time spent in the state. Parameter names the controller does not have are
/// ignored: setting them does nothing and reading them gives 0.
/// </summary>
public sealed class SpriteAnimator : Component
{
    AnimatorController _controller;
    float[] _values = Array.Empty<float>();
    int _state = -1;
    double _stateTime;
    SpriteDisplay _display;
    Image _image;

    /// <summary>Setting a controller resets the parameters to their defaults and enters the start state.</summary>
    public AnimatorController Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values = value == null ? Array.Empty<float>() : new float[value.Parameters.Count];
            for (int i = 0; i < _values.Length; i++) _values[i] = Round(value.Parameters[i], value.Parameters[i].Default);
            _state = value == null ? -1 : value.StartState;
            _stateTime = 0;
        }
    }

    /// <summary>Count frames in real time, so the animation goes on while the game is paused.</summary>
    public bool UseRealTime { get; set; }

    /// <summary>The current state's name; null without a controller.</summary>
    public string State => _state >= 0 ? _controller.States[_state].Name : null;

    /// <summary>Seconds spent in the current state.</summary>
    public double StateTime => _stateTime;

    public void SetFloat(string name, float value) => Set(name, value);
    public void SetInteger(string name, int value) => Set(name, value);

    public float GetFloat(string name)
    {
        int i = _controller?.FindParameter(name) ?? -1;
        return i < 0 ? 0f : _values[i];
    }

    public int GetInteger(string name)
    {
        int i = _controller?.FindParameter(name) ?? -1;
        return i < 0 ? 0 : (int)_values[i];
    }

    void Set(string name, float value)
    {
        int i = _controller?.FindParameter(name) ?? -1;
        if (i >= 0) _values[i] = Round(_controller.Parameters[i], value);
    }

    static float Round(AnimatorController.Parameter p, float v) =>
        p.Kind == AnimatorParameterKind.Int ? MathF.Truncate(v) : v;

    /// <summary>Enters a state by name at its first frame; false when the controller has no such state.</summary>
    public bool Play(string state)
    {
        int i = _controller?.FindState(state) ?? -1;
        if (i < 0) return false;
        _state = i;
        _stateTime = 0;
        Apply();
        return true;
    }

    protected override void Start() => Apply();

    protected override void OnFrame()
    {
        if (_controller == null) return;
        _stateTime += UseRealTime ? Time.RealDelta : Time.Delta;
        Evaluate();
        Apply();
    }

    void Evaluate()
    {
        var ts = _controller.Transitions;
        for (int i = 0; i < ts.Count; i++)
        {
            var t = ts[i];
            if (t.To == _state || (t.From >= 0 && t.From != _state) || !Holds(t.When)) continue;
            _state = t.To;
            _stateTime = 0;
            return;
        }
    }

    bool Holds(AnimatorController.Condition[] when)
    {
        for (int i = 0; i < when.Length; i++)
        {
            var c = when[i];
            float v = _values[c.Parameter];
            bool ok = c.Op switch
            {
                ConditionOp.Greater => v > c.Value,
                ConditionOp.Less => v < c.Value,
                ConditionOp.GreaterOrEqual => v >= c.Value,
                ConditionOp.LessOrEqual => v <= c.Value,
                ConditionOp.Equal => v == c.Value,
                _ => v != c.Value,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>The sprite of the current frame; null without a controller or frames.</summary>
    public Sprite CurrentSprite
    {
        get
        {
            if (_state < 0) return null;
            var s = _controller.States[_state];
            var frames = s.Frames;
            if (frames.Length == 0) return null;
            long n = (long)Math.Floor(_stateTime * s.FramesPerSecond + 1e-9);
            int f = s.Loop ? (int)(n % frames.Length) : (int)Math.Min(n, frames.Length - 1);
            // A missing frame shows the nearest earlier one that exists.
            for (int k = 0; k < frames.Length; k++)
            {
                var sprite = frames[(f - k + frames.Length) % frames.Length];
                if (sprite != null) return sprite;
            }
            return null;
        }
    }

    void Apply()
    {
        if (_display == null && _image == null)
        {
            // Looked up until found: the display may be added after the animator.
            _display = SceneObject.GetComponent<SpriteDisplay>();
            if (_display == null) _image = SceneObject.GetComponent<Image>();
        }
        var sprite = CurrentSprite;
        if (sprite == null) return;
        if (_display != null) { if (_display.Sprite != sprite) _display.Sprite = sprite; }
        else if (_image != null && _image.Sprite != sprite) _image.Sprite = sprite;
    }
}
