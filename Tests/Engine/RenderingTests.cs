/*
 * Checks the drawing side of the engine without a window: camera mapping, sprites, materials,
 * textures, lines and the order in which world drawables are collected. Tests that need resource
 * files write them under a temporary folder first and then load them through the runtime of a
 * platform made by Platform; others point that platform at the game's own Resources folder. The
 * ordering tests change displays and call CollectWorldDrawables again into the same list, which is
 * compared with the expected sequence. Each test has its own instance and so its own folder,
 * removed by Dispose.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

public class RenderingTests : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run at the same time, or folders left from an earlier run, from
    /// sharing files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "haoli-render-tests", Guid.NewGuid().ToString("N"));
    string Res => Path.Combine(_dir, "Resources");

    public RenderingTests() => Directory.CreateDirectory(Path.Combine(Res, "Sprite"));
    /// <summary>
    /// A file still in use may make the delete fail with an IOException; that leaves a folder
    /// behind but must not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Without an argument, resources come from the temporary folder. Scenes and saved data stay
    /// there in either case, so a test that reads the game's resources does not write its data
    /// beside them.
    /// </summary>
    HeadlessPlatform Platform(string resources = null, int w = 1920, int h = 1080) => new(new RuntimeOptions
    {
        ResourceRoot = resources ?? Res, SceneRoot = _dir, DataPath = Path.Combine(_dir, "data"), ScreenWidth = w, ScreenHeight = h,
    });

    /// <summary>
    /// The game's resources as found beside the test binaries, not in the source tree.
    /// </summary>
    static string GameResources => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together, and a failure prints
    /// both points.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {Maths.Format(expected)}, got {Maths.Format(actual)}");

    [Theory]
    [InlineData(5f, 1920, 1080)]
    [InlineData(8.17f, 1280, 1024)]
    public void Screen_to_world_and_back(float size, int w, int h)
    {
        var p = Platform(w: w, h: h);
        var cam = p.Runtime.CreateObject("Cam").AddComponent<Camera>();
        cam.SceneObject.Position = new Vector3(3, -2, -10);
        cam.OrthographicSize = size;
        // OrthographicSize is half the view's height, so half the width is size * aspect. At size
        // 5 and 1920 x 1080 that is about 8.89, which puts the left edge at 3 - 8.89 = -5.89 and
        // the bottom at -2 - 5 = -7.
        float aspect = (float)w / h;
        Assert.Equal(aspect, cam.Aspect, 5);

        // Corners and centre land on the view's edges; z is the depth in front of the camera.
        Near(new Vector3(3 - size * aspect, -2 - size, 0), cam.ScreenToWorld(new Vector3(0, 0, 10)));
        // Depth 0 is the camera's own plane at z = -10, where the corner before it, with depth 10,
        // lands on z = 0.
        Near(new Vector3(3 + size * aspect, -2 + size, -10), cam.ScreenToWorld(new Vector3(w, h, 0)));
        Near(new Vector3(3, -2, -5), cam.ScreenToWorld(new Vector3(w / 2f, h / 2f, 5)));

        // The tolerance is looser here since the result is in pixels, with values up to 1920.
        foreach (var s in new[] { new Vector3(0, 0, 10), new Vector3(123.5f, 456, 10), new Vector3(w, h, 3) })
            Near(s, cam.WorldToScreen(cam.ScreenToWorld(s)), 0.01f);
        // The camera stands at z = -10, so a point at -14 has depth -14 + 10 = -4: the sign is
        // kept, not clamped.
        Assert.Equal(-4f, cam.WorldToScreen(new Vector3(0, 0, -14)).Z, 4);   // behind the camera

        var view = cam.ViewBounds;
        Near(new Vector3(size * aspect, size, 0), view.Extents);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_then_the_first_camera()
    {
        var rt = Platform().Runtime;
        Assert.Null(Camera.Main(rt));
        // Made before the tagged camera, so the tag and not the order of creation decides what
        // Main returns while both are active.
        var first = rt.CreateObject("A").AddComponent<Camera>();
        var tagged = rt.CreateObject("B");
        tagged.Tag = "MainCamera";
        var main = tagged.AddComponent<Camera>();
        Assert.Same(main, rt.MainCamera());
        Assert.Same(first, Camera.First(rt));
        // An inactive object's tag no longer counts and Main falls back to the first camera; once
        // that one is disabled as well, nothing is left and the answer is null.
        tagged.SetActive(false);
        Assert.Same(first, Camera.Main(rt));
        first.Enabled = false;
        Assert.Null(Camera.Main(rt));
    }

    /// <summary>
    /// The half-transparent red band shows whether colours are stored straight or premultiplied;
    /// the opaque blue one shows which way up the rows are.
    /// </summary>
    const string TwoBandSvg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="200" height="100" viewBox="0 0 200 100">
          <rect x="0" y="0" width="200" height="50" fill="#ff0000" fill-opacity="0.5"/>
          <rect x="0" y="50" width="200" height="50" fill="#0000ff"/>
        </svg>
        """;

    [Fact]
    public void Svg_sprite_has_the_size_its_pixels_per_unit_give_and_straight_pixels_bottom_up()
    {
        File.WriteAllText(Path.Combine(Res, "Sprite", "band.svg"), TwoBandSvg);
        // 50 pixels per unit turn 200 x 100 pixels into 4 x 2 units, and the pivot sits in the
        // middle of the bottom edge. The same picture as plain.svg has no meta file and so shows
        // the defaults.
        File.WriteAllText(Path.Combine(Res, "Sprite", "band.meta.json"), """{"pixelsPerUnit": 50, "pivot": [0.5, 0]}""");
        File.WriteAllText(Path.Combine(Res, "Sprite", "plain.svg"), TwoBandSvg);
        var rt = Platform().Runtime;

        var s = rt.Resources.Load<Sprite>("Sprite/band");
        Assert.Equal((200, 100), (s.Texture.Width, s.Texture.Height));
        Assert.Equal(new Vector2(4, 2), s.Size);
        Assert.Equal(new Vector2(0.5f, 0), s.Pivot);
        // SVG y runs down: the red top band is in the upper rows, stored unpremultiplied.
        var top = s.Texture.GetPixel(100, 90);
        // Premultiplied storage would give a red of about 0.5 here instead of 1.
        Assert.Equal(1f, top.R, 2);
        Assert.Equal(0.5f, top.A, 1);
        Assert.Equal(Color.Parse("#0000ff"), s.Texture.GetPixel(100, 10));

        var o = rt.CreateObject("Thing");
        o.Position = new Vector3(1, 1, 0);
        var d = o.AddComponent<SpriteDisplay>();
        d.Sprite = s;
        // The pivot lies on the object at (1, 1): 4 units of width spread evenly to x = -1 and 3,
        // and the 2 units of height all rise above it, to y = 3.
        Near(new Vector3(-1, 1, 0), d.Bounds.Min);
        Near(new Vector3(3, 3, 0), d.Bounds.Max);

        var plain = rt.Resources.Load<Sprite>("Sprite/plain");
        // The defaults are 100 pixels per unit, making 2 x 1 units, and a centred pivot.
        Assert.Equal(new Vector2(2, 1), plain.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), plain.Pivot);
    }

    /// <summary>
    /// Mirroring turns the sprite about its pivot, not its centre: with the pivot at the lower left
    /// corner, FlipX or a scale of -1 moves the span from 10..12 to 8..10. A quarter turn swaps the
    /// extents, so 2 x 1 becomes 1 x 2 around (10, 0). Min must stay below max even under negative
    /// scale.
    /// </summary>
    public static TheoryData<Vector2, Vector3, float, bool, Vector3, Vector3> BoundsCases => new()
    {
        // pivot, scale, angle, flipX -> min, max (sprite 2 x 1 units at (10, 0))
        { new(0.5f, 0.5f), Vector3.One, 0, false, new(9, -0.5f, 0), new(11, 0.5f, 0) },
        { new(0, 0), Vector3.One, 0, false, new(10, 0, 0), new(12, 1, 0) },
        { new(0, 0), Vector3.One, 0, true, new(8, 0, 0), new(10, 1, 0) },
        { new(0, 0), new(2, 3, 1), 0, false, new(10, 0, 0), new(14, 3, 0) },
        { new(0, 0), new(-1, 1, 1), 0, false, new(8, 0, 0), new(10, 1, 0) },
        { new(0.5f, 0.5f), Vector3.One, 90, false, new(9.5f, -1, 0), new(10.5f, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void Sprite_world_bounds_follow_pivot_scale_rotation_and_mirroring(Vector2 pivot, Vector3 scale, float angle, bool flip, Vector3 min, Vector3 max)
    {
        var rt = Platform().Runtime;
        var tex = new Texture(200, 100);
        // The offset of 10 comes from the parent alone; the child stays at its local origin, so
        // the bounds must go through the whole parent chain.
        var parent = rt.CreateObject("Parent");
        parent.Position = new Vector3(10, 0, 0);
        var o = rt.CreateObject("Child", parent);
        o.LocalScale = scale;
        o.Angle = angle;
        var d = o.AddComponent<SpriteDisplay>();
        // A 200 x 100 region at 100 pixels per unit gives the 2 x 1 units the cases count on.
        d.Sprite = new Sprite(tex, new RectInt(0, 0, 200, 100), pivot, 100);
        d.FlipX = flip;
        Near(min, d.Bounds.Min);
        Near(max, d.Bounds.Max);
    }

    [Fact]
    public void Every_game_svg_rasterizes_at_its_declared_size()
    {
        var p = Platform(GameResources);
        var rt = p.Runtime;
        var root = Path.Combine(GameResources, "Sprite");
        var files = Directory.GetFiles(root, "*.svg", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        // Faults are gathered rather than asserted one by one, so a single run names every bad
        // picture.
        var failures = new List<string>();
        foreach (var file in files)
        {
            // Resource paths are relative, use forward slashes and carry no extension; the last
            // four characters cut off are ".svg".
            var path = Path.GetRelativePath(GameResources, file).Replace('\\', '/')[..^4];
            var s = rt.Resources.Load<Sprite>(path);
            if (s == null) { failures.Add(path + ": not loaded"); continue; }
            var head = File.ReadAllText(file);
            // Only a width and height that begin with a number within the svg tag are compared; a
            // file lacking either skips the size check but still has to load and draw something.
            var w = Regex.Match(head, "<svg[^>]*\\bwidth=\"([0-9.]+)");
            var h = Regex.Match(head, "<svg[^>]*\\bheight=\"([0-9.]+)");
            if (w.Success && h.Success)
            {
                // Fractional sizes round up to whole pixels, so 10.2 expects 11. The invariant
                // culture keeps the dot a decimal point on every machine.
                int ew = (int)Math.Ceiling(double.Parse(w.Groups[1].Value, CultureInfo.InvariantCulture));
                int eh = (int)Math.Ceiling(double.Parse(h.Groups[1].Value, CultureInfo.InvariantCulture));
                if (s.Texture.Width != ew || s.Texture.Height != eh) failures.Add($"{path}: {s.Texture.Width}x{s.Texture.Height}, expected {ew}x{eh}");
            }
            if (Math.Abs(s.Size.X - s.Texture.Width / s.PixelsPerUnit) > 1e-4f) failures.Add(path + ": size is not pixels / ppu");
            bool drawn = false;
            // Looks at alpha bytes only, from index 3 in steps of 4, and stops at the first that
            // isn't zero. A picture with no such byte is blank even if its colours are set.
            for (int i = 3; i < s.Texture.Pixels.Length && !drawn; i += 4) drawn = s.Texture.Pixels[i] != 0;
            if (!drawn) failures.Add(path + ": blank");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // A picture may load and still have logged a warning or error on the way; that fails here
        // too.
        Assert.DoesNotContain(p.LogSink.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Missing_or_broken_sprite_is_a_warning_not_a_crash()
    {
        // Four ways to fail: no file at all, text that isn't XML, bytes that are no PNG, and a
        // good picture whose meta file gives 0 pixels per unit, by which no size could be worked
        // out.
        File.WriteAllText(Path.Combine(Res, "Sprite", "broken.svg"), "<svg this is not xml");
        File.WriteAllBytes(Path.Combine(Res, "Sprite", "junk.png"), new byte[] { 1, 2, 3, 4, 5 });
        File.WriteAllText(Path.Combine(Res, "Sprite", "badmeta.svg"), TwoBandSvg);
        File.WriteAllText(Path.Combine(Res, "Sprite", "badmeta.meta.json"), """{"pixelsPerUnit": 0}""");
        var p = Platform();
        foreach (var path in new[] { "Sprite/none", "Sprite/broken", "Sprite/junk", "Sprite/badmeta" })
            Assert.Null(p.Runtime.Resources.Load<Sprite>(path));
        // Each warning must name its path, so that the bad file can be found from the log alone.
        foreach (var path in new[] { "Sprite/none", "Sprite/broken", "Sprite/junk", "Sprite/badmeta" })
            Assert.Contains(p.LogSink.Messages(LogLevel.Warning), m => m.Contains(path));
        Assert.DoesNotContain(p.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Materials_load_and_report_a_missing_shader()
    {
        Directory.CreateDirectory(Path.Combine(Res, "Material"));
        File.WriteAllText(Path.Combine(Res, "Material", "odd.json"), """{"shader": "Custom/Toon", "baseColor": [1, 0, 0, 1]}""");
        // Two separate runtimes: this one sees only the temporary folder with odd.json, the next
        // one the game's resources.
        var rt = Platform().Runtime;
        var glow = Platform(GameResources).Runtime.Resources.Load<Material>("Material/glow");
        Assert.Equal(ShaderKind.Lit, glow.Shader);
        Assert.Equal("glow", glow.Name);
        Assert.False(glow.ShaderMissing);
        Assert.True(glow.EmissionEnabled);
        Assert.True(glow.EmissionColor.R > 1f, "the glow's emission is brighter than plain colour");

        var odd = rt.Resources.Load<Material>("Material/odd");
        // An unknown shader still gives a material: it is flagged, and keeps the name asked for
        // and the colour, so it can be reported and drawn.
        Assert.True(odd.ShaderMissing);
        Assert.Equal("Custom/Toon", odd.ShaderName);
        Assert.Equal(Color.Red, odd.BaseColor);
        Assert.False(Material.Create(ShaderKind.Sprite).ShaderMissing);
        // The glow material was loaded by the other runtime. Null here shows that loaded resources
        // aren't shared between runtimes.
        Assert.Null(rt.Resources.Load<Material>("Material/glow"));
    }

    /// <summary>
    /// Each case has a value of the wrong type, and the second argument is the part of the message
    /// that must point to it. Unlike a bad sprite, which logs a warning, a bad material logs an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("""{"shader": 3}""", "\"shader\" must be a name")]
    [InlineData("""{"baseColor": [1, "red", 0]}""", "is not a colour")]
    [InlineData("""{"emissionIntensity": "bright"}""", "\"emissionIntensity\" must be a number")]
    [InlineData("""{"emission": 1}""", "\"emission\" must be true or false")]
    public void A_broken_material_is_an_error_naming_the_fault(string json, string message)
    {
        Directory.CreateDirectory(Path.Combine(Res, "Material"));
        File.WriteAllText(Path.Combine(Res, "Material", "bad.json"), json);
        var p = Platform();
        Assert.Null(p.Runtime.Resources.Load<Material>("Material/bad"));
        Assert.Contains(p.LogSink.Messages(LogLevel.Error), m => m.Contains("Material/bad") && m.Contains(message));
    }

    [Fact]
    public void Texture_pixels_outside_the_texture_are_refused()
    {
        var tex = new Texture(4, 2);
        tex.SetPixel(3, 1, Color.Red);
        Assert.Equal(Color.Red, tex.GetPixel(3, 1));
        // Pixel (3, 1) of a texture 4 wide is number 1 * 4 + 3 = 7, so its red byte sits at index
        // 28.
        Assert.Equal(255, tex.Pixels[(1 * 4 + 3) * 4]);
        // Each coordinate is tested just past its range. Checking the final index alone would not
        // do: (4, 0) works out as pixel 4, which is really (0, 1).
        foreach (var (x, y) in new[] { (4, 0), (-1, 0), (0, 2), (0, -1) })
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => tex.SetPixel(x, y, Color.Red));
            Assert.Throws<ArgumentOutOfRangeException>(() => tex.GetPixel(x, y));
        }
    }

    [Fact]
    public void Any_drawable_has_world_bounds_a_line_around_its_points_and_width()
    {
        var rt = Platform().Runtime;
        var o = rt.CreateObject("Outline");
        o.Position = new Vector3(2, 1, 0);
        o.LocalScale = new Vector3(2, 2, 1);
        var line = o.AddComponent<LineDisplay>();
        // Bounds are read through the base type, as code handling any drawable would do. With no
        // points yet, they shrink to the object's position with zero size.
        WorldDisplay drawable = line;
        Near(new Vector3(2, 1, 0), drawable.Bounds.Center);
        Assert.Equal(Vector3.Zero, drawable.Bounds.Size);

        line.UseWorldSpace = false;
        line.StartWidth = 0.1f;
        line.EndWidth = 0.4f;
        line.SetPositions([new Vector3(-1, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(1, 0, 0), new Vector3(0, -0.5f, 0)]);
        Near(new Vector3(-0.2f, -0.2f, 0), drawable.Bounds.Min);   // local points scaled by 2 about (2, 1), plus half of 0.4
        Near(new Vector3(4.2f, 2.2f, 0), drawable.Bounds.Max);

        // The same points now count as they stand, without the object's position or scale; only
        // half of the wider end, 0.2, is added, so -1 becomes -1.2 and 0.5 becomes 0.7.
        line.UseWorldSpace = true;
        Near(new Vector3(-1.2f, -0.7f, 0), drawable.Bounds.Min);
        Near(new Vector3(1.2f, 0.7f, 0), drawable.Bounds.Max);
    }

    [Fact]
    public void Lines_keep_local_points_and_drawables_come_in_draw_order()
    {
        var rt = Platform().Runtime;
        var o = rt.CreateObject("Npc");
        o.Position = new Vector3(2, 0, 0);
        o.LocalScale = new Vector3(2, 2, 1);
        var line = o.AddComponent<LineDisplay>();
        line.UseWorldSpace = false;
        line.SortingOrder = 2;
        line.SetPositions([new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(-1, 0, 0)]);
        Assert.Equal(3, line.PositionCount);
        // The local point (1, 0) is doubled by the scale and moved by 2, giving x = 4, while
        // GetPosition below returns the stored local value untouched.
        Near(new Vector3(4, 0, 0), line.GetWorldPosition(0));
        Near(new Vector3(0, 1, 0), line.GetPosition(1));
        // A second call replaces the points: two remain rather than five, and index 2 is out of
        // range though it was valid before.
        line.SetPositions([new Vector3(5, 5, 0), new Vector3(6, 6, 0)]);
        Assert.Equal(2, line.PositionCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(2));

        var tex = new Texture(4, 4);
        SpriteDisplay Add(string name, int order, float z)
        {
            var so = rt.CreateObject(name);
            so.Position = new Vector3(0, 0, z);
            var d = so.AddComponent<SpriteDisplay>();
            d.Sprite = new Sprite(tex);
            d.SortingOrder = order;
            return d;
        }
        var back = Add("back", 1, 0);
        var over = Add("over", 5, 0);
        var far = Add("far", 1, 3);
        // Has the highest order of all, so it would come last if disabled displays were collected.
        var hidden = Add("hidden", 9, 0);
        hidden.Enabled = false;
        var list = new List<WorldDisplay>();
        rt.CollectWorldDrawables(list);
        // Sorting order decides first, whatever the kind of drawable; among equals the greater z,
        // farther from the camera, is drawn first. So far (order 1, z 3) precedes back (order 1, z
        // 0), then come line with 2 and over with 5.
        Assert.Equal(new WorldDisplay[] { far, back, line, over }, list);
    }

    [Fact]
    public void Switching_a_display_off_and_on_keeps_its_place_among_equals()
    {
        var rt = Platform().Runtime;
        var tex = new Texture(4, 4);
        var parent = rt.CreateObject("Room");
        var shown = new List<SpriteDisplay>();
        for (int i = 0; i < 3; i++)
        {
            var d = rt.CreateObject("S" + i, parent).AddComponent<SpriteDisplay>();
            d.Sprite = new Sprite(tex);
            shown.Add(d);
        }
        // All three sprites have the same depth and order, so only the order of creation separates
        // them. Taking a returning display as the newest would move it to the end.
        var list = new List<WorldDisplay>();

        // Redrawn by toggling the component, then by toggling its object: same order as made.
        shown[0].Enabled = false;
        shown[0].Enabled = true;
        rt.CollectWorldDrawables(list);
        Assert.Equal(shown, list);
        shown[1].SceneObject.SetActive(false);
        rt.CollectWorldDrawables(list);
        Assert.Equal([shown[0], shown[2]], list);
        // The runtime's own list drops a display as soon as its object is inactive, not just the
        // collected one.
        Assert.DoesNotContain(shown[1], rt.SpriteDisplays);
        shown[1].SceneObject.SetActive(true);
        rt.CollectWorldDrawables(list);
        Assert.Equal(shown, list);

        // Destroyed: gone from the runtime's lists once torn down.
        shown[2].SceneObject.DestroyNow();
        Assert.DoesNotContain(shown[2], rt.SpriteDisplays);
    }

    [Fact]
    public void The_kept_world_order_follows_depth_and_order_changes_between_frames()
    {
        var rt = Platform().Runtime;
        var tex = new Texture(4, 4);
        // A fixed seed gives the same scene and the same changes in each run, so a failure can be
        // repeated.
        var rng = new Random(5);
        var all = new List<SpriteDisplay>();
        // Forty sprites share three depths and three orders, nine combinations in all, so ties are
        // certain and the order of creation matters.
        for (int i = 0; i < 40; i++)
        {
            var o = rt.CreateObject("S" + i);
            o.Position = new Vector3(0, 0, rng.Next(3));
            var d = o.AddComponent<SpriteDisplay>();
            d.Sprite = new Sprite(tex);
            d.SortingOrder = rng.Next(3);
            all.Add(d);
        }
        var list = new List<WorldDisplay>();
        for (int frame = 0; frame < 30; frame++)
        {
            var d = all[rng.Next(all.Count)];
            // One random change per frame: depth, sorting order, the enabled flag, or the sprite
            // taken away or given back. A display without a sprite isn't drawn.
            switch (rng.Next(4))
            {
                case 0: d.SceneObject.Position = new Vector3(0, 0, rng.Next(3)); break;
                case 1: d.SortingOrder = rng.Next(3); break;
                case 2: d.Enabled = !d.Enabled; break;
                default: d.Sprite = d.Sprite == null ? new Sprite(tex) : null; break;
            }
            rt.CollectWorldDrawables(list);
            // The expected list is sorted afresh from the current state each frame: by order, then
            // far to near, then by creation. An order kept from earlier frames that misses a
            // change differs from it here.
            var expected = all.Where(x => x.Enabled && x.Sprite != null)
                .OrderBy(x => x.SortingOrder).ThenByDescending(x => x.SceneObject.Position.Z).ThenBy(x => all.IndexOf(x));
            // Names are unique, so comparing them is as strict as comparing the objects and easier
            // to read in a failure.
            Assert.Equal(expected.Select(x => x.SceneObject.Name), list.Select(x => x.SceneObject.Name));
        }
    }

    [Fact]
    public void Animating_sounding_and_collecting_drawables_allocate_nothing_per_frame()
    {
        var p = Platform(GameResources);
        var rt = p.Runtime;
        var controller = rt.Resources.Load<AnimatorController>("Anim/Player");
        var clip = new SoundClip("Sound/tick", new float[4410]);
        var sources = new List<SoundSource>();
        for (int i = 0; i < 100; i++)
        {
            var o = rt.CreateObject("o" + i);
            o.Position = new Vector3(i % 7, 0, i % 3);
            // No sprite is set here; the animator's controller has to supply it, or the display
            // would be missing from the count at the end.
            o.AddComponent<SpriteDisplay>().SortingOrder = i % 5;
            var anim = o.AddComponent<SpriteAnimator>();
            anim.Controller = controller;
            // Alternating speeds of 0 and 1 give the controller two different inputs across the
            // objects.
            anim.SetFloat("speed", i % 2);
            var src = o.AddComponent<SoundSource>();
            src.Clip = clip;
            src.Loop = true;
            sources.Add(src);
        }
        rt.CreateObject("Line").AddComponent<LineDisplay>().SetPositions([Vector3.Zero, Vector3.One]);
        var list = new List<WorldDisplay>();
        // These frames, the Play calls and a first collect come before the measurement, so that
        // lists and caches have grown and first-time work is done by then.
        p.Step(60);
        foreach (var s in sources) s.Play();
        ((RecordingAudio)rt.Audio).Paused = true;
        p.Step(5);
        rt.CollectWorldDrawables(list);
        // Counts only what this thread allocates, so other tests running meanwhile don't disturb
        // the figure; the frames must therefore run on this thread to be measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            p.Step();
            // The list is reused, as a new one per frame would itself count as an allocation.
            rt.CollectWorldDrawables(list);
            foreach (var s in sources) _ = s.IsPlaying;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 100 sprites and one line: this proves that the measured frames really had everything to
        // collect, not an empty scene.
        Assert.Equal(101, list.Count);
    }
}
