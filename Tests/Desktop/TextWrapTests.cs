using Haoli.Desktop.Text;
using Xunit;

namespace Haoli.Tests.Desktop;

/// <summary>Wrapping of label text with the machine's own Chinese font.</summary>
public class TextWrapTests
{
    static readonly TextRenderer Text = new(FontLocator.Locate(null));

    static int TenAndAHalf()
    {
        var one = Text.CreateBlock();
        one.Set("一", 20, null);
        return one.Size.X * 21 / 2;
    }

    // Each text is wrapped at ten and a half Chinese characters; in every one the plain wrap would
    // break at the tenth character, where the rules forbid it, so the break moves back.
    [Theory]
    [InlineData("一二三四五六七八九“十一二”", "一二三四五六七八九|“十一二”")]           // an opening mark goes with what it opens
    [InlineData("一二三四五六七八九「十一」", "一二三四五六七八九|「十一」")]
    [InlineData("一二三四五六七八九《十一》", "一二三四五六七八九|《十一》")]
    [InlineData("一二三四五六七八九（十一）", "一二三四五六七八九|（十一）")]
    [InlineData("一二三四五六七八『“十一”』", "一二三四五六七八|『“十一”』")]         // two of them go together
    [InlineData("一二三四五六七八九十，十一", "一二三四五六七八九|十，十一")]           // a closing mark stays with what it closes
    [InlineData("一二三四五六七八九十”。", "一二三四五六七八九|十”。")]
    [InlineData("一二三四五六七八九22:47", "一二三四五六七八九|22:47")]               // a time stays whole
    [InlineData("一二三四五六七八九“<color=#8a0000>十一</color>”", "一二三四五六七八九|“十一”")]   // colour markup takes no room
    public void A_wrapped_line_breaks_only_where_the_rules_allow(string source, string expected)
    {
        Assert.True(Text.HasCjk, FontLocator.InstallHint);
        var block = Text.CreateBlock();
        block.Set(source, 20, TenAndAHalf());
        Assert.Equal(expected, string.Join("|", block.Lines.Select(l => l.TrimEnd('\n'))));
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
