/*
 * Drives the sprite cache through a headless runtime that loads a small scene whose sprite is an
 * SVG file. The constructor writes art, meta file and scene to a temp folder of the test's own.
 * Each Start builds a new runtime over those same files, so calling it twice acts like starting
 * the program twice, and the counters Hits, ShippedHits and Writes tell where the pixels came
 * from. Bake fills a second, shipped folder, which a start may read from while it writes new
 * entries to the cache folder. Damaged or outdated entries must lead to a fresh drawing.
 */
using System.Text;
using Haoli.Desktop;
using Haoli.Desktop.Sprites;
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Desktop;

/// <summary>The on-disk sprite cache, and the packed sprites the runtime's content keeps from it.</summary>
public class SpriteCacheTests : IDisposable
{
    /// <summary>
    /// The identity has to survive a move to another folder and the loss of fractions of a second,
    /// yet change with the face index or the file's content.
    /// </summary>
    [Fact]
    public void A_copy_of_the_font_elsewhere_keeps_the_baked_keys_and_another_font_does_not()
    {
        string root = Path.Combine(Path.GetTempPath(), "haoli-fontid-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "system"));
            Directory.CreateDirectory(Path.Combine(root, "release", "fonts"));
            string original = Path.Combine(root, "system", "Face.ttc"), copy = Path.Combine(root, "release", "fonts", "Face.ttc");
            File.WriteAllBytes(original, new byte[] { 1, 2, 3, 4 });
            var age = new DateTime(2022, 1, 27, 10, 0, 0, DateTimeKind.Utc);
            File.SetLastWriteTimeUtc(original, age.AddMilliseconds(400));
            File.Copy(original, copy);
            // Set after the copy, because File.Copy can carry the source's time along. The two
            // files now differ by 400 ms.
            File.SetLastWriteTimeUtc(copy, age);   // an archive keeps whole seconds
            Assert.Equal(SpriteCache.FontIdentity(original, 2), SpriteCache.FontIdentity(copy, 2));
            Assert.NotEqual(SpriteCache.FontIdentity(original, 2), SpriteCache.FontIdentity(copy, 0));
            File.WriteAllBytes(copy, new byte[] { 1, 2, 3, 4, 5 });
            // Puts the old time back, so that the fifth byte, not a newer date, is what tells the
            // files apart.
            File.SetLastWriteTimeUtc(copy, age);
            Assert.NotEqual(SpriteCache.FontIdentity(original, 2), SpriteCache.FontIdentity(copy, 2));
        }
        finally { Directory.Delete(root, true); }
    }

    const string SpritePath = "Sprite/T/box";
    /// <summary>
    /// Tests derive other art from this by Replace: another fill colour changes the pixels but not
    /// the size, and "8" for "40" gives a picture 8 pixels wide.
    /// </summary>
    const string Svg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20">
        <rect x="2" y="2" width="30" height="12" rx="3" fill="#f2c879" opacity="0.6"/><circle cx="34" cy="14" r="4" fill="#1c2640"/>
        </svg>
        """;

    readonly string _dir = Path.Combine(Path.GetTempPath(), "haoli-sprite-cache-tests", Guid.NewGuid().ToString("N"));
    string Resources => Path.Combine(_dir, "Resources");
    string CacheFolder => Path.Combine(_dir, "cache");
    string SceneFile => Path.Combine(_dir, "Scene.json");
    /// <summary>
    /// Filled by Bake and handed to Start by the tests that want it. Like CacheFolder, it does not
    /// exist until an entry is written, which lets a test take a missing folder as proof that
    /// nothing was stored.
    /// </summary>
    string Shipped => Path.Combine(_dir, "app", "SpriteCache");
    string BoxFile => Path.Combine(Resources, "Sprite", "T", "box.svg");

    /// <summary>
    /// The scene names the sprite by its path below Resources without the extension, the same
    /// string as SpritePath. The meta file's pivot of 0.25 is checked again after a trip through
    /// the cache.
    /// </summary>
    public SpriteCacheTests()
    {
        Directory.CreateDirectory(Path.Combine(Resources, "Sprite", "T"));
        File.WriteAllText(Path.Combine(Resources, "Sprite", "T", "box.svg"), Svg);
        File.WriteAllText(Path.Combine(Resources, "Sprite", "T", "box.meta.json"), """{"pixelsPerUnit": 20, "pivot": [0.25, 0]}""");
        File.WriteAllText(SceneFile, """{"objects": [{"name": "A", "components": [{"type": "SpriteDisplay", "Sprite": "Sprite/T/box"}]}]}""");
    }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    // A fresh start: a new runtime whose first scene's sprites come packed through the cache.
    (Sprite sprite, SpriteCache cache, HeadlessPlatform platform) Start(string shipped = null)
    {
        var (p, cache) = Runtime(shipped);
        // Loading the scene is what fetches the sprite. The Load below then finds it ready, so the
        // counters reflect the scene's own loading.
        Assert.True(p.Runtime.Scenes.LoadNow("Scene"));
        Assert.True(p.Runtime.Resources.IsLoaded(typeof(Sprite), SpritePath));   // made ready before the scene was built
        return (p.Runtime.Resources.Load<Sprite>(SpritePath), cache, p);
    }

    (HeadlessPlatform, SpriteCache) Runtime(string shipped = null)
    {
        // Nothing is in memory yet, so whatever this runtime finds ready made must come from the
        // folders on disk. The font callback supplies no font, which is enough for art without
        // text.
        var p = new HeadlessPlatform(new RuntimeOptions { ResourceRoot = Resources, SceneRoot = _dir });
        var cache = new SpriteCache(CacheFolder, p.Runtime.Log, shipped);
        new SpriteSource(p.Runtime.Log, () => (null, 0), cache).UseFor(p.Runtime, workers: 2);
        return (p, cache);
    }

    /// <summary>
    /// Compares the pixels in full as well as the geometry and names, so a cached sprite cannot
    /// pass by size alone.
    /// </summary>
    static void AssertSame(Sprite expected, Sprite actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.Rect, actual.Rect);
        Assert.Equal(expected.Pivot, actual.Pivot);
        Assert.Equal(expected.PixelsPerUnit, actual.PixelsPerUnit);
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Texture.Name, actual.Texture.Name);
        Assert.Equal(expected.Texture.Pixels, actual.Texture.Pixels);
    }

    [Fact]
    public void A_second_start_reads_the_very_pixels_the_first_one_rasterized()
    {
        var (first, cache1, _) = Start();
        // Drawn straight from the file without a cache, as the reference for both starts.
        var drawn = SpriteLoader.Load(Path.Combine(Resources, "Sprite", "T", "box.svg"), SpritePath, new Log(new MemoryLogSink()));
        AssertSame(drawn, first);
        // The first start finds no entry and writes one. The second, below, turns this round: one
        // hit, no write.
        Assert.Equal((0, 1), (cache1.Hits, cache1.Writes));

        var (second, cache2, p) = Start();
        Assert.Equal((1, 0), (cache2.Hits, cache2.Writes));
        AssertSame(drawn, second);
        Assert.Equal(new System.Numerics.Vector2(0.25f, 0), second.Pivot);
        Assert.Empty(p.LogSink.Messages(LogLevel.Warning));

        // Changing the art (or its meta file) is a different entry: the new look is drawn, not the old.
        File.WriteAllText(Path.Combine(Resources, "Sprite", "T", "box.svg"), Svg.Replace("#f2c879", "#3060ff"));
        var (changed, cache3, _) = Start();
        Assert.Equal((0, 1), (cache3.Hits, cache3.Writes));
        Assert.NotEqual(drawn.Texture.Pixels, changed.Texture.Pixels);
    }

    /// <summary>
    /// These names are the case labels of the switches in both damage tests. A name without a case
    /// would leave the entry whole, and the test would fail on a hit where it expects a miss.
    /// </summary>
    public static TheoryData<string> Damage => new() { "empty", "cut short", "longer", "foreign header", "pixel flipped", "checksum flipped", "huge size", "pivot changed" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_drawn_again_and_rewritten(string damage)
    {
        var (good, _, _) = Start();
        var entry = Assert.Single(Directory.GetFiles(CacheFolder));
        var bytes = File.ReadAllBytes(entry);
        // Each case spoils one property: the length, the leading bytes, a single bit, or a field
        // at a fixed offset. The pixel case picks the middle of what follows byte 36, so in a file
        // of 136 bytes it flips a bit in byte 86. The size case writes 1 << 20, which is
        // 1,048,576, at byte 8. A change to the entry layout must be carried over to these
        // offsets.
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "cut short": bytes = bytes[..(bytes.Length - 7)]; break;
            case "longer": bytes = [.. bytes, 1, 2, 3, 4]; break;
            case "foreign header": Encoding.ASCII.GetBytes("PNG!").CopyTo(bytes, 0); break;
            case "pixel flipped": bytes[36 + (bytes.Length - 36) / 2] ^= 0x40; break;
            case "checksum flipped": bytes[^1] ^= 0x01; break;
            case "huge size": BitConverter.GetBytes(1 << 20).CopyTo(bytes, 8); break;
            case "pivot changed": BitConverter.GetBytes(100f).CopyTo(bytes, 24); break;   // a finite, plausible-looking pivot
        }
        File.WriteAllBytes(entry, bytes);

        var (again, cache, p) = Start();
        AssertSame(good, again);
        // A damaged entry counts as a miss: the sprite is drawn and its entry written once more,
        // without a warning or an error in the log.
        Assert.Equal((0, 1), (cache.Hits, cache.Writes));
        Assert.Empty(p.LogSink.Messages(LogLevel.Warning));
        Assert.Empty(p.LogSink.Messages(LogLevel.Error));

        // A further start proves that the rewritten entry is whole, since it is now read back as a
        // hit.
        var (last, cache2, _) = Start();
        Assert.Equal((1, 0), (cache2.Hits, cache2.Writes));
        AssertSame(good, last);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_only_costs_the_head_start()
    {
        // With a file in its place the folder cannot be created, so each attempt to write an entry
        // fails. The sprite must still arrive, with no warning logged.
        File.WriteAllText(CacheFolder, "a file where the folder should be");
        var (sprite, cache, p) = Start();
        Assert.NotNull(sprite);
        Assert.Equal(0, cache.Writes);
        Assert.Empty(p.LogSink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Entry_names_follow_everything_that_decides_the_pixels()
    {
        byte[] art = Encoding.UTF8.GetBytes(Svg), meta = Encoding.UTF8.GetBytes("""{"pixelsPerUnit": 20}""");
        // The inputs are the art, the meta file's bytes, whether a meta file exists, and the font
        // identity, here none.
        string key = SpriteCache.Key(art, meta, true, null);
        Assert.Equal(key, SpriteCache.Key(art, meta, true, null));
        var others = new[]
        {
            SpriteCache.Key(Encoding.UTF8.GetBytes(Svg + " "), meta, true, null),
            SpriteCache.Key(art, Encoding.UTF8.GetBytes("""{"pixelsPerUnit": 25}"""), true, null),
            SpriteCache.Key(art, default, false, null),
            SpriteCache.Key(art, default, true, null),              // an empty meta file is not a missing one
            SpriteCache.Key(art, meta, true, "/fonts/a.ttc#2#100#5"),
            SpriteCache.Key(art, meta, true, "/fonts/a.ttc#2#100#6"), // the same font file, changed
        };
        // Holds only if the keys differ pairwise: six variants and the first key make 7 distinct
        // values, and any two alike would give fewer.
        Assert.Equal(others.Length + 1, others.Append(key).Distinct().Count());

        // Only art with text can look different under another font, so this answer matters for
        // whether a font belongs in the key.
        Assert.False(SpriteCache.HasText(art));
        Assert.True(SpriteCache.HasText("<svg><text x=\"1\">毫厘</text></svg>"u8));
    }

    /// <summary>
    /// Bakes the resource tree into the shipped folder. Messages go to a throwaway sink unless the
    /// test passes its own to inspect them.
    /// </summary>
    SpriteBake.Result Bake(MemoryLogSink sink = null) =>
        SpriteBake.Bake(Shipped, Resources, () => (null, 0), new Log(sink ?? new MemoryLogSink()));

    [Fact]
    public void A_baked_sprite_is_read_on_a_first_start_and_nothing_is_drawn()
    {
        // A second sprite in a subfolder, and an unreadable one: the bake covers the whole tree and
        // a broken file is reported, not fatal.
        Directory.CreateDirectory(Path.Combine(Resources, "Sprite", "T", "Deep"));
        File.WriteAllText(Path.Combine(Resources, "Sprite", "T", "Deep", "dot.svg"), Svg.Replace("40", "8"));
        File.WriteAllText(Path.Combine(Resources, "Sprite", "T", "broken.svg"), "<svg");
        var sink = new MemoryLogSink();
        var r = Bake(sink);
        // Three sprites are found: box and dot are drawn, broken fails. The failed one leaves no
        // entry, hence two files in the folder.
        Assert.Equal((3, 2, 1, 0, true), (r.Sprites, r.Drawn, r.Failed, r.Removed, r.Written));
        Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains("Sprite/T/broken"));
        Assert.Equal(2, Directory.GetFiles(Shipped).Length);

        var (sprite, cache, p) = Start(Shipped);
        // A hit in the shipped folder counts in both Hits and ShippedHits.
        Assert.Equal((1, 1, 0), (cache.Hits, cache.ShippedHits, cache.Writes));
        Assert.False(Directory.Exists(CacheFolder)); // nothing drawn, so nothing written
        AssertSame(SpriteLoader.Load(BoxFile, SpritePath, new Log(new MemoryLogSink())), sprite);
        Assert.Empty(p.LogSink.Messages(LogLevel.Warning));

        // Baking again keeps what still matches; changed art replaces its entry; files that are
        // not entries stay.
        File.WriteAllText(Path.Combine(Shipped, "README.txt"), "not ours");
        // Bakes twice: the first must draw nothing and the second remove nothing, the text file
        // included.
        Assert.Equal((0, 0), (Bake().Drawn, Bake().Removed));
        File.WriteAllText(BoxFile, Svg.Replace("#f2c879", "#3060ff"));
        r = Bake();
        // New art means a new key, so one entry is drawn and the one under the old key is removed.
        // Two entries and the text file make the 3 files counted next.
        Assert.Equal((1, 1), (r.Drawn, r.Removed));
        Assert.Equal(3, Directory.GetFiles(Shipped).Length);
    }

    [Fact]
    public void Art_changed_after_the_bake_is_drawn_anew_and_the_baked_folder_left_alone()
    {
        Bake();
        // One sprite was baked, so there is one file and the listing order cannot upset the later
        // comparison.
        var before = Directory.GetFiles(Shipped).Select(File.ReadAllBytes).ToArray();
        File.WriteAllText(BoxFile, Svg.Replace("#f2c879", "#3060ff"));

        var (sprite, cache, _) = Start(Shipped);
        // The baked entry's key no longer matches the art, so neither folder gives a hit and the
        // new drawing is written to the cache folder.
        Assert.Equal((0, 0, 1), (cache.Hits, cache.ShippedHits, cache.Writes));
        AssertSame(SpriteLoader.Load(BoxFile, SpritePath, new Log(new MemoryLogSink())), sprite);
        Assert.Single(Directory.GetFiles(CacheFolder));
        Assert.Equal(before, Directory.GetFiles(Shipped).Select(File.ReadAllBytes).ToArray());

        // The next start finds the new look in the data folder.
        var (_, again, _) = Start(Shipped);
        // A hit that is not a shipped one, so it came from the cache folder.
        Assert.Equal((1, 0, 0), (again.Hits, again.ShippedHits, again.Writes));
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_baked_entry_is_a_miss_and_stays_as_it_is(string damage)
    {
        Bake();
        var entry = Assert.Single(Directory.GetFiles(Shipped));
        var bytes = File.ReadAllBytes(entry);
        var good = SpriteLoader.Load(BoxFile, SpritePath, new Log(new MemoryLogSink()));
        // Same damage as in the cache test above, here done to the baked entry. The two switches
        // must stay in step with Damage.
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "cut short": bytes = bytes[..(bytes.Length - 7)]; break;
            case "longer": bytes = [.. bytes, 1, 2, 3, 4]; break;
            case "foreign header": Encoding.ASCII.GetBytes("PNG!").CopyTo(bytes, 0); break;
            case "pixel flipped": bytes[36 + (bytes.Length - 36) / 2] ^= 0x40; break;
            case "checksum flipped": bytes[^1] ^= 0x01; break;
            case "huge size": BitConverter.GetBytes(1 << 20).CopyTo(bytes, 8); break;
            case "pivot changed": BitConverter.GetBytes(100f).CopyTo(bytes, 24); break;   // a finite, plausible-looking pivot
        }
        File.WriteAllBytes(entry, bytes);

        var (sprite, cache, p) = Start(Shipped);
        AssertSame(good, sprite);
        // The redrawn sprite is written to the cache folder. The baked file must keep its damaged
        // bytes, as the next check shows.
        Assert.Equal((0, 0, 1), (cache.Hits, cache.ShippedHits, cache.Writes));
        Assert.Equal(bytes, File.ReadAllBytes(entry));
        Assert.Empty(p.LogSink.Messages(LogLevel.Warning));
        Assert.Empty(p.LogSink.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Walks through three scenes. Scene and Next are neighbours of each other and Far has none, so
    /// each move shows what is decoded, what stays packed and what is dropped.
    /// </summary>
    [Fact]
    public void A_scene_is_loaded_its_neighbours_kept_packed_and_the_rest_let_go()
    {
        File.WriteAllText(Path.Combine(Resources, "Sprite", "T", "dot.svg"), Svg.Replace("40", "8"));
        File.WriteAllText(Path.Combine(Resources, "Sprite", "T", "far.svg"), Svg.Replace("40", "16"));
        Directory.CreateDirectory(Path.Combine(Resources, "Sound"));
        File.WriteAllText(Path.Combine(Resources, "Sound", "beep.json"), """{"layers": [{"waveform": "sine", "frequency": 440, "duration": 0.05}]}""");
        File.WriteAllText(Path.Combine(_dir, "Next.json"), """
            {"objects": [{"name": "B", "components": [{"type": "SpriteDisplay", "Sprite": "Sprite/T/dot"}, {"type": "SoundSource", "Clip": "Sound/beep"}]}]}
            """);
        File.WriteAllText(Path.Combine(_dir, "Far.json"), """{"objects": [{"name": "F", "components": [{"type": "SpriteDisplay", "Sprite": "Sprite/T/far"}]}]}""");
        var (p, cache) = Runtime();
        var scenes = p.Runtime.Scenes;
        var content = p.Runtime.Content;
        scenes.SetNeighbours("Scene", "Next");
        scenes.SetNeighbours("Next", "Scene");
        scenes.SetNeighbours("Far");

        Assert.True(scenes.LoadNow("Scene"));
        // Neighbours are packed in the background, so the checks below would race with that work
        // without this wait.
        content.WaitAhead();
        // The neighbour's sprite is packed, not decoded; the far scene's is not even read.
        Assert.Equal((true, false, false), (content.IsPacked("Sprite/T/dot"), p.Runtime.Resources.IsLoaded(typeof(Sprite), "Sprite/T/dot"), content.IsPacked("Sprite/T/far")));
        // Kept so that the end of the test can check that this very object was handed over, even
        // after Resources has let it go.
        var box = p.Runtime.Resources.Load<Sprite>(SpritePath);

        // Going there unpacks it and reads nothing again; the scene left stays packed (it is next
        // door) but its decoded sprite is let go.
        int writes = cache.Writes, hits = cache.Hits, unpacks = content.Unpacks;
        Assert.True(scenes.LoadNow("Next"));
        var dot = p.Runtime.Resources.Load<Sprite>("Sprite/T/dot");
        // Width 8 identifies the dot. Writes and hits have not moved, so no entry was read or
        // written for it, and the one extra unpack is the dot itself.
        Assert.Equal((8, writes, hits, unpacks + 1), (dot.Texture.Width, cache.Writes, cache.Hits, content.Unpacks));
        Assert.False(p.Runtime.Resources.IsLoaded(typeof(Sprite), SpritePath));
        Assert.True(content.IsPacked(SpritePath));
        Assert.Equal(SoundClip.FromFile(Path.Combine(Resources, "Sound", "beep.json"), "Sound/beep").Samples,
                     p.Runtime.Resources.Load<SoundClip>("Sound/beep").Samples);

        // A scene with no neighbours keeps only its own.
        Assert.True(scenes.LoadNow("Far"));
        content.WaitAhead();
        // Far has no neighbours, so both earlier sprites are dropped and one packed sprite
        // remains.
        Assert.Equal((false, false, true, 1), (content.IsPacked(SpritePath), content.IsPacked("Sprite/T/dot"), content.IsPacked("Sprite/T/far"), content.PackedCount));
        Assert.True(p.Runtime.Resources.IsLoaded(typeof(SoundClip), "Sound/beep"));   // sounds stay: the device holds them anyway

        // Every sprite loaded is handed over to be uploaded, once.
        var handed = new List<Sprite>();
        while (content.TryTakeLoaded(out var s)) handed.Add(s);
        // The queue gives sprites in the order their scenes were entered. Packing a neighbour
        // ahead does not put it in the queue, nor does a repeated Load add it twice.
        Assert.Equal(["box", "dot", "far"], handed.Select(s => s.Name));
        Assert.Same(box, handed[0]);
        Assert.Same(dot, handed[1]);
        Assert.Empty(p.LogSink.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The folder is the argument after the option. Leaving it out is an error, not a default.
    /// </summary>
    [Fact]
    public void The_bake_option_names_its_folder()
    {
        Assert.Equal("out/SpriteCache", HostOptions.Parse(["--bake-sprites", "out/SpriteCache"]).BakeDir);
        Assert.Contains("--bake-sprites", HostOptions.Usage);
        Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--bake-sprites"]));
    }
}
