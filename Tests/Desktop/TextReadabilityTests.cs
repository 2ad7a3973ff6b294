/*
 * Plays each scene through simulated input and, at chosen moments, writes the inspect snapshot to
 * a JSON file and reads it back to judge the labels drawn. The theory sets up size and settings,
 * walks the scene by its kind, and hands rooms to Investigate; a Check object takes each look and
 * appends faults to a list shared with the test. That list is asserted empty only at the end, so
 * one failing run reports the faults of the whole walk. Two further tests prove the measuring
 * itself: one feeds the snapshot a scene with known faults, the other checks the contrast formula
 * on known colours.
 */
using System.Text.Json;
using Haoli.Desktop;
using Haoli.Desktop.Rendering;
using Haoli.Desktop.Text;
using Haoli.Engine;
using Haoli.Game;
using Haoli.Tests.Game;
using Xunit;

namespace Haoli.Tests.Desktop;

/// <summary>
/// Every text of every scene and screen, read from the inspect snapshot as the window test reads
/// it: large enough for its kind, set off from what is behind it, and inside its box, at the
/// window sizes players use and at both text sizes.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class TextReadabilityTests
{
    /// <summary>
    /// For each scene, every text size is crossed with three window sizes at interface scale 1. The
    /// two extreme scales add only eight rows, 2 scales by 2 windows by 2 text sizes, to keep the
    /// product small. A new scene name must be added here and, if it needs walking, to the branches
    /// of the test.
    /// </summary>
    public static TheoryData<string, int, int, int, float> Cases()
    {
        var data = new TheoryData<string, int, int, int, float>();
        foreach (var scene in new[] { "Start", "Preface", "Office", "DataRoom", "Lab", "Question", "End" })
        {
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (1920, 1080) })
                for (int size = 0; size <= GameSettings.LargestTextSize; size++)
                    data.Add(scene, w, h, size, 1f);
            // The smallest and the largest interface, with the standard and the largest text.
            foreach (var scale in new[] { GameSettings.MinInterfaceScale, GameSettings.MaxInterfaceScale })
                foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
                    foreach (var size in new[] { 0, GameSettings.LargestTextSize })
                        data.Add(scene, w, h, size, scale);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_shown_text_is_readable(string scene, int width, int height, int textSize, float interfaceScale)
    {
        using var game = new GameHarness(shippedScenes: true);
        // The fitted view gives both the input's screen size and the snapshot's facts. The two
        // must agree, or clicks and measured pixels would refer to different screens.
        var view = GameViewport.Fit(width, height);
        var p = game.Platform;
        p.Input.SetScreenSize(view.Width, view.Height);
        // Both settings are in place before LoadScene, so the scene starts up with them and the
        // first look already measures them.
        GameSettings.For(game.Runtime).TextSize = textSize;
        GameSettings.For(game.Runtime).InterfaceScale = interfaceScale;
        game.WriteSave("1231_20_00_00", "Office", -16.6f, 3.2f);   // a save for the load screen to list
        game.LoadScene(scene);
        var found = new List<string>();
        var check = new Check(game, view, found);
        var plot = game.Find("PlotCanvas")?.GetComponent<PlotDisplay>();   // findable only before it hides

        // One look comes soon after loading and one after a further second and a half, so a text
        // that is present at only one of these moments is still measured.
        p.Step(5);
        check.Look("at the start");
        p.RunFor(1.5f);
        check.Look("after a while");
        if (scene is "Office" or "DataRoom" or "Lab") Investigate(game, check, plot);
        else if (scene == "Start")
        {
            p.ClickOn("TitleCanvas/ButtonSettings");
            p.Step(3);
            var settings = game.Runtime.FindFirst<SettingsScreen>().SceneObject;
            var tabs = settings.FindChild("Panel/Tabs");
            for (int i = tabs.ChildCount - 1; i >= 0; i--)   // every page, the first again last
            {
                p.ClickOn(tabs.GetChild(i));
                p.Step(3);
                check.Look("settings, page " + tabs.GetChild(i).Name);
            }
            p.ClickOn(settings.FindChild("Panel/ButtonBack"));
            p.Step(3);
            // This button is an object in the world, not a canvas path, so its position is first
            // projected to a screen point. The settings have been left through their Back button
            // by then.
            p.Click(p.ScreenPointOfWorld(game.Find("fbutton2").Position));
            p.Step(3);
            check.Look("load screen");
        }
        else if (scene == "Question")
        {
            p.PressKey(Key.D1);
            p.Step(3);
            check.Look("an option chosen");
        }
        else
        {
            // Scenes without a walk of their own are only watched: eight looks 2.5 s apart, the
            // last labelled "after 20 s". The label counts from the start of this loop, not from
            // the loading of the scene.
            for (int i = 0; i < 8; i++)
            {
                p.RunFor(2.5f);
                check.Look($"after {2.5f * (i + 1)} s");
            }
        }
        // Reports all collected faults at once, one to a line, under the case that produced them.
        Assert.True(found.Count == 0, $"{scene} at {width}x{height}, text size {textSize}, interface {interfaceScale:P0}:\n" + string.Join("\n", found));
    }

    // A room's screens, each opened as a player opens it, and its controls, notices and panels.
    static void Investigate(GameHarness game, Check check, PlotDisplay plot)
    {
        var p = game.Platform;
        // Ids 0 to 19 are marked before any screen opens. The notebook check further down relies
        // on it, as it expects DataGame.ClueCount active notes.
        for (int i = 0; i < 20; i++) GameDataManager.Instance.MarkClueAsObtained(i);
        p.RunFor(9f);   // the tutorials have gone
        check.Look("in play");
        foreach (var control in new[] { "ButtonInteract", "ButtonPlace", "ButtonBug", "UseTestPaper", "ExitHint", "BackHint", "DetectionHint" })
        {
            var o = game.Find("MainCanvas/" + control);
            // Rooms need not have every one of these controls, so an absent one is passed over.
            if (o == null) continue;
            var images = new List<Image>();
            var labels = new List<Label>();
            o.GetComponentsInChildren(images);
            o.GetComponentsInChildren(labels);
            // Only the image and label components are switched on, whatever state play has left
            // them in, so that prompts which would each need their own situation can be measured
            // in one look.
            foreach (var image in images) image.Enabled = true;
            foreach (var label in labels) label.Enabled = true;
        }
        p.Step(1);
        check.Look("every control shown");
        // The catch notice, written as the staff write it.
        var info = game.Find("MainCanvas/Info").GetComponent<Label>();
        // The colour is part of what is tested: a dark red, 138 of 255 with no green or blue, gets
        // its contrast measured against the scene behind the notice.
        info.Color = new Color(138f / 255f, 0f, 0f);
        info.Text = "你被发现了！";
        info.Enabled = true;
        p.Step(3);
        check.Look("caught");
        p.RunFor(3.5f);

        // Two pages are given, and the two Space presses after the look answer them, before the
        // panel is filled again with a conversation.
        Show(plot).SetInfo("苏婉的工位", new[] { "桌面收拾得很干净，只有一只保温杯和一叠便签。最上面那张写着：“周四之前把台账交上去。”", "第二页。" });
        p.Step(3);
        check.Look("a clue read");
        p.PressKey(Key.Space);
        p.Step(3);
        p.PressKey(Key.Space);
        p.Step(3);
        // Names and lines are parallel lists: the speaker at an index says the line at the same
        // index.
        Show(plot).SetInfo(new List<string> { "李姐", "老周" }, new List<string> { "你昨天晚上几点走的？", "“十点多吧，怎么了？”我记不太清了。" });
        p.Step(3);
        check.Look("a conversation overheard");
        p.PressKey(Key.H);
        p.Step(3);
        check.Look("history");
        p.PressKey(Key.H);
        p.Step(3);
        // Space is pressed until game time runs again, since a scale of 0 means play is still
        // held. Four tries at most, so a panel that will not close cannot hang the test.
        for (int i = 0; i < 4 && game.Runtime.Time.Scale == 0; i++) { p.PressKey(Key.Space); p.Step(3); }

        // Every page of every clue and conversation of the room, in the panel.
        var items = new List<ClueItem>();
        var staff = new List<ClueNPC>();
        foreach (var root in game.Runtime.Roots) { root.GetComponentsInChildren(items, true); root.GetComponentsInChildren(staff, true); }
        int pages = 0;
        foreach (var item in items)
        {
            // The order of the conditions matters: the panel is shown only for a clue that has
            // lines, and a clue whose SetInfo returns false is passed over without a look.
            if (item.clueLines is not { Length: > 0 } lines || !Show(plot).SetInfo(item.clueTitle, lines)) continue;
            // Each page gets two steps, a look and one Space. A clue of three lines thus gives
            // three looks and three presses, and adds 3 to pages.
            for (int i = 0; i < lines.Length; i++) { p.Step(2); check.Look($"{item.clueTitle} page {i + 1}"); p.PressKey(Key.Space); pages++; }
            p.Step(3);
        }
        foreach (var npc in staff)
        {
            if (npc.diagLines.Count == 0 || !Show(plot).SetInfo(npc.diagNames, npc.diagLines)) continue;
            for (int i = 0; i < npc.diagLines.Count; i++) { p.Step(2); check.Look($"{npc.clueTitle} line {i + 1}"); p.PressKey(Key.Space); pages++; }
            p.Step(3);
        }
        // Clues that are empty or refused are skipped silently above, so without this count the
        // loops could read nothing and the test would still pass.
        Assert.True(pages >= 4, $"only {pages} pages of the room's clues were read");
        for (int i = 0; i < 4 && game.Runtime.Time.Scale == 0; i++) { p.PressKey(Key.Space); p.Step(3); }

        p.PressKey(Key.Tab);
        p.Step(3);
        check.Look("notebook");
        // Every note's text in the notebook's page.
        var notes = (game.Runtime.FindFirst<ShowNotebook>()?.CreatedClues ?? Array.Empty<SceneObject>()).Where(n => n.ActiveInHierarchy).ToList();
        Assert.Equal(DataGame.ClueCount, notes.Count);
        foreach (var note in notes)
        {
            p.ClickOn(note);
            p.Step(2);
            check.Look("note " + note.FindChild("Text (TMP)")?.GetComponent<Label>()?.Text);
        }
        // The second Tab puts the notebook away before Escape is pressed, so that Escape reaches
        // the room and brings up the pause screen. Settings are likewise left by Back before the
        // pause screen's save button is clicked.
        p.PressKey(Key.Tab);
        p.Step(3);
        p.PressKey(Key.Escape);
        p.Step(3);
        check.Look("pause");
        p.ClickOn("PauseCanvas/Panel/ButtonSettings");
        p.Step(3);
        check.Look("settings");
        p.ClickOn(game.Runtime.FindFirst<SettingsScreen>().SceneObject.FindChild("Panel/ButtonBack"));
        p.Step(3);
        p.ClickOn("PauseCanvas/Panel/ButtonSave");
        p.Step(3);
        check.Look("save screen");
        p.ClickOn("SaveGameCanvas/ButtonSave");
        p.Step(3);
        check.Look("saved");
    }

    // The panel is shown by whoever opens it, as the controls do.
    static PlotDisplay Show(PlotDisplay plot)
    {
        // Activation comes before the caller's SetInfo, and the same plot is returned so the two
        // can be chained in one expression.
        plot.SceneObject.SetActive(true);
        return plot;
    }

    // One fault each: the snapshot must tell every one of them, and pass the sound labels.
    [Fact]
    public void The_snapshot_tells_small_faint_clipped_and_covered_texts()
    {
        using var game = new GameHarness();
        // 26 characters. At size 26 they need about 676 units and fit a box 1800 wide; at size 30
        // they need about 780, far more than the 300 by 40 box of Clipped can hold.
        const string Long = "这是一段正文，字数足够多，会被当作正文而不是短标签。";
        // Anchors and pivot are all zero, so x and y place the box's corner from its parent's
        // corner, and the numbers of sibling boxes can be compared directly.
        static string Box(string name, float x, float y, float w, float h, string more, string children = null) =>
            "{ \"name\": \"" + name + "\", \"components\": [ { \"type\": \"UiRect\", \"AnchorMin\": [0, 0], \"AnchorMax\": [0, 0], \"Pivot\": [0, 0], " +
            $"\"AnchoredPosition\": [{x}, {y}], \"SizeDelta\": [{w}, {h}] }}, {more} ]" + (children != null ? ", \"children\": [ " + children + " ]" : "") + " }";
        // The extra part is pasted straight after the font size, so it must begin with its own
        // comma.
        static string Text(string text, float size, string extra = "") => $"{{ \"type\": \"Label\", \"Text\": \"{text}\", \"FontSize\": {size}{extra} }}";
        static string Fill(string colour) => $"{{ \"type\": \"Image\", \"Color\": \"{colour}\" }}";
        const string Whole = "{ \"type\": \"UiRect\", \"AnchorMin\": [0, 0], \"AnchorMax\": [1, 1], \"SizeDelta\": [0, 0] }";
        // Faint and Backed have the same box, text and colour over the same green; only the plate
        // differs. White on the green gives about 3.5:1, white on the plate about 18.7:1, so the
        // pair shows whether the plate is taken as the background.
        string green = Box("Green", 0, 700, 600, 120, Fill("#609748"),
            Box("Faint", 0, 0, 600, 120, Text("窃听器", 30, ", \"Color\": \"#ffffff\"")) + ", " +
            Box("Backed", 0, 0, 600, 120, Text("窃听器", 30, ", \"Color\": \"#ffffff\", \"Plate\": \"#0e1220\"")));
        // Cover sits on a canvas with sorting order 5 and spans 0 to 700 across and 250 to 410 in
        // height. That encloses Under, at 0 to 600 and 300 to 360, and stops short of Clipped,
        // which starts at 500.
        game.LoadSceneDocument("Fixture", "{ \"objects\": [ " +
            "{ \"name\": \"Camera\", \"tag\": \"MainCamera\", \"components\": [ { \"type\": \"Camera\", \"Background\": \"#000000\" } ] }, " +
            "{ \"name\": \"Ui\", \"components\": [ { \"type\": \"Canvas\" }, " + Whole + " ], \"children\": [ " +
                Box("Small", 0, 1000, 1800, 60, Text(Long, 26)) + ", " +
                Box("ShortOk", 0, 900, 400, 60, "{ \"type\": \"Button\" }", Box("Caption", 0, 0, 400, 60, Text("返回", 24))) + ", " +
                Box("Notice", 0, 800, 400, 60, Text("你被发现了！", 24)) + ", " +
                green + ", " +
                Box("Clipped", 0, 500, 300, 40, Text(Long, 30)) + ", " +
                Box("Under", 0, 300, 600, 60, Text(Long, 10)) + " ] }, " +
            "{ \"name\": \"Menu\", \"components\": [ { \"type\": \"Canvas\", \"SortingOrder\": 5 }, " + Whole + " ], \"children\": [ " +
                Box("Cover", 0, 250, 700, 160, Fill("#202020")) + " ] } ] }");
        game.Platform.Input.SetScreenSize(1280, 720);
        game.Step();
        string file = Path.Combine(game.Root, "state.json");
        var view = GameViewport.Fit(1280, 720);
        new SceneInspector(file).Write(game.Runtime, new SceneInspector.HostFacts { View = view, Client = new Microsoft.Xna.Framework.Rectangle(0, 0, 1280, 720), WindowScale = Microsoft.Xna.Framework.Vector2.One });
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        // Objects without a label are dropped and the rest keyed by path. Paths must be unique
        // among the fixture's labels, as ToDictionary throws on a repeated key.
        var labels = doc.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.TryGetProperty("label", out _)).ToDictionary(o => o.GetProperty("path").GetString(), o => o.GetProperty("label"));

        var small = labels["Ui/Small"];
        Assert.Equal(17.3, small.GetProperty("fontPx").GetDouble(), 1);        // 26 of 1080 at 720 high
        Assert.Equal(20.0, small.GetProperty("minPx").GetDouble(), 1);         // body text
        // The caption's 24 units become 24 × 720 / 1080 = 16 px, exactly its minimum. Notice has
        // the same font size but no Button above it, and is held to 20.
        var shortOk = labels["Ui/ShortOk/Caption"];
        Assert.Equal(16.0, shortOk.GetProperty("minPx").GetDouble(), 1);       // a control's caption
        Assert.True(shortOk.GetProperty("short").GetBoolean());
        Assert.Equal(20.0, labels["Ui/Notice"].GetProperty("minPx").GetDouble(), 1);   // a short notice is no caption
        Assert.Equal(3.5, labels["Ui/Green/Faint"].GetProperty("contrast").GetDouble(), 1);
        Assert.True(labels["Ui/Green/Backed"].GetProperty("contrast").GetDouble() > 15);
        Assert.True(labels["Ui/Clipped"].GetProperty("overflows").GetBoolean());
        Assert.False(labels["Ui/Small"].GetProperty("overflows").GetBoolean());
        Assert.True(labels["Ui/Under"].GetProperty("covered").GetBoolean());
        Assert.False(labels["Ui/Small"].GetProperty("covered").GetBoolean());
        Assert.True(shortOk.GetProperty("contrast").GetDouble() > 20);   // white on the camera's black
    }

    /// <summary>
    /// The ratio is (lighter + 0.05) / (darker + 0.05), so white on black gives 1.05 / 0.05 = 21.
    /// Both sides are rounded to one decimal before comparing, so 4.48 is tested as 4.5.
    /// </summary>
    [Theory]
    [InlineData("#ffffff", "#000000", 21.0)]
    [InlineData("#ffffff", "#609748", 3.5)]     // white on the device plate's old green
    [InlineData("#777777", "#ffffff", 4.48)]
    public void Contrast_is_the_ratio_of_relative_luminances(string a, string b, double expected) =>
        Assert.Equal(expected, TextReadability.Contrast(Color.Parse(a), Color.Parse(b)), 1);

    sealed class Check(GameHarness game, GameViewport view, List<string> found)
    {
        // Texts known to fall short, by scene and path; none now.
        static readonly HashSet<(string Scene, string Path)> Pending = new();

        /// <summary>
        /// One inspector serves all looks of a case, and each look reads the file straight after
        /// writing it, before the next write.
        /// </summary>
        readonly SceneInspector _inspector = new(Path.Combine(game.Root, "state.json"));

        public void Look(string when)
        {
            var facts = new SceneInspector.HostFacts
            {
                View = view,
                Client = new Microsoft.Xna.Framework.Rectangle(0, 0, view.BackBufferWidth, view.BackBufferHeight),
                WindowScale = Microsoft.Xna.Framework.Vector2.One,
            };
            _inspector.Write(game.Runtime, facts);
            using var doc = JsonDocument.Parse(File.ReadAllText(_inspector.FilePath));
            foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            {
                // Labels that are not drawn, or are covered by something in front, are passed
                // over: nobody can read them at that moment, so their size and contrast do not
                // count.
                if (!o.TryGetProperty("label", out var l) || !l.TryGetProperty("drawn", out _) || l.GetProperty("covered").GetBoolean()) continue;
                string what = $"{when}: {o.GetProperty("path").GetString()} \"{Short(l.GetProperty("text").GetString())}\"";
                // A pending entry excuses low contrast only; a text that is too small or outgrows
                // its box is reported all the same.
                bool pending = Pending.Contains((game.Runtime.Scenes.ActiveName, o.GetProperty("path").GetString()));
                double px = l.GetProperty("fontPx").GetDouble(), min = l.GetProperty("minPx").GetDouble(), contrast = l.GetProperty("contrast").GetDouble();
                // The allowance of 0.05 px absorbs rounding: with a minimum of 20, 19.96 passes
                // and 19.9 is reported.
                if (px + 0.05 < min) found.Add($"{what}: {px} px, at least {min}");
                if (contrast < TextReadability.MinContrast && !pending) found.Add($"{what}: contrast {contrast}:1");
                if (l.GetProperty("overflows").GetBoolean()) found.Add($"{what}: outgrows its box");
            }
        }

        /// <summary>
        /// Keeps a fault on one line of the report. A text of 24 characters stays whole; a longer
        /// one is cut to 24 and given an ellipsis.
        /// </summary>
        static string Short(string s) => s.Replace("\n", " ").Replace("\r", "") is { Length: > 24 } t ? t[..24] + "…" : s.Replace("\n", " ");
    }
}
