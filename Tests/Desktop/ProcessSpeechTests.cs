/*
 * Runs ProcessSpeech against real child processes: shell scripts that append what they receive to
 * a file in a temp folder. A test writes a script, builds a runner with Make, calls Say, then
 * polls that file or the runner's counters through WaitFor, because the process works apart from
 * the calling thread. The test framework makes a new instance for each test case, so folder,
 * warnings and runners are not shared between cases.
 */
using System.Diagnostics;
using System.Text;
using Haoli.Desktop.Audio;
using Xunit;

namespace Haoli.Tests.Desktop;

/// <summary>
/// The synthesizer runner with small shell scripts standing in for a synthesizer: what reaches it,
/// and that a missing, stuck or slow one never holds up the caller. (The scripts need a Unix shell.)
/// </summary>
public sealed class ProcessSpeechTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "haoli-speech-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _warnings = new();
    readonly List<ProcessSpeech> _made = new();

    public ProcessSpeechTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Runners go first, so that no script is still writing when the folder is deleted. Some tests
    /// dispose their runner themselves, so ProcessSpeech has to accept a second Dispose.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _made) s.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static bool Unix => !OperatingSystem.IsWindows();

    /// <summary>
    /// The name may contain a subfolder, as in "b/spd-say", but that folder must exist already.
    /// </summary>
    string Script(string name, string body, bool executable = true)
    {
        var file = Path.Combine(_dir, name);
        File.WriteAllText(file, "#!/bin/sh\n" + body + "\n");
        if (executable && !OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return file;
    }

    string Out(string name = "heard") => Path.Combine(_dir, name);

    /// <summary>
    /// Gives an empty string until the script has made the file, so a wait can start polling before
    /// the process does.
    /// </summary>
    string Heard(string name = "heard") => File.Exists(Out(name)) ? File.ReadAllText(Out(name), Encoding.UTF8) : "";

    ProcessSpeech Make(Synthesizer synth, TimeSpan? limit = null)
    {
        // The callback may run on another thread, hence the lock. The default limit of 20 seconds
        // is longer than WaitFor's 10, so a hanging script fails the wait before the runner's own
        // limit can end it.
        var s = new ProcessSpeech(synth, m => { lock (_warnings) _warnings.Add(m); }) { Settle = TimeSpan.FromMilliseconds(50), Limit = _ => limit ?? TimeSpan.FromSeconds(20) };
        _made.Add(s);
        return s;
    }

    // Each text the fake hears ends up on a line of its own, after its arguments.
    Synthesizer Recorder(bool onStdin = true) => new("fake", Script("fake-synth",
        onStdin ? $"for a in \"$@\"; do printf '[%s]' \"$a\" >> '{Out()}'; done; cat >> '{Out()}'; echo >> '{Out()}'"
                : $"printf '%s\\n' \"$1\" >> '{Out()}'"),
        onStdin ? ["-v", "cmn"] : [], TextOnStdin: onStdin);

    /// <summary>
    /// Polls about every 10 ms and fails the test after 10 seconds, naming what was awaited.
    /// </summary>
    static void WaitFor(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out waiting: " + what);
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Covers quotes, command substitution, redirection and a text that starts like an option.
    /// </summary>
    public static TheoryData<string> Hostile => new()
    {
        "他说\"快跑\"; rm -rf ~",
        "$(touch HACKED) `touch HACKED` ${HOME}",
        "'单引号' & | > < * ? \\ 结束",
        "-v en --help",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Texts_with_shell_characters_reach_the_synthesizer_as_plain_text(string text)
    {
        if (!Unix) return;
        foreach (bool onStdin in new[] { true, false })
        {
            // Both rounds write to the same file. Without the delete, the first round's line would
            // satisfy the second wait at once.
            File.Delete(Out());
            var speech = Make(Recorder(onStdin));
            speech.Say(text);
            // The newline is the script's last write, so a half-written text does not end the
            // wait.
            WaitFor(() => Heard().EndsWith('\n'), "the fake synthesizer");
            Assert.Equal(onStdin ? "[-v][cmn]" + text + "\n" : text + "\n", Heard());
            speech.Dispose();
        }
        // A touch run by a shell would leave its file in the working directory, so the script
        // folder and the test's own directory are both checked.
        Assert.False(File.Exists(Path.Combine(_dir, "HACKED")));
        Assert.False(File.Exists("HACKED"));
    }

    [Fact]
    public void A_burst_of_texts_starts_one_process_with_the_last_of_them()
    {
        if (!Unix) return;
        var speech = Make(Recorder());
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 30; i++) speech.Say("选项 " + i);
        Assert.True(clock.ElapsedMilliseconds < 200, "Say must not wait for the synthesizer");
        WaitFor(() => Heard().EndsWith('\n'), "the fake synthesizer");
        // Four times the 50 ms Settle: a second process would have time to show up before the
        // count is checked.
        Thread.Sleep(200);
        Assert.Equal(1, speech.Started);
        Assert.Equal("[-v][cmn]选项 29\n", Heard());
    }

    [Fact]
    public void A_new_text_cuts_off_the_one_being_read_and_a_stop_silences_it()
    {
        if (!Unix) return;
        // Reads its text, then goes on "speaking" until it is killed.
        var slow = new Synthesizer("slow", Script("slow-synth", $"cat >> '{Out()}'; echo >> '{Out()}'; exec sleep 600"), [], TextOnStdin: true);
        // The script's cat ends only when its input is closed, so a finished line shows that the
        // runner closed it. Its exec puts sleep in the shell's place, so killing that one process
        // ends it.
        var speech = Make(slow);
        speech.Say("第一页");
        WaitFor(() => Heard() == "第一页\n", "the first page");
        Assert.True(speech.Speaking);
        speech.Say("第二页");
        WaitFor(() => Heard() == "第一页\n第二页\n", "the second page");
        Assert.Equal(2, speech.Started);
        Assert.True(speech.Killed >= 1);
        speech.Stop();
        WaitFor(() => !speech.Speaking, "the stop");
        // One kill for the first page, cut off by the second, and one for the stop.
        Assert.Equal(2, speech.Killed);
    }

    [Fact]
    public void A_stuck_synthesizer_is_killed_once_it_outlives_its_text_and_reported_once()
    {
        if (!Unix) return;
        var stuck = new Synthesizer("stuck", Script("stuck-synth", "exec sleep 600"), [], TextOnStdin: true);
        var speech = Make(stuck, limit: TimeSpan.FromMilliseconds(300));
        speech.Say("暂停");
        // Waiting for the start comes first, since Speaking could still be false before it and
        // pass for the kill.
        WaitFor(() => speech.Started == 1, "the start");
        WaitFor(() => !speech.Speaking, "the kill");
        speech.Say("继续");
        WaitFor(() => speech.Started == 2 && !speech.Speaking, "the second kill");
        Assert.Equal(2, speech.Killed);
        Assert.Single(_warnings);
    }

    [Fact]
    public void A_synthesizer_that_cannot_start_is_reported_once_and_the_caller_goes_on()
    {
        if (!Unix) return;
        var gone = new Synthesizer("gone", Path.Combine(_dir, "no-such-synth"), [], TextOnStdin: true);
        var speech = Make(gone);
        speech.Say("离开");
        WaitFor(() => _warnings.Count == 1, "the warning");
        var clock = Stopwatch.StartNew();
        // The 80 ms pause is longer than Settle, so these texts do not merge into one burst and
        // the missing program is met repeatedly, still with one warning.
        for (int i = 0; i < 5; i++) { speech.Say("离开"); Thread.Sleep(80); }
        Assert.True(clock.ElapsedMilliseconds < 2000);
        Assert.Single(_warnings);
        Assert.Equal(0, speech.Started);
        speech.Dispose();
        speech.Say("关闭之后");   // ignored, not a failure
    }

    [Fact]
    public void The_unix_synthesizers_are_found_on_the_search_path_in_order()
    {
        if (!Unix) return;
        string a = Path.Combine(_dir, "a"), b = Path.Combine(_dir, "b");
        Directory.CreateDirectory(a);
        Directory.CreateDirectory(b);
        string path = a + Path.PathSeparator + b;
        Assert.Null(Synthesizer.ForUnix(path));

        File.WriteAllText(Path.Combine(a, "espeak-ng"), "not a program");   // not executable: not a synthesizer
        Assert.Null(Synthesizer.ForUnix(path));

        var spd = Script("b/spd-say", "exit 0");
        var found = Synthesizer.ForUnix(path);
        Assert.Equal(("spd-say", spd), (found.Name, found.Program));
        Assert.NotNull(found.StopArguments);

        // Both programs now sit in folder b, so the preference for espeak-ng decides, not the
        // folder order. The non-executable file of that name in folder a is still passed over.
        var espeak = Script("b/espeak-ng", "exit 0");
        found = Synthesizer.ForUnix(path);
        Assert.Equal(("espeak-ng", espeak), (found.Name, found.Program));
        Assert.Equal(["-v", "cmn", "-b", "1", "--stdin"], found.Arguments);
        Assert.True(found.TextOnStdin);
    }
}
