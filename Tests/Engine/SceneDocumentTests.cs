/*
 * Checks how scene and template JSON becomes live objects: field values, links between objects,
 * click bindings, template overrides and the exact error text for bad input. Each test writes its
 * documents into a temporary folder, starts a headless runtime over that folder, then loads a
 * scene or instantiates a template and inspects the objects or the logged errors. Documents have
 * to be on disk before they are loaded. The Linker component supplies one member for each kind of
 * value the loader must convert.
 */
using System.Numerics;
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

/// <summary>
/// A component that the test documents name by "type": "Linker". Its member names are the JSON
/// keys, and they also appear in the expected error texts, so renaming one means changing both.
/// </summary>
public class Linker : Component
{
    public SceneObject target;
    public Linker partner;
    /// <summary>
    /// The default of 1 differs from the template's 2 and the override's 7, so a test can tell
    /// which of the three values ended up in the field.
    /// </summary>
    public float speed = 1;
    public int count;
    public string title;
    public Color tint = Color.White;
    public Vector2 offset;
    /// <summary>
    /// Starts as an empty list. A document that gives null here is refused with "wrong value null
    /// for a List&lt;ClickBinding&gt;".
    /// </summary>
    public List<ClickBinding> onClick = new();
    public TextResource table;
    /// <summary>
    /// Private, yet the scene test sets it to 5 from JSON by way of the Setting attribute; the
    /// Hidden property only exposes it for the assertion.
    /// </summary>
    [Setting] float hidden = 0;
    public float Hidden => hidden;
    int _positive;
    /// <summary>
    /// The setter throws on a negative value to show that a property may refuse its input. With -1
    /// the loader must catch the exception and report "refused: must not be negative" under the
    /// object and field name.
    /// </summary>
    public int Positive { get => _positive; set => _positive = value >= 0 ? value : throw new InvalidOperationException("must not be negative"); }
    /// <summary>
    /// Static, so entries outlive one component and one test. A test that reads it has to clear it
    /// first.
    /// </summary>
    public static List<string> Calls = new();
    public void OnPress() => Calls.Add($"{SceneObject.Name}.OnPress");
    /// <summary>
    /// Takes one string, where OnPress takes none. A binding's "argument" is delivered here, so the
    /// two methods cover both binding shapes.
    /// </summary>
    public void OnPick(string arg) => Calls.Add($"{SceneObject.Name}.OnPick({arg})");
}

/// <summary>
/// xUnit builds a new instance for each test case, including each InlineData row, so the
/// constructor and Dispose run around every case and no case sees another's files.
/// </summary>
public class SceneDocumentTests : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps cases apart even when test classes run in parallel or an earlier run
    /// left its folder behind.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "haoli-doc-tests", Guid.NewGuid().ToString("N"));
    string Res => Path.Combine(_dir, "Resources");
    string ScenesDir => Path.Combine(_dir, "Scenes");

    public SceneDocumentTests()
    {
        // WriteAllText does not create folders, so these calls must come before the writes below.
        // Creating Prefabs also creates its parent, Resources.
        Directory.CreateDirectory(Path.Combine(Res, "Prefabs"));
        Directory.CreateDirectory(Path.Combine(Res, "Data"));
        Directory.CreateDirectory(ScenesDir);
        // Documents refer to this as "Data/table", without the extension, and the text is later
        // compared character for character, line ends included.
        File.WriteAllText(Path.Combine(Res, "Data", "table.csv"), "Index,Name\n0,a\n");
        // A template whose root links to its own child by a path relative to the root.
        File.WriteAllText(Path.Combine(Res, "Prefabs", "Widget.json"), """
        { "root": { "name": "Widget", "components": [ { "type": "Linker", "target": "Label", "speed": 2 } ],
                    "children": [ { "name": "Label", "position": [1, 2] } ] } }
        """);
        // Its child places the same template again, which would nest without end. The loader has
        // to stop at the first repeat; the error rows expect that at "Loop/?", as the inner object
        // has no name yet.
        File.WriteAllText(Path.Combine(Res, "Prefabs", "Loop.json"), """{ "root": { "name": "Loop", "children": [ { "template": "Prefabs/Loop" } ] } }""");
    }

    /// <summary>
    /// An IOException, such as a file still being open, is swallowed so that failed cleanup does
    /// not turn a passing test red.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Each call gives a separate runtime over this case's folders, with its data path kept in
    /// there too. The test assembly is listed so that documents can name Linker as a component
    /// type.
    /// </summary>
    HeadlessPlatform Platform() => new(new RuntimeOptions
    {
        ResourceRoot = Res, SceneRoot = ScenesDir,
        DataPath = Path.Combine(_dir, "data"),
        ComponentAssemblies = { typeof(Linker).Assembly },
    });

    /// <summary>
    /// The name without ".json" is what LoadNow and Load take. The JSON is written as given, so
    /// broken documents can be set up the same way.
    /// </summary>
    void Scene(string name, string json) => File.WriteAllText(Path.Combine(ScenesDir, name + ".json"), json);

    [Fact]
    public void Template_override_references_and_click_binding_load()
    {
        Scene("Good", """
        { "objects": [
            { "name": "Manager", "components": [ { "type": "Linker", "title": "管理", "tint": "#ff000080",
                                                   "offset": [3, 4], "table": "Data/table", "hidden": 5 } ] },
            { "template": "Prefabs/Widget", "name": "Panel", "position": [10, 0],
              "set": { "Linker.speed": 7, "Label/@active": false } },
            { "name": "Button", "active": true, "components": [ { "type": "Linker",
                  "target": "Panel/Label", "partner": "Manager",
                  "onClick": [ { "target": "Manager", "component": "Linker", "method": "OnPress" },
                               { "target": "Panel", "component": "Linker", "method": "OnPick", "argument": "x" } ] } ] }
        ] }
        """);
        var p = Platform();
        var rt = p.Runtime;
        // The logged errors serve as the failure message, because LoadNow itself only returns
        // false and the reason is in the log.
        Assert.True(rt.Scenes.LoadNow("Good"), string.Join("\n", p.LogSink.Messages(LogLevel.Error)));

        var manager = rt.Find("Manager").GetComponent<Linker>();
        Assert.Equal("管理", manager.title);
        // The last two hex digits are alpha: 80 is 128, so the expected value is 128/255 and not
        // exactly one half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), manager.tint);
        Assert.Equal(new Vector2(3, 4), manager.offset);
        Assert.Equal("Index,Name\n0,a\n", manager.table.Text);
        Assert.Equal(5, manager.Hidden);

        var panel = rt.Find("Panel");
        var widget = panel.GetComponent<Linker>();
        Assert.Equal(7, widget.speed);                       // override wins over the template's 2
        Assert.Same(panel.FindChild("Label"), widget.target); // template-relative path
        Assert.False(panel.FindChild("Label").ActiveSelf);
        // Label's own position (1, 2) is added to Panel's (10, 0), giving (11, 2, 0). The
        // placement moves the root and leaves the child's local position alone.
        Assert.Equal(new Vector3(11, 2, 0), panel.FindChild("Label").Position);

        var button = rt.Find("Button").GetComponent<Linker>();
        Assert.Same(panel.FindChild("Label"), button.target);
        // The document gives only an object path, "Manager". As the field's type is Linker, the
        // loader must fetch that component from the object it finds.
        Assert.Same(manager, button.partner);
        Linker.Calls.Clear();
        foreach (var b in button.onClick) b.Invoke();
        // Bindings run in document order, and the second passes its "x" on to OnPick.
        Assert.Equal(["Manager.OnPress", "Panel.OnPick(x)"], Linker.Calls);
    }

    /// <summary>
    /// No scene is loaded here. Both copies sit under one parent with identical names, so each gets
    /// its own Label only if the link is resolved from that copy's root.
    /// </summary>
    [Fact]
    public void Template_instantiated_at_run_time_under_a_parent()
    {
        var p = Platform();
        var rt = p.Runtime;
        var list = rt.CreateObject("List");
        var t = rt.Resources.Load<Template>("Prefabs/Widget");
        var a = rt.Instantiate(t, list);
        var b = rt.Instantiate(t, list);
        Assert.Equal(2, list.ChildCount);
        Assert.Same(a.FindChild("Label"), a.GetComponent<Linker>().target);
        Assert.Same(b.FindChild("Label"), b.GetComponent<Linker>().target);
    }

    [Fact]
    public void A_path_from_the_top_reaches_the_scenes_objects_from_inside_a_template()
    {
        // The exit is placed before the canvas it points at; its own "Label" child stays template-relative.
        File.WriteAllText(Path.Combine(Res, "Prefabs", "Exit.json"), """
        { "root": { "name": "Exit", "components": [ { "type": "Linker", "target": "/Hud/Hint", "partner": "/Hud" } ],
                    "children": [ { "name": "Label", "components": [ { "type": "Linker", "target": "Label" } ] } ] } }
        """);
        Scene("Room", """
        { "objects": [
            { "template": "Prefabs/Exit" },
            { "name": "Hud", "components": [ { "type": "Linker" } ], "children": [ { "name": "Hint" } ] },
            { "name": "Label" }
        ] }
        """);
        var p = Platform();
        var rt = p.Runtime;
        Assert.True(rt.Scenes.LoadNow("Room"), string.Join("\n", p.LogSink.Messages(LogLevel.Error)));
        var exit = rt.Find("Exit");
        // Exit comes before Hud in the document, so links can be resolved only once all the
        // scene's objects exist.
        Assert.Same(rt.Find("Hud/Hint"), exit.GetComponent<Linker>().target);
        Assert.Same(rt.Find("Hud").GetComponent<Linker>(), exit.GetComponent<Linker>().partner);
        // The scene has a top-level "Label" as a decoy. The path starts at the template's root,
        // Exit, and not at the object holding the component, which is itself the Label.
        Assert.Same(exit.FindChild("Label"), exit.FindChild("Label").GetComponent<Linker>().target);

        // Made while the game runs, it reaches the running scene; a path to nothing fails as any other.
        var copy = rt.Instantiate(rt.Resources.Load<Template>("Prefabs/Exit"));
        Assert.Same(rt.Find("Hud/Hint"), copy.GetComponent<Linker>().target);
        // Built from a string, so the message starts with "template:" where a scene error starts
        // with the file's path. Hud exists, so only the last step of the path fails.
        var lost = Template.FromJson("""{ "root": { "name": "Lost", "components": [ { "type": "Linker", "target": "/Hud/Nope" } ] } }""");
        Assert.Equal("template: object 'Lost', field 'Linker.target': no object at path '/Hud/Nope'",
                     Assert.Throws<SceneDocumentException>(() => rt.Instantiate(lost)).Message);
    }

    [Fact]
    public void A_placed_props_box_fits_the_sprite_the_placement_chose_unless_it_sets_a_size()
    {
        // The constructor does not create this folder, and the two images differ in shape so that
        // a box fitted to the wrong one shows up.
        Directory.CreateDirectory(Path.Combine(Res, "Sprite"));
        File.WriteAllText(Path.Combine(Res, "Sprite", "small.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><rect width="100" height="100" fill="#fff"/></svg>""");
        File.WriteAllText(Path.Combine(Res, "Sprite", "wide.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="300" height="50"><rect width="300" height="50" fill="#fff"/></svg>""");
        File.WriteAllText(Path.Combine(Res, "Prefabs", "Prop.json"), """
        { "root": { "name": "Prop", "components": [ { "type": "SpriteDisplay", "Sprite": "Sprite/small" }, { "type": "BoxCollider", "FitToSprite": true } ] } }
        """);
        Scene("Room", """
        { "objects": [
            { "template": "Prefabs/Prop", "name": "Plain" },
            { "template": "Prefabs/Prop", "name": "Wide", "scale": [2, 2], "set": { "SpriteDisplay.Sprite": "Sprite/wide" } },
            { "template": "Prefabs/Prop", "name": "Footprint", "set": { "SpriteDisplay.Sprite": "Sprite/wide", "BoxCollider.Size": [1, 0.2] } }
        ] }
        """);
        var p = Platform();
        var rt = p.Runtime;
        Assert.True(rt.Scenes.LoadNow("Room"), string.Join("\n", p.LogSink.Messages(LogLevel.Error)));
        // Reads the world-space size, so the object's scale is included in the numbers below.
        Vector3 Extent(string name) => rt.Find(name).GetComponent<BoxCollider>().Bounds.Size;
        Assert.Equal(new Vector3(1, 1, 0), Extent("Plain"));
        // The 100-pixel sprite gives a box of 1 unit, so 300x50 pixels gives 3x0.5, and the scale
        // of 2 makes it 6x1. Fitting must therefore use the overriding sprite, not the template's.
        Assert.Equal(new Vector3(6, 1, 0), Extent("Wide"));
        // The explicit Size wins although FitToSprite is still true in the template; fitting would
        // have given 3x0.5.
        Assert.Equal(new Vector3(1, 0.2f, 0), Extent("Footprint"));
    }

    /// <summary>
    /// Each row holds one object and the message expected after the file path. Nested objects are
    /// named by their path, such as "A/B", and the last row shows a long value cut to 60 characters
    /// followed by dots.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "components": [ { "type": "NoSuchThing" } ] }""", "object 'A', field 'type': unknown component 'NoSuchThing'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Linker", "sped": 3 } ] }""", "object 'A', field 'Linker.sped': unknown field")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Linker", "speed": "fast" } ] }""", "object 'A', field 'Linker.speed': wrong value \"fast\" for a Single")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Linker", "target": "Nowhere/C" } ] } ] }""", "object 'A/B', field 'Linker.target': no object at path 'Nowhere/C'")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Linker", "partner": "A/B" } ], "children": [ { "name": "B" } ] }""", "object 'A', field 'Linker.partner': object 'A/B' has no Linker")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Linker", "onClick": [ { "target": "A", "component": "Linker", "method": "Gone" } ] } ] }""", "object 'A', field 'Linker.onClick[0]': component 'Linker' has no public method 'Gone' taking no argument")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Linker", "table": "Data/missing" } ] }""", "object 'A', field 'Linker.table': resource 'Data/missing' (TextResource) not found")]
    [InlineData("""{ "template": "Prefabs/Widget", "set": { "Nope/Linker.speed": 1 } }""", "object 'Widget', field 'Nope/Linker.speed': the template has no child 'Nope'")]
    // Values of the wrong JSON kind in the object keys themselves, a template that places itself, a
    // layer physics cannot have, a property that refuses its value.
    [InlineData("""{ "name": 5 }""", "object 'Object', field 'name': wrong value 5")]
    [InlineData("""{ "name": "A", "components": 3 }""", "object 'A', field 'components': expected an array")]
    [InlineData("""{ "name": "A", "components": [ 3 ] }""", "object 'A', field 'components': expected a component object, not 3")]
    [InlineData("""{ "name": "A", "children": {} }""", "object 'A', field 'children': expected an array")]
    [InlineData("""{ "template": 3 }""", "object '?', field 'template': wrong value 3")]
    [InlineData("""{ "template": "Prefabs/Loop" }""", "object 'Loop/?', field 'template': template 'Prefabs/Loop' places itself")]
    [InlineData("""{ "name": "A", "layer": 40 }""", "object 'A', field 'layer': layer 40 is outside 0..31")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Linker", "Positive": -1 } ] }""", "object 'A', field 'Linker.Positive': refused: must not be negative")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Linker", "onClick": null } ] }""", "object 'A', field 'Linker.onClick': wrong value null for a List<ClickBinding>")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Linker", "table": "Data/0123456789012345678901234567890123456789012345678901234567890123456789" } ] }""", "object 'A', field 'Linker.table': resource 'Data/0123456789012345678901234567890123456789012345678901234...' (TextResource) not found")]
    public void Bad_documents_name_file_object_and_field(string obj, string expected)
    {
        // With two dollar signs only doubled braces are filled in, so the single ones stay literal
        // JSON.
        Scene("Bad", $$"""{ "objects": [ {{obj}} ] }""");
        var p = Platform();
        Assert.False(p.Runtime.Scenes.LoadNow("Bad"));
        // Exactly one error is expected: loading stops at the first problem and does not add a
        // second, general message.
        var error = Assert.Single(p.LogSink.Messages(LogLevel.Error));
        Assert.Equal($"{Path.Combine(ScenesDir, "Bad.json")}: {expected}", error);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("scale")]
    [InlineData("name")]
    [InlineData("Linker.speed")]
    public void A_huge_bad_value_is_cut_in_its_message(string key)
    {
        // About 1.2 million characters of valid JSON, an array where none of the four keys accepts
        // this many numbers or any array at all.
        var huge = "[" + string.Join(",", Enumerable.Repeat("1.5", 300_000)) + "]";
        // Dropping the 7 characters of "Linker." leaves "speed" as the component's key. For "name"
        // the object carries the key twice, and the test expects the later one, the array, to be
        // the value that is refused.
        var obj = key.StartsWith("Linker.")
            ? $$"""{ "name": "A", "components": [ { "type": "Linker", "{{key[7..]}}": {{huge}} } ] }"""
            : $$"""{ "name": "A", "{{key}}": {{huge}} }""";
        Scene("Bad", $$"""{ "objects": [ {{obj}} ] }""");
        var p = Platform();
        Assert.False(p.Runtime.Scenes.LoadNow("Bad"));
        var error = Assert.Single(p.LogSink.Messages(LogLevel.Error));
        // The limit covers the whole message, including the path of the temporary folder, so it
        // leaves room beyond the shortened value.
        Assert.InRange(error.Length, 1, 400);
        Assert.Contains("wrong value [1.5,1.5", error);
    }

    [Fact]
    public void A_template_that_fails_to_build_leaves_nothing_under_its_parent()
    {
        var p = Platform();
        var rt = p.Runtime;
        var list = rt.CreateObject("List");
        var bad = Template.FromJson("""{ "root": { "name": "Entry", "children": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] } }""");
        // FromJson accepted the unknown component type, so that check happens on instantiation,
        // when Entry has already been started. The half-built object must be removed again before
        // the exception leaves.
        var e = Assert.Throws<SceneDocumentException>(() => rt.Instantiate(bad, list));
        Assert.Equal("template: object 'List/Entry/X', field 'type': unknown component 'Nope'", e.Message);
        Assert.Equal(0, list.ChildCount);
        // A root that is not an object is refused earlier, while the template is being read.
        Assert.Throws<SceneDocumentException>(() => Template.FromJson("""{ "root": 5 }"""));
    }

    [Fact]
    public void A_broken_scene_leaves_the_running_one_in_place()
    {
        Scene("Good", """{ "objects": [ { "name": "Keep" } ] }""");
        Scene("Broken", """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""");
        var p = Platform();
        p.Runtime.Scenes.LoadNow("Good");
        p.Runtime.Scenes.Load("Broken");
        // Load gives no result to check, so one frame is run to be sure the attempt has been made
        // before looking at the active scene.
        p.Step();
        Assert.Equal("Good", p.Runtime.Scenes.ActiveName);
        Assert.NotNull(p.Runtime.Find("Keep"));
    }

    [Theory]
    [InlineData("../Secrets")]
    [InlineData("a/b")]
    [InlineData("build")]
    [InlineData("")]
    public void Scene_names_are_plain_names_of_scene_documents(string name)
    {
        // The scene list beside the scenes is no scene, and names cannot reach outside the folder.
        File.WriteAllText(Path.Combine(ScenesDir, "build.json"), """{ "scenes": ["Good"] }""");
        // Secrets.json and build.json both exist and are readable, so for those names a plain file
        // check would answer true; the false has to come from the rule on names.
        File.WriteAllText(Path.Combine(_dir, "Secrets.json"), """{ "objects": [] }""");
        var p = Platform();
        Assert.False(p.Runtime.Scenes.Exists(name));
    }
}
