using Haoli.Desktop.Text;
using Xunit;

namespace Haoli.Tests.Desktop;

/// <summary>Wrapping of label text with the machine's own Chinese font.</summary>
public class TextWrapTests
{
    static readonly TextRenderer Text = new(FontLocator.Locate(null));

    // Each text is wrapped at ten and a half Chinese characters, so in every one the plain wrap
    // would end the first line on the opening mark.
    [Theory]
    [InlineData("一二三四五六七八九“十一二”")]
    [InlineData("一二三四五六七八九「十一」")]
    [InlineData("一二三四五六七八九《十一》")]
    [InlineData("一二三四五六七八九（十一）")]
    [InlineData("一二三四五六七八『“十一”』")]
    [InlineData("一二三四五六七八九“<color=#8a0000>十一</color>”")]
    public void A_wrapped_line_never_ends_on_an_opening_mark(string source)
    {
        Assert.True(Text.HasCjk, FontLocator.InstallHint);
        var block = Text.CreateBlock();
        block.Set(source, 20, TenAndAHalf());
        var lines = block.Lines.ToList();
        Assert.True(lines.Count >= 2, $"expected a wrap: {string.Join(" | ", lines)}");
        foreach (var line in lines)
            Assert.True(TextBlock.OpeningMarks.IndexOf(line.TrimEnd()[^1]) < 0, $"a line ends on an opening mark: {string.Join(" | ", lines)}");
        // Nothing is lost or doubled: the lines give back the text, less the breaks added.
        Assert.Equal(Haoli.Engine.Label.StripMarkup(source), string.Concat(lines).Replace("\n", ""));
    }

    static int TenAndAHalf()
    {
        var one = Text.CreateBlock();
        one.Set("一", 20, null);
        return one.Size.X * 21 / 2;
    }

    [Fact]
    public void A_line_break_of_the_text_itself_and_a_mark_alone_on_a_line_are_kept()
    {
        var block = Text.CreateBlock();
        block.Set("他说：“\n好。", 20, TenAndAHalf());
        Assert.Equal(["他说：“\n", "好。"], block.Lines);
        block.Set("“", 20, 10);   // narrower than one glyph: nothing to carry over
        Assert.Equal(["“"], block.Lines);
    }
}
