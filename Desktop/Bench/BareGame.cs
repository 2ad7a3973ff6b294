/*
 * Opens a bare framework window, draws the number of frames the options ask for and exits.
 * LoadContent builds the sprite batch, texture and font only for "bare-frames"; in other modes
 * they stay null, and Draw takes the null batch to mean clear only. Draw counts the frame, then
 * EndDraw presents it and tells the clock, so BenchReport has figures only after frames were
 * shown.
 */
using FontStashSharp;
using Haoli.Desktop.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Haoli.Desktop.Bench;

/// <summary>
/// The yardstick for the host's benches: a plain framework window with nothing of ours in it.
/// "bare-startup" clears and shows one frame; "bare-frames" draws the bench scene's 500 textures
/// and 100 strings in one sprite batch, with the same font, at the same window size.
/// </summary>
public sealed class BareGame : Microsoft.Xna.Framework.Game
{
    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly BenchClock _clock;
    private SpriteBatch _batch;
    private Texture2D _texture;
    private FontSystem _fonts;
    private SpriteFontBase _font;
    private int _frame;

    public BareGame(HostOptions options)
    {
        StartupTrace.Mark("bare window begins");
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = HostGame.DefaultWidth,
            PreferredBackBufferHeight = HostGame.DefaultHeight,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // Vsync and the fixed step must both be off, or frame times would include waiting as well
        // as drawing.
        IsFixedTimeStep = false;
        Window.Title = HostGame.WindowTitle;
        _clock = new BenchClock(options.Bench, options.Frames);
    }

    public string BenchReport => _clock.Report();

    protected override void LoadContent()
    {
        StartupTrace.Mark("device ready");
        if (_options.Bench != "bare-frames") return;
        _batch = new SpriteBatch(GraphicsDevice);
        // Same pixel size as the bench sprite, so both move the same texels.
        const int w = 96, h = 96;
        var pixels = new Color[w * h];
        // Red and green climb by 2 per column and row, up to 190, so pixel 97 is (2, 2, 200).
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color(i % w * 2, i / w * 2, 200, 255);
        _texture = new Texture2D(GraphicsDevice, w, h);
        _texture.SetData(pixels);
        var selection = FontLocator.Locate(_options.FontFile);
        var loader = new CollectionFontLoader();
        // Premultiplied glyphs match what BlendState.AlphaBlend expects in Draw.
        _fonts = new FontSystem(new FontSystemSettings { FontLoader = loader, TextureWidth = 2048, TextureHeight = 2048, PremultiplyAlpha = true });
        foreach (var face in selection.Faces)
        {
            // The index goes in before AddFont, because the font system hands its loader only the
            // bytes.
            loader.SetFaceIndex(face.Data, face.Index);
            _fonts.AddFont(face.Data);
        }
        // With no face found the font stays null and Draw leaves the strings out.
        _font = selection.Faces.Count > 0 ? _fonts.GetFont(24 * HostGame.DefaultHeight / 1080f) : null;
    }

    protected override void Draw(GameTime gameTime)
    {
        _frame++;
        GraphicsDevice.Clear(new Color(24, 34, 58));
        if (_batch != null)
        {
            int vw = GraphicsDevice.Viewport.Width, vh = GraphicsDevice.Viewport.Height;
            // The view is 10.8 scene units high, so a 1080-pixel viewport gives 100 pixels a unit.
            float unit = vh / 10.8f;
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            for (int i = 0; i < BenchScene.Sprites; i++)
            {
                var p = BenchScene.SpritePosition(i);
                // Scene y points up and screen y down, hence the minus: at 1920 x 1080, sprite 0
                // at (-9, -5) lands on (60, 1040).
                var at = new Vector2(vw * 0.5f + p.X * unit, vh * 0.5f - p.Y * unit);
                _batch.Draw(_texture, at, null, Color.White, 0f, new Vector2(48, 48), 0.6f * unit * 0.96f / 96f, SpriteEffects.None, 0f);
            }
            if (_font != null)
            {
                float s = vh / 1080f;
                for (int i = 0; i < BenchScene.Labels; i++)
                {
                    var p = BenchScene.LabelPosition(i);
                    // Positions count from the bottom; adding the label's height of 40 gives its
                    // top edge, so label 0 starts at y 1000 of 1080.
                    _batch.DrawString(_font, BenchScene.LabelText, new Vector2(p.X * s, vh - (p.Y + 40) * s), Color.White);
                }
            }
            _batch.End();
        }
        base.Draw(gameTime);
        if (_frame >= _options.Frames) Exit();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // Comes after the base call, which presents the frame, so the time includes presenting.
        _clock.FramePresented();
        if (_frame == 1)
        {
            StartupTrace.Mark("first frame presented");
            StartupTrace.Print();
        }
    }

    protected override void UnloadContent()
    {
        _texture?.Dispose();
        _fonts?.Dispose();
        _batch?.Dispose();
    }
}
