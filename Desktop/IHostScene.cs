using Haoli.Desktop.Input;
using Haoli.Desktop.Rendering;
using Haoli.Desktop.Text;
using Microsoft.Xna.Framework.Graphics;

namespace Haoli.Desktop;

/// <summary>What the host gives whatever it runs: the device and the shared drawing/sound services.</summary>
public sealed class HostServices
{
    public HostGame Host { get; init; }
    public GraphicsDevice Device { get; init; }
    public QuadBatch Batch { get; init; }
    public TextRenderer Text { get; init; }
    public HostOptions Options { get; init; }
}

/// <summary>The thing the window runs: one update and one draw per frame.</summary>
public interface IHostScene
{
    void Load(HostServices services);

    /// <summary>One frame of logic. <paramref name="seconds"/> is the real frame time, already clamped.</summary>
    void Update(float seconds);

    /// <summary>Draws into the current target, which is exactly the game view (<paramref name="view"/>).</summary>
    void Draw(in GameViewport view);

    /// <summary>Checked after every frame: true closes the window.</summary>
    bool QuitRequested { get; }

    /// <summary>Asked when the window is closing or the frame budget of --frames is spent.</summary>
    void Unload();
}
