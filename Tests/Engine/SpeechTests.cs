/*
 * Exercises the runtime's speech against a RecordingSpeech that stands in for a synthesizer and
 * keeps what it was told to say and how often it was stopped. Texts passed to Say wait until Step
 * ends the frame, then go out joined as one utterance, so the assertions follow a Step. Further
 * tests cover switching speech off, explicit stops, SpokenLabel reading a Label by itself, and
 * quiet frames that allocate nothing.
 */
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

/// <summary>The runtime's speech: what reaches the synthesizer, when, and what a frame costs.</summary>
public class SpeechTests
{
    static (HeadlessPlatform, RecordingSpeech) Make(bool enabled = true)
    {
        var speech = new RecordingSpeech();
        var p = new HeadlessPlatform(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "haoli-speech"), Speech = speech });
        p.Runtime.Speech.Enabled = enabled;
        return (p, speech);
    }

    /// <summary>
    /// Colour and bold tags vanish, while an unknown tag or a lone "&lt;" stays as text. A run of
    /// line breaks with the spaces around it becomes one space, or nothing after "，" or "。", where
    /// the punctuation already parts the words.
    /// </summary>
    [Theory]
    [InlineData("<color=#8b1a1a>你被发现了！</color>", "你被发现了！")]
    [InlineData("<b>设置</b>", "设置")]
    [InlineData("第一行\r\n第二行\n\n  第三行  ", "第一行 第二行 第三行")]
    [InlineData("制表\t与\u001b转义", "制表 与 转义")]
    [InlineData("放置，\n等它传回消息。\n 听完", "放置，等它传回消息。听完")]
    [InlineData("a < b 与 <i>不是标记</i>", "a < b 与 <i>不是标记</i>")]
    [InlineData("  \n ", "")]
    public void Texts_reach_the_synthesizer_plain_and_on_one_line(string text, string plain)
    {
        Assert.Equal(plain, Speech.Plain(text));
    }

    [Fact]
    public void What_is_said_in_one_frame_is_one_utterance_in_order_and_the_next_frame_cuts_it_off()
    {
        var (p, said) = Make();
        p.Runtime.Speech.Say("新线索：便利贴");
        p.Runtime.Speech.Say("书桌：桌上有一张便利贴。");
        // Without its tags this text is empty, so it must add neither words nor a separator.
        p.Runtime.Speech.Say("<b></b>");
        p.Runtime.Speech.Say("书桌：桌上有一张便利贴。");   // a second reader of the same text
        Assert.Empty(said.Said);   // not before the frame ends
        p.Step();
        // The first text has no closing mark, so "。" is put between the two; the second brings its
        // own and gets no other.
        Assert.Equal(["新线索：便利贴。书桌：桌上有一张便利贴。"], said.Said);
        p.Step(3);
        Assert.Single(said.Said);   // quiet frames say nothing
        p.Runtime.Speech.Say("继续");
        p.Step();
        Assert.Equal("继续", said.Said[^1]);
    }

    [Fact]
    public void Nothing_is_said_while_it_is_off_or_there_is_no_synthesizer_and_turning_it_off_silences()
    {
        var (p, said) = Make(enabled: false);
        p.Runtime.Speech.Say("暂停");
        p.Step();
        Assert.Empty(said.Said);

        p.Runtime.Speech.Enabled = true;
        p.Runtime.Speech.Say("设置");
        p.Runtime.Speech.Enabled = false;   // in the same frame: the text is dropped, the voice stopped
        p.Step();
        Assert.Empty(said.Said);
        Assert.Equal(1, said.Stops);

        // No synthesizer is given here. Enabled alone is not enough: On stays false while
        // Available is false.
        var none = new HeadlessPlatform(new RuntimeOptions { DataPath = Path.Combine(Path.GetTempPath(), "haoli-speech") });
        none.Runtime.Speech.Enabled = true;
        Assert.False(none.Runtime.Speech.Available);
        Assert.False(none.Runtime.Speech.On);
        none.Runtime.Speech.Say("离开");
        none.Step();   // and nothing fails
    }

    [Fact]
    public void A_stop_cuts_off_what_is_heard_unless_the_same_frame_says_something_new()
    {
        var (p, said) = Make();
        p.Runtime.Speech.Say("第一页");
        p.Step();
        p.Runtime.Speech.Stop();
        p.Step();
        Assert.Equal(1, said.Stops);
        p.Runtime.Speech.Stop();
        p.Runtime.Speech.Say("新线索：便利贴");
        p.Step();
        Assert.Equal(1, said.Stops);   // the new text cuts it off itself
        Assert.Equal("新线索：便利贴", said.Said[^1]);
    }

    [Fact]
    public void A_spoken_label_reads_each_new_text_once_and_again_when_it_comes_back_into_sight()
    {
        var (p, said) = Make();
        var o = p.Runtime.CreateObject("Info");
        var label = o.AddComponent<Label>();
        o.AddComponent<SpokenLabel>();
        p.Step(2);
        Assert.Empty(said.Said);   // empty: nothing to read

        label.Text = "不能在这里放置";
        p.Step(3);
        Assert.Equal(["不能在这里放置"], said.Said);
        // The same words written again each frame (a new string every time) are not read again.
        for (int i = 0; i < 3; i++) { label.Text = new string("不能在这里放置".ToCharArray()); p.Step(); }
        Assert.Single(said.Said);

        label.Enabled = false;
        p.Step();
        label.Enabled = true;
        p.Step();
        o.SetActive(false);
        p.Step();
        o.SetActive(true);
        p.Step();
        label.Text = "<color=#8b1a1a>你被发现了！</color>";
        p.Step();
        // Four readings: the first text, the same text after the label was enabled again, once
        // more after its object was reactivated, then the new text without its markup.
        Assert.Equal(["不能在这里放置", "不能在这里放置", "不能在这里放置", "你被发现了！"], said.Said);
    }

    [Fact]
    public void Frames_with_speech_on_and_nothing_new_to_say_allocate_nothing()
    {
        var (p, said) = Make();
        var rt = p.Runtime;
        for (int i = 0; i < 50; i++)
        {
            var o = rt.CreateObject("notice" + i);
            o.AddComponent<Label>().Text = "提示 " + i;
            o.AddComponent<SpokenLabel>();
        }
        // These frames also warm up code and buffers, so that first-use allocations fall before
        // the measurement.
        p.Step(30);
        Assert.Single(said.Said);   // fifty notices that came in one frame: one utterance
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
