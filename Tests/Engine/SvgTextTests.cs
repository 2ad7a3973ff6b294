/*
 * Loads one sprite in two separate headless runtimes, one given a CJK font file and one given
 * none, and counts the pixels whose colour differs.
 */
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

public class SvgTextTests
{
    const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    static byte[] Render(string fontFile)
    {
        var p = new HeadlessPlatform(new RuntimeOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "haoli-svgtext"),
            SvgFontFile = fontFile, SvgFontIndex = 2,
        });
        var sprite = p.Runtime.Resources.Load<Sprite>("Sprite/Start/fbutton1");
        Assert.NotNull(sprite);
        return sprite.Texture.Pixels;
    }

    [Fact]
    public void Text_in_a_sprite_is_drawn_with_the_given_font()
    {
        Assert.True(File.Exists(NotoCjk), "the test command installs fonts-noto-cjk");
        // The sign's lettering changes a good part of the plaque.
        var with = Render(NotoCjk);
        var without = Render(null);
        int changed = 0;
        // Steps over four bytes per pixel and compares the first three. Differences of 20, 20 and
        // 20 do not count; 21, 20 and 20 do.
        for (int i = 0; i < with.Length; i += 4)
            if (Math.Abs(with[i] - without[i]) + Math.Abs(with[i + 1] - without[i + 1]) + Math.Abs(with[i + 2] - without[i + 2]) > 60) changed++;
        Assert.True(changed > 1000, $"only {changed} pixels differ");
    }
}
