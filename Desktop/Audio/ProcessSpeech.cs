using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Haoli.Engine;

namespace Haoli.Desktop.Audio;

/// <summary>
/// Speaks through a synthesizer program, one process at a time, from a worker thread of its own: the
/// game's calls only leave the text and return. A new text kills the process still reading the last
/// one; texts that come quicker than <see cref="Settle"/> apart replace each other before any process
/// starts, so running through a menu starts one process, not one per item. A process that outlives
/// its text by far (<see cref="Limit"/>) is killed. A synthesizer that cannot be started is
/// reported once and then left alone.
/// </summary>
public sealed class ProcessSpeech : ISpeechOutput, IDisposable
{
    /// <summary>Longest text handed over; a page is far shorter.</summary>
    public const int MaxLength = 2000;

    readonly Synthesizer _synth;
    readonly Action<string> _warn;
    readonly object _gate = new();
    readonly AutoResetEvent _wake = new(false);
    readonly Thread _worker;
    string _next;
    bool _cut, _closed, _broken, _stuckReported;
    Process _current;
    DateTime _deadline;

    public ProcessSpeech(Synthesizer synth, Action<string> warn)
    {
        _synth = synth ?? throw new ArgumentNullException(nameof(synth));
        _warn = warn ?? (_ => { });
        _worker = new Thread(Run) { IsBackground = true, Name = "speech" };
        _worker.Start();
    }

    /// <summary>How long texts must stop coming before the last of them is spoken.</summary>
    public TimeSpan Settle { get; init; } = TimeSpan.FromMilliseconds(120);

    /// <summary>How long a process may take over a text before it counts as stuck.</summary>
    public Func<string, TimeSpan> Limit { get; init; } = TimeLimit;

    /// <summary>Generous: a slow voice reads four characters a second, and a program may take a few seconds to start.</summary>
    public static TimeSpan TimeLimit(string text) => TimeSpan.FromSeconds(5 + 0.5 * (text?.Length ?? 0));

    /// <summary>Processes started so far (for tests and the log).</summary>
    public int Started { get; private set; }

    /// <summary>Processes killed so far, cut off or over their time.</summary>
    public int Killed { get; private set; }

    /// <summary>A process is reading now.</summary>
    public bool Speaking
    {
        get { lock (_gate) return _current != null; }
    }

    public void Say(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (text.Length > MaxLength) text = text[..MaxLength];
        lock (_gate)
        {
            if (_closed) return;
            _next = text;
            _cut = true;
        }
        _wake.Set();
    }

    public void Stop()
    {
        lock (_gate)
        {
            if (_closed) return;
            _next = null;
            _cut = true;
        }
        _wake.Set();
    }

    /// <summary>Stops speaking and ends the worker; waits a moment for it at most.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _next = null;
            _cut = true;
        }
        _wake.Set();
        _worker.Join(TimeSpan.FromSeconds(2));
    }

    // ----- the worker -----

    void Run()
    {
        while (true)
        {
            // Woken by a new text or a stop, or every so often while a process reads, to watch its time.
            _wake.WaitOne(_current != null ? 100 : Timeout.Infinite);
            bool cut, closed;
            lock (_gate) { cut = _cut; _cut = false; closed = _closed; }
            if (cut || closed) Cut();
            if (closed) return;
            Watch();
            string text = TakeSettled();
            if (text == null) continue;
            if (_closed) return;
            Start(text);
        }
    }

    // Waits until texts stop coming, keeping only the newest.
    string TakeSettled()
    {
        lock (_gate) if (_next == null) return null;
        while (_wake.WaitOne(Settle))
        {
            lock (_gate)
            {
                _cut = false;
                if (_closed) return null;
            }
        }
        lock (_gate)
        {
            var text = _next;
            _next = null;
            return text;
        }
    }

    void Cut()
    {
        var p = _current;
        if (p != null) Kill(p);
        // A speech service keeps reading after its program is gone.
        if (p != null && _synth.StopArguments != null) RunStop();
    }

    void Watch()
    {
        var p = _current;
        if (p == null) return;
        bool exited;
        try { exited = p.HasExited; }
        catch (InvalidOperationException) { exited = true; }
        if (exited) { Forget(p); return; }
        if (DateTime.UtcNow < _deadline) return;
        if (!_stuckReported)
        {
            _stuckReported = true;
            _warn($"语音合成器 {_synth.Name} 长时间没有结束，已停止它");
        }
        Kill(p);
    }

    void Start(string text)
    {
        if (_broken) return;
        var info = new ProcessStartInfo(_synth.Program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = _synth.TextOnStdin,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (_synth.TextOnStdin) info.StandardInputEncoding = new UTF8Encoding(false);
        foreach (var a in _synth.Arguments) info.ArgumentList.Add(a);
        if (!_synth.TextOnStdin) info.ArgumentList.Add(text);
        Process p;
        try
        {
            p = new Process { StartInfo = info };
            // Whatever it prints is drained and dropped, so a full pipe never holds it up.
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            if (!p.Start()) { p.Dispose(); return; }
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            _broken = true;
            _warn($"语音合成器 {_synth} 无法启动，不再朗读: {e.Message}");
            return;
        }
        Started++;
        lock (_gate) _current = p;
        _deadline = DateTime.UtcNow + Limit(text);
        try
        {
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (_synth.TextOnStdin)
            {
                p.StandardInput.Write(text);
                p.StandardInput.Close();
            }
        }
        // It went before it read the text: nothing to say, nothing to wait for.
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
    }

    void RunStop()
    {
        try
        {
            var info = new ProcessStartInfo(_synth.Program) { UseShellExecute = false, CreateNoWindow = true, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in _synth.StopArguments) info.ArgumentList.Add(a);
            using var p = Process.Start(info);
            if (p != null && !p.WaitForExit(1000)) Kill(p);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException) { }
    }

    void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                Killed++;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
        Forget(p);
    }

    void Forget(Process p)
    {
        lock (_gate) if (_current == p) _current = null;
        p.Dispose();
    }
}
