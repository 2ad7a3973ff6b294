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

/// <summary>The headless text measure against the real layout of the machine's font.</summary>
public class TextMeasureTests
{
    static readonly TextRenderer Text = new(FontLocator.Locate(null));

    // A box sized by the estimate must hold the real text: the estimate may err large, never small,
    // and not by so much that boxes sized from it look empty.
    [Theory]
    [InlineData("调查", 20, 400)]
    [InlineData("窃听器：靠近员工时放置，等它传回消息后收听，听完记得取回。每个场景只有一枚。", 20, 600)]
    [InlineData("点击继续", 16, 300)]
    [InlineData("滚轮或拖动翻看 · H 或 Esc 关闭", 24, 500)]
    [InlineData("Save 0101_22_47_03 · 办公室", 27, 480)]
    [InlineData("“你知道他那天晚上在实验室做什么吗？”\n“我不知道。”", 30, 700)]
    public void The_estimate_holds_the_real_text(string text, float size, int width)
    {
        Assert.True(Text.HasCjk, FontLocator.InstallHint);
        // Sizes are ems, as a label's font size is.
        var block = Text.CreateBlock();
        block.Set(text, Text.SizeForEm(size), width);
        float estimate = Haoli.Engine.TextMeasure.Height(text, size, width);
        Assert.True(block.Size.Y <= estimate, $"real {block.Size.Y} px tall, estimate {estimate}");
        Assert.True(estimate <= block.Size.Y * 1.6f, $"real {block.Size.Y} px tall, estimate {estimate}");
        var line = Text.CreateBlock();
        line.Set(text, Text.SizeForEm(size), null);
        float wide = Haoli.Engine.TextMeasure.Width(text, size);
        Assert.True(line.Size.X <= wide, $"real {line.Size.X} px wide, estimate {wide}");
        Assert.True(wide <= line.Size.X * 1.6f, $"real {line.Size.X} px wide, estimate {wide}");
    }
}
