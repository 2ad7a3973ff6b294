/*
 * Runs FontLocator.Locate with bad and good font arguments and compares each result with
 * Locate(null), the system's own choice. Bad arguments must give a warning and the same CJK face
 * as the system; a good one must give no warning and come first. Both tests need a CJK font
 * installed on the machine and otherwise fail with the install hint.
 */
using Haoli.Desktop.Text;
using Xunit;

namespace Haoli.Tests.Desktop;

/// <summary>A --font that cannot serve is told to the player and the system's fonts take over; the chosen faces read in place.</summary>
public class FontArgumentTests
{
    [Theory]
    [InlineData("missing", "file not found")]
    [InlineData("empty", "not a font file")]
    [InlineData("text", "not a TrueType/OpenType font")]
    [InlineData("face-past-the-end", "no face 99")]
    public void A_font_argument_that_cannot_serve_falls_back_to_the_system_fonts(string kind, string told)
    {
        string folder = Path.Combine(Path.GetTempPath(), "haoli-font-arg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var system = FontLocator.Locate(null);
            Assert.True(system.HasCjk, FontLocator.InstallHint);
            // Each kind fails at a later stage: no file, no bytes, bytes that are not a font, then
            // a real font whose index is out of range. The last arm serves "face-past-the-end" and
            // borrows the system face's path for it.
            string argument = kind switch
            {
                "missing" => Path.Combine(folder, "none.ttf"),
                "empty" => Write(folder, "empty.ttf", []),
                "text" => Write(folder, "text.ttf", "这不是字体文件, just some words in a file"u8.ToArray()),
                _ => system.CjkFace.Path + "#99",
            };
            var selection = FontLocator.Locate(argument);
            Assert.Contains(told, selection.Warning);
            Assert.Contains("using the system fonts instead", selection.Warning);
            Assert.True(selection.HasCjk);
            // Having some CJK face is not enough: the fallback must land on the same file as when
            // no argument is given.
            Assert.Equal(system.CjkFace.Path, selection.CjkFace.Path);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_good_font_argument_is_the_first_face_and_draws_chinese()
    {
        var system = FontLocator.Locate(null);
        Assert.True(system.HasCjk, FontLocator.InstallHint);
        // Path and index together name the exact face, which matters when the file is a collection
        // holding several.
        var chosen = FontLocator.Locate(system.CjkFace.Path + "#" + system.CjkFace.Index);
        Assert.Null(chosen.Warning);
        Assert.Same(chosen.CjkFace, chosen.Faces[0]);
        // Two renderers over faces mapped apart measure alike: the glyphs come from the file in place.
        using var a = new TextRenderer(system);
        using var b = new TextRenderer(chosen);
        float width = a.Font(40).MeasureString("毫厘调查开始").X;
        // Guards the equality below, which would also hold if both renderers measured nothing.
        Assert.True(width > 100, $"the line measured {width} px");
        Assert.Equal(width, b.Font(40).MeasureString("毫厘调查开始").X);
    }

    static string Write(string folder, string name, byte[] bytes)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
