/*
 * Writes a font.txt into a throwaway root's bundled folder and checks which path and face index
 * FontLocator.BundledFace reads from it, or that it returns null.
 */
using Haoli.Desktop.Text;
using Xunit;

namespace Haoli.Tests.Desktop;

/// <summary>A release may bring its own Chinese face beside the game; its list names it, and only inside its folder.</summary>
public class BundledFontTests
{
    /// <summary>
    /// A "#2" suffix selects the face index, no suffix means 0, and a trailing newline is dropped.
    /// Where the file is null the index is not checked.
    /// </summary>
    [Theory]
    [InlineData("NotoSansCJK-Regular.ttc#2", "NotoSansCJK-Regular.ttc", 2)]
    [InlineData("face.otf\n", "face.otf", 0)]
    [InlineData("../../etc/passwd", null, 0)]
    [InlineData("/usr/share/fonts/x.ttf", null, 0)]
    [InlineData("..#1", null, 0)]
    [InlineData("", null, 0)]
    public void The_list_names_a_face_in_the_fonts_folder_only(string list, string file, int index)
    {
        string root = Path.Combine(Path.GetTempPath(), "haoli-font-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, FontLocator.BundledFolder));
            // Only the list is written, never the font it names, so the accepted rows show that
            // the name is resolved without the font being there.
            File.WriteAllText(Path.Combine(root, FontLocator.BundledFolder, "font.txt"), list);
            var face = FontLocator.BundledFace(root);
            if (file == null) Assert.Null(face);
            else Assert.Equal((Path.Combine(root, FontLocator.BundledFolder, file), index), face);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// This root is never created, so a missing folder must give null and not an exception.
    /// </summary>
    [Fact]
    public void Without_a_list_there_is_no_bundled_face() =>
        Assert.Null(FontLocator.BundledFace(Path.Combine(Path.GetTempPath(), "haoli-no-fonts-" + Guid.NewGuid().ToString("N"))));
}
