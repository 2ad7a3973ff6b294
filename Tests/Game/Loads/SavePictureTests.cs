using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

/// <summary>
/// Stands in for the host's pictures: it keeps what was asked for, and the test hands the picture
/// over when it likes (the host does it at the next drawn frame).
/// </summary>
sealed class FakeCapture : IScreenCapture
{
    public readonly List<(int Width, int Height, int Below, Action<Texture> Done)> Requests = new();

    public void Capture(int width, int height, int belowSortingOrder, Action<Texture> done) => Requests.Add((width, height, belowSortingOrder, done));

    /// <summary>Answers every request with a picture of one colour (or with none, as a failed capture).</summary>
    public void Serve(Color? colour)
    {
        var pending = Requests.ToList();
        Requests.Clear();
        foreach (var r in pending)
        {
            Texture picture = null;
            if (colour is Color c)
            {
                picture = new Texture(r.Width, r.Height);
                for (int y = 0; y < r.Height; y++)
                for (int x = 0; x < r.Width; x++) picture.SetPixel(x, y, c);
            }
            r.Done(picture);
        }
    }
}

/// <summary>Pictures with saves: taken when saving in the Office, shown in the title's slots, deleted with their save.</summary>
[Collection(GameStaticsCollection.Name)]
public class SavePictureTests : IDisposable
{
    static readonly Color Rust = new(200 / 255f, 80 / 255f, 40 / 255f, 1f);
    readonly GameHarness _game = new(shippedScenes: true);
    readonly FakeCapture _capture = new();

    public SavePictureTests() => _game.Runtime.ScreenCapture = _capture;

    public void Dispose() => _game.Dispose();

    Runtime Rt => _game.Runtime;
    string Loads => _game.LoadsFolder;

    /// <summary>Pause and save in the Office through the controls; the save's name.</summary>
    string SaveInTheOffice()
    {
        _game.LoadScene("Office");
        _game.Step(5);
        _game.PressKey(Key.Escape);
        _game.Click("PauseCanvas/Panel/ButtonSave");
        _game.Click("SaveGameCanvas/ButtonSave");
        var save = Assert.Single(Directory.GetFiles(Loads, "*.json"));
        return Path.GetFileNameWithoutExtension(save);
    }

    SetLoad SlotOf(string name) =>
        Rt.Find("LoadGameCanvas/Panel/Saves/Content").GetComponent<ShowSaves>().ActiveItems
            .Select(o => o.GetComponent<SetLoad>()).Single(s => s.loadName == name);

    /// <summary>From the save screen back to the title through the pause menu, and on to the load screen.</summary>
    void OpenLoadScreen()
    {
        _game.Click("SaveGameCanvas/ButtonBack");
        _game.Click("PauseCanvas/Panel/ButtonHome");
        Assert.True(_game.RunUntil(() => Rt.Scenes.ActiveName == "Start", 120), "home did not return to the title");
        _game.Step(60);
        var sign = Rt.Find("fbutton2").Position;
        _game.TapWorld(new Vector2(sign.X, sign.Y), mouse: true);
        _game.Step(2);
    }

    [Fact]
    public void Saving_writes_a_small_picture_the_slot_shows_and_deleting_the_save_removes_it()
    {
        var name = SaveInTheOffice();
        // The room without its controls or the menus over it.
        var request = Assert.Single(_capture.Requests);
        Assert.Equal((320, 180), (request.Width, request.Height));
        Assert.Equal(10, request.Below);   // the controls' canvas (order 10) and every screen above it left out
        Assert.False(File.Exists(Path.Combine(Loads, name + ".png")));   // only once the picture comes

        _capture.Serve(Rust);
        var png = Path.Combine(Loads, name + ".png");
        var picture = PngImage.Decode(File.ReadAllBytes(png));
        Assert.Equal((320, 180), (picture.Width, picture.Height));
        Assert.Equal(Rust, picture.GetPixel(160, 90));
        // The save itself is exactly the record, as without pictures.
        Assert.Equal(DataGameJson.WriteBytes(GameDataManager.Instance.Current), File.ReadAllBytes(Path.Combine(Loads, name + ".json")));
        Assert.Empty(Directory.GetFiles(Loads, "*.tmp"));

        _game.WriteSave("0101_00_00_00", "Lab");   // a save without a picture
        OpenLoadScreen();
        var pictured = SlotOf(name);
        Assert.True(GameHarness.Shown(pictured.picture));
        Assert.Equal(Rust, pictured.picture.Sprite.Texture.GetPixel(10, 10));
        var plain = SlotOf("0101_00_00_00");
        Assert.False(plain.picture.Enabled);
        Assert.True(GameHarness.Shown(plain.SceneObject.FindChild("PictureFrame").GetComponent<Image>()));

        _game.Click(pictured.SceneObject);
        _game.Click("LoadGameCanvas/ButtonDelete");
        Assert.False(File.Exists(Path.Combine(Loads, name + ".json")));
        Assert.False(File.Exists(png));
        Assert.True(File.Exists(Path.Combine(Loads, "0101_00_00_00.json")));
    }

    [Fact]
    public void A_picture_that_cannot_be_taken_or_read_leaves_the_save_and_a_plain_frame()
    {
        var name = SaveInTheOffice();
        _capture.Serve(null);
        Assert.True(_game.Logged(LogLevel.Warning, "存档画面未能截取: " + name));
        Assert.False(File.Exists(Path.Combine(Loads, name + ".png")));
        Assert.Equal("游戏进度已成功保存", Rt.Find("SaveGameCanvas/InfoText").GetComponent<Label>().Text);

        _game.WriteLoadsFile("0101_00_00_00.png", "not a picture");
        _game.WriteSave("0101_00_00_00", "Lab");
        OpenLoadScreen();
        Assert.False(SlotOf(name).picture.Enabled);
        Assert.False(SlotOf("0101_00_00_00").picture.Enabled);
        Assert.True(_game.Logged(LogLevel.Warning, "存档画面无法读取: 0101_00_00_00"));
        Assert.Empty(_game.LogSink.Messages(LogLevel.Error));
    }
}
