using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// A faint twinkle over a clue object that has not been read yet, so that it can be spotted from
/// across the room. It sits on a child of the clue object and goes out once the game record holds
/// the object's clue (read now, or in an earlier visit or a loaded save). With reduced motion it
/// stands still at an even, middle strength.
/// </summary>
public sealed class ClueGlint : Component
{
    /// <summary>Seconds of one twinkle.</summary>
    public float period = 1.8f;
    public float minAlpha = 0.15f;
    public float maxAlpha = 0.75f;

    SpriteDisplay sprite;
    ClueItem item;
    GameSettings _settings;

    protected override void OnCreated()
    {
        sprite = GetComponent<SpriteDisplay>();
        _settings = GameSettings.For(Runtime);
        item = SceneObject.Parent?.GetComponent<ClueItem>();
        if (item == null) Log.Warning("线索闪光需要放在线索物体下：" + SceneObject.Path);
    }

    protected override void Start() => Follow();

    protected override void OnFrame() => Follow();

    void Follow()
    {
        if (sprite == null) return;
        bool unread = item != null && item.readable && !Obtained(item.clueNumber);
        sprite.Enabled = unread;
        if (!unread) return;
        if (_settings.ReduceMotion)
        {
            sprite.Color = sprite.Color.WithAlpha((minAlpha + maxAlpha) * 0.5f);
            SceneObject.LocalScale = new System.Numerics.Vector3(0.85f, 0.85f, 1f);
            return;
        }
        // A slow swell and fade, brightest for a moment in each period.
        float phase = (float)(Time.GameTime / MathF.Max(period, 0.1f) % 1.0);
        float wave = 0.5f - 0.5f * MathF.Cos(phase * MathF.Tau);
        sprite.Color = sprite.Color.WithAlpha(minAlpha + (maxAlpha - minAlpha) * wave * wave);
        float s = 0.7f + 0.3f * wave;
        SceneObject.LocalScale = new System.Numerics.Vector3(s, s, 1f);
    }

    // Read from the record directly: a clue missing from it counts as unread, without a warning per frame.
    static bool Obtained(int clue)
    {
        var clues = GameDataManager.Instance?.Current?.clues;
        if (clues == null) return false;
        foreach (var c in clues)
            if (c != null && c.index == clue) return c.isGet;
        return false;
    }
}
