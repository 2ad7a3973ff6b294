/*
 * Tests what the runtime knows of a scene before and after it is loaded: the resources it will
 * need, the scenes likely to follow, and what is let go on leaving it. Each test writes small
 * scene, template and animation documents into a temporary folder with Write, then makes a
 * platform rooted there and asks its Scenes or Resources. Needs and Neighbours answer from the
 * documents alone, while the last tests load scenes in turn and check which objects survive.
 */
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

/// <summary>
/// Stands for a component that loads things by code, which no document shows. The attribute
/// declares them, and what the named template needs is followed too.
/// </summary>
[Needs("Sprite/T/own", "Prefabs/Own")]
public sealed class LoadsItsOwn : Component { }

/// <summary>What a scene needs, read from its document, and which scenes come next.</summary>
public class ContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case a folder
    /// of its own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "haoli-content-tests", Guid.NewGuid().ToString("N"));
    string Resources => Path.Combine(_dir, "Resources");
    string Scenes => Path.Combine(_dir, "Scenes");

    public ContentTests()
    {
        Directory.CreateDirectory(Path.Combine(Resources, "Prefabs"));
        Directory.CreateDirectory(Path.Combine(Resources, "Anim"));
        Directory.CreateDirectory(Scenes);
    }

    /// <summary>
    /// A folder that cannot be removed because of an IOException is left behind, so that cleaning
    /// up does not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// This assembly is listed so that the type name LoadsItsOwn in a scene document can be
    /// resolved.
    /// </summary>
    HeadlessPlatform Platform() => new(new RuntimeOptions
    {
        ResourceRoot = Resources, SceneRoot = Scenes, ComponentAssemblies = { typeof(LoadsItsOwn).Assembly },
    });

    /// <summary>
    /// Paths are relative to the test's folder, not to the scene root, so they begin with Scenes/
    /// or Resources/. Missing folders are made on the way.
    /// </summary>
    void Write(string relative, string text)
    {
        string file = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void A_scene_needs_what_it_names_what_its_templates_and_controllers_name_and_what_its_components_load()
    {
        Write("Scenes/Room.json", """
            {"objects": [
              {"name": "A", "components": [{"type": "SpriteDisplay", "Sprite": "Sprite/T/a"}, {"type": "SoundSource", "Clip": "Sound/s"},
                                           {"type": "Label", "Text": "毫厘", "FontSize": 40}]},
              {"template": "Prefabs/Door", "set": {"Label.Text": "门"}},
              {"template": "Prefabs/Door"},
              {"name": "C", "components": [{"type": "LoadsItsOwn"}, {"type": "Animator", "Controller": "Anim/walk"}]}
            ]}
            """);
        // A template that places another, and one that places itself, are each read once.
        Write("Resources/Prefabs/Door.json", """
            {"root": {"name": "Door", "children": [{"template": "Prefabs/Mat"}, {"template": "Prefabs/Door"}],
                      "components": [{"type": "SpriteDisplay", "Sprite": "Sprite/T/door"}]}}
            """);
        Write("Resources/Prefabs/Mat.json", """{"root": {"name": "Mat", "components": [{"type": "SpriteDisplay", "Sprite": "Sprite/T/mat"}]}}""");
        // No document names this template; it is reached through the attribute on LoadsItsOwn, and
        // brings Sound/own with it.
        Write("Resources/Prefabs/Own.json", """{"root": {"name": "Own", "components": [{"type": "SoundSource", "Clip": "Sound/own"}]}}""");
        Write("Resources/Anim/walk.json", """{"states": [{"name": "w", "frames": ["Sprite/T/w1", "Sprite/T/w2"]}]}""");
        var p = Platform();

        var needs = p.Runtime.Scenes.Needs("Room");
        // One sprite from the scene itself, door and mat through nested templates, own through the
        // attribute, w1 and w2 through the controller. None of these image files exists, so names
        // are collected without loading. Sorted, because the order is not part of the promise.
        Assert.Equal(["Sprite/T/a", "Sprite/T/door", "Sprite/T/mat", "Sprite/T/own", "Sprite/T/w1", "Sprite/T/w2"], needs.Sprites.Order());
        Assert.Equal(["Sound/own", "Sound/s"], needs.Sounds.Order());
        // Door is placed twice by the scene and once by itself, but is listed once; without that
        // check its self-reference would never end.
        Assert.Equal(["Prefabs/Door", "Prefabs/Mat", "Prefabs/Own"], needs.Templates.Order());
        Assert.Equal(["Anim/walk"], needs.Animations);
        // Texts carry their font size. The one set on the placed template states no size, so it
        // takes the Label default; the second Door sets no text and adds none.
        Assert.Equal([("毫厘", 40f), ("门", new Label().FontSize)], needs.Texts);
        // Asked again, the same list: the document is read once.
        Assert.Same(needs, p.Runtime.Scenes.Needs("Room"));
        Assert.True(needs.Names("Anim/walk") && !needs.Names("Sprite/T/b"));
    }

    [Theory]
    [InlineData("broken", "{\"objects\": [")]
    [InlineData("missing", null)]
    [InlineData("../Resources/Prefabs/Door", "{}")]
    public void A_scene_that_cannot_be_read_needs_nothing(string name, string text)
    {
        // Null stands for a file that does not exist. The third case does write a readable
        // document, but its name climbs out of the scene root, and it must still count as
        // unreadable.
        if (text != null) Write($"Scenes/{name}.json", text);
        var p = Platform();
        var needs = p.Runtime.Scenes.Needs(name);
        Assert.Empty(needs.Sprites);
        Assert.Empty(needs.Texts);
    }

    [Fact]
    public void A_long_text_comes_in_pieces_that_never_split_a_character()
    {
        // The nine characters at the end take two UTF-16 units each, so a cut at a fixed length
        // could fall inside one.
        string text = "一周前，栖虫生物的优秀员工被发现死在自己的公寓里，看上去是自杀。" + "𠀀𠀁𠀂𠀃𠀄𠀅𠀆𠀇𠀈";
        Write("Scenes/Page.json", $$"""{"objects": [{"name": "P", "components": [{"type": "Label", "Text": "{{text}}", "FontSize": 30}]}]}""");
        var pieces = Platform().Runtime.Scenes.Needs("Page").Texts.Select(t => t.Text).ToList();
        Assert.Equal(text, string.Concat(pieces));
        // Length counts UTF-16 units. A piece ending in a high surrogate would have lost the other
        // half of its character to the next piece.
        Assert.True(pieces.Count > 1 && pieces.All(s => s.Length <= 17 && !char.IsHighSurrogate(s[^1])));
    }

    [Theory]
    [InlineData("Start", "Preface Office")]     // listed in the build data
    [InlineData("End", "Start")]
    [InlineData("Office", "Preface DataRoom")]  // not listed: the scenes before and after it
    [InlineData("DataRoom", "Office")]          // the last has no next one
    [InlineData("Loop", "")]                    // never itself
    [InlineData("Nowhere", "")]
    public void The_next_scenes_are_the_build_datas_or_else_the_build_lists_neighbours(string scene, string expected)
    {
        Write("Scenes/build.json", """
            {"scenes": ["Start", "Preface", "Office", "DataRoom"],
             "neighbours": {"Start": ["Preface", "Office", "Preface"], "End": ["Start"], "Loop": ["Loop"]}}
            """);
        // Start lists Preface twice and gets it once, in the listed order. End is absent from the
        // scene list but has an entry of its own. Office has no entry, so its neighbours in the
        // list count; Nowhere is in neither and gets an empty answer.
        Assert.Equal(expected, string.Join(' ', Platform().Runtime.Scenes.Neighbours(scene)));
    }

    [Fact]
    public void Leaving_a_scene_lets_go_of_its_sprites_but_keeps_tables_and_templates()
    {
        Directory.CreateDirectory(Path.Combine(Resources, "Sprite"));
        File.WriteAllText(Path.Combine(Resources, "Sprite", "a.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><rect width="4" height="4" fill="#fff"/></svg>""");
        Write("Resources/Data/t.csv", "a,b\n1,2\n");
        Write("Resources/Prefabs/Mat.json", """{"root": {"name": "Mat"}}""");
        Write("Scenes/One.json", """{"objects": [{"name": "A", "components": [{"type": "SpriteDisplay", "Sprite": "Sprite/a"}]}]}""");
        Write("Scenes/Two.json", """{"objects": []}""");
        var p = Platform();
        var res = p.Runtime.Resources;
        // The scene must be loaded first, so that the sprite belongs to it when the next scene
        // takes over.
        Assert.True(p.Runtime.Scenes.LoadNow("One"));
        var first = res.Load<Sprite>("Sprite/a");
        Assert.NotNull(res.LoadText("Data/t"));
        Assert.NotNull(res.Load<Template>("Prefabs/Mat"));

        Assert.True(p.Runtime.Scenes.LoadNow("Two"));
        // In order: the sprite is gone, the table and the template are still loaded.
        Assert.Equal((false, true, true), (res.IsLoaded(typeof(Sprite), "Sprite/a"), res.IsLoaded(typeof(TextResource), "Data/t"), res.IsLoaded(typeof(Template), "Prefabs/Mat")));
        // Back again, the sprite is loaded afresh (the old one went with its scene).
        Assert.True(p.Runtime.Scenes.LoadNow("One"));
        // The old sprite is still held in a local, so this compares two live objects and shows a
        // real second load.
        Assert.NotSame(first, res.Load<Sprite>("Sprite/a"));
    }

    // Built in a method of its own, so no local of the test keeps the scene alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static (WeakReference<SceneObject>, WeakReference<Texture>) Visit(HeadlessPlatform p)
    {
        Assert.True(p.Runtime.Scenes.LoadNow("One"));
        // Frames are run so that whatever the running scene registers or caches has a chance to
        // hold on to the wall.
        p.Step(3);
        var wall = p.Runtime.Find("Wall");
        // Weak references let the caller ask later whether the objects are alive without keeping
        // them so.
        return (new(wall), new(wall.GetComponent<SpriteDisplay>().Sprite.Texture));
    }

    [Fact]
    public void A_scene_left_behind_is_let_go_whole_walls_and_sprites_too()
    {
        Directory.CreateDirectory(Path.Combine(Resources, "Sprite"));
        File.WriteAllText(Path.Combine(Resources, "Sprite", "a.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="4" height="4"><rect width="4" height="4" fill="#fff"/></svg>""");
        Write("Scenes/One.json", """
            {"objects": [{"name": "Wall", "components": [{"type": "SpriteDisplay", "Sprite": "Sprite/a"}, {"type": "BoxCollider"}]},
                         {"name": "Walker", "components": [{"type": "Body2D"}, {"type": "BoxCollider"}]}]}
            """);
        Write("Scenes/Two.json", """{"objects": [{"name": "Other", "components": [{"type": "BoxCollider"}]}]}""");
        var p = Platform();
        var (wall, texture) = Visit(p);
        Assert.True(p.Runtime.Scenes.LoadNow("Two"));
        // Frames of the second scene give anything still holding objects of the last frame the
        // chance to replace them.
        p.Step(3);
        // The first collection finds the dead objects, the wait lets their finalizers run, and the
        // second frees what those finalizers had kept alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(wall.TryGetTarget(out _));
        Assert.False(texture.TryGetTarget(out _));
    }
}
