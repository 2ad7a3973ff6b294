using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>A load screen over hundreds of pictured saves holds the pictures of about a screenful, whichever part is in view.</summary>
[Collection(GameStaticsCollection.Name)]
public class ManySavesTests : IDisposable
{
    const int Saves = 300;
    readonly GameHarness _game = new(shippedScenes: true);

    public void Dispose() => _game.Dispose();

    static string NameOf(int i) => $"0101_00_{i / 60:00}_{i % 60:00}";

    // Each save's picture is one colour that tells which save it is.
    static Color ColourOf(int i) => new(i % 256 / 255f, i / 256 / 255f, 128 / 255f, 1f);

    ShowSaves List => _game.Runtime.Find("LoadGameCanvas/Panel/Saves/Content").GetComponent<ShowSaves>();

    SetLoad Slot(int listed) => List.ActiveItems[listed].GetComponent<SetLoad>();

    // Newest first; all saves share a moment, so by name: the last written is listed first.
    static int SaveAt(int listed) => Saves - 1 - listed;

    void AssertShowsItsOwn(int listed)
    {
        var slot = Slot(listed);
        Assert.True(slot.picture.Enabled, $"slot {listed} shows no picture");
        Assert.Equal(NameOf(SaveAt(listed)), slot.loadName);
        Assert.Equal(ColourOf(SaveAt(listed)), slot.picture.Sprite.Texture.GetPixel(5, 5));
    }

    [Fact]
    public void Only_the_pictures_near_the_view_are_held_and_steady_scrolling_allocates_nothing()
    {
        var picture = new Texture(SavePicture.Width, SavePicture.Height);
        for (int i = 0; i < Saves; i++)
        {
            _game.WriteSave(NameOf(i), "Office");
            var colour = ColourOf(i);
            for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++) picture.SetPixel(x, y, colour);
            File.WriteAllBytes(SavePicture.PathOf(_game.Runtime, NameOf(i)), PngImage.Encode(picture));
        }
        _game.LoadScene("Start");
        _game.Step(60);
        var sign = _game.Runtime.Find("fbutton2").Position;
        _game.TapWorld(new Vector2(sign.X, sign.Y), mouse: true);
        _game.Step(30);

        var list = List;
        Assert.Equal(Saves, list.ActiveItems.Count);
        int held = list.PicturesHeld;
        Assert.InRange(held, 3, 40);
        AssertShowsItsOwn(0);
        Assert.False(Slot(Saves - 1).picture.Enabled);

        _game.PressKey(Key.End);
        _game.Step(30);
        AssertShowsItsOwn(Saves - 1);
        Assert.False(Slot(0).picture.Enabled);   // let go of, far above the view
        Assert.InRange(list.PicturesHeld, 3, 40);

        // A page up and down, within what was read ahead: nothing is read again, nothing allocated.
        void ScrollUpAndDown()
        {
            _game.PressKey(Key.PageUp);
            _game.Step(5);
            _game.PressKey(Key.PageDown);
            _game.Step(5);
        }
        ScrollUpAndDown();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) ScrollUpAndDown();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        AssertShowsItsOwn(Saves - 1);

        // Back at the top the first saves show their own pictures again.
        _game.PressKey(Key.Home);
        _game.Step(30);
        AssertShowsItsOwn(0);
        AssertShowsItsOwn(1);
        Assert.False(Slot(Saves - 1).picture.Enabled);
        Assert.Empty(_game.LogSink.Messages(LogLevel.Warning));
    }
}
