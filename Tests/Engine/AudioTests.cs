/*
 * Tests sound from two sides: what a SoundSource reports while it plays, and what the game's sound
 * documents and WAV files turn into as samples. The playback tests get a source from Source(),
 * move time by hand with Step and RunFor, and compare IsPlaying with the events kept by the
 * RecordingAudio behind the runtime. The content tests load clips through the runtime's resources
 * or call SoundSynth directly, then measure length, loudness and edges of the sample array. Time
 * moves when a test steps it, so the order of Play, changes and RunFor decides each result.
 */
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

public class AudioTests
{
    /// <summary>
    /// A null folder means the Resources directory beside the test binaries, so those tests hear
    /// the game's real sounds; the WAV test passes a folder of its own.
    /// </summary>
    static HeadlessPlatform Platform(string resources = null) => new(new RuntimeOptions
    {
        ResourceRoot = resources ?? Path.Combine(AppContext.BaseDirectory, "Resources"),
        DataPath = Path.Combine(Path.GetTempPath(), "haoli-audio-tests"),
    });

    /// <summary>
    /// Half the sample rate in samples lasts 0.5 s. They are zeros, which is enough here, because
    /// the playback tests look at timing and events and not at loudness.
    /// </summary>
    static SoundClip HalfSecond() => new("Sound/test", new float[SoundClip.SampleRate / 2]);

    /// <summary>
    /// The clip is set before the one step taken here, so a test receives a source that has already
    /// lived through a frame but has not been played. The cast gives access to the recorded events
    /// and play counts.
    /// </summary>
    static (HeadlessPlatform p, SoundSource src, RecordingAudio audio) Source()
    {
        var p = Platform();
        var src = p.Runtime.CreateObject("Speaker").AddComponent<SoundSource>();
        src.Clip = HalfSecond();
        p.Step();
        return (p, src, (RecordingAudio)p.Runtime.Audio);
    }

    [Fact]
    public void Playing_ends_with_the_clip_and_play_restarts_it()
    {
        var (p, src, audio) = Source();
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.True(src.IsPlaying);
        // 0.4 s is inside the 0.5 s clip, so the voice must still sound.
        p.RunFor(0.4f);
        Assert.True(src.IsPlaying);
        src.Play();                                   // restart from the beginning
        // Since the first Play 0.8 s have now passed, more than the clip lasts; it still plays
        // because the second Play began again from zero.
        p.RunFor(0.4f);
        Assert.True(src.IsPlaying);
        // The position counts from the restart, about 0.4 and not 0.8; the margin allows for time
        // moving in frames.
        Assert.InRange(src.PlaybackTime, 0.39, 0.42);
        // 0.4 + 0.15 = 0.55 s after the restart, just past the end of the clip.
        p.RunFor(0.15f);
        Assert.False(src.IsPlaying);
        Assert.Equal(2, audio.PlayCount("Sound/test"));
        Assert.Equal(AudioEventKind.Stop, audio.Events[1].Kind);   // the first voice was cut for the restart

        // Two seconds are four passes of the half-second clip, so a looping source is ended by
        // Stop and not by its length.
        src.Loop = true;
        src.Play();
        p.RunFor(2f);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(AudioEventKind.Stop, audio.Events[^1].Kind);
    }

    /// <summary>
    /// The pause lasts 1 s, twice the clip. A voice that obeys it stays at its start and still
    /// counts as playing afterwards; one that ignores it has run out at 0.5 s, during the pause.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Global_pause_holds_voices_that_do_not_ignore_it(bool ignorePause, bool playingAfterPause)
    {
        var (p, src, audio) = Source();
        src.IgnoreListenerPause = ignorePause;
        src.Play();
        audio.Paused = true;
        p.RunFor(1f);
        audio.Paused = false;
        Assert.Equal(playingAfterPause, src.IsPlaying);
        // The held voice has its whole 0.5 s left when the pause lifts, so 0.55 s more ends it.
        // For the other case this changes nothing.
        p.RunFor(0.55f);
        Assert.False(src.IsPlaying);
        // The flag must reach the audio backend with the play event, since that is where the pause
        // is applied to a voice.
        Assert.Equal(ignorePause, audio.Events[0].IgnorePause);
    }

    // The voice sounding goes on as it was started; the source must keep telling the truth about it.
    [Theory]
    [InlineData("clip cleared", true, false)]
    [InlineData("clip swapped for a long one", true, false)]
    [InlineData("loop turned off", true, true)]
    [InlineData("pause no longer ignored", true, false)]
    public void Changes_while_sounding_apply_from_the_next_play(string change, bool playingAt1s, bool playingAt3s)
    {
        var (p, src, audio) = Source();
        // Loop and the pause flag are set before Play because the voice takes them when it starts;
        // the switch below changes them under a voice already sounding.
        src.Loop = change == "loop turned off";
        src.IgnoreListenerPause = change == "pause no longer ignored";
        // Two seconds put the check at 1 s inside the clip and the one at 3 s beyond it. At 3 s
        // just the voice started as a loop may still sound: the 60 s clip swapped in must not
        // lengthen the old voice, nor may the new pause hold it.
        src.Clip = new SoundClip("Sound/two", new float[SoundClip.SampleRate * 2]);
        src.Play();
        switch (change)
        {
            case "clip cleared": src.Clip = null; break;
            case "clip swapped for a long one": src.Clip = new SoundClip("Sound/long", new float[SoundClip.SampleRate * 60]); break;
            case "loop turned off": src.Loop = false; break;
            case "pause no longer ignored": src.IgnoreListenerPause = false; audio.Paused = true; break;
        }
        p.RunFor(1f);
        Assert.Equal(playingAt1s, src.IsPlaying);
        p.RunFor(2f);
        Assert.Equal(playingAt3s, src.IsPlaying);
        // Asked also with the clip cleared, where the position has no clip on the source to be
        // measured against.
        Assert.True(src.PlaybackTime >= 0);
        Assert.DoesNotContain(p.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Deactivating_stops_and_an_inactive_or_empty_source_only_warns()
    {
        var (p, src, audio) = Source();
        src.Play();
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Equal(AudioEventKind.Stop, audio.Events[^1].Kind);
        // Play on an inactive object starts no voice, so the count stays at 1, and it leaves the
        // first of the two warnings.
        src.Play();
        Assert.Equal(1, audio.PlayCount("Sound/test"));
        src.SceneObject.SetActive(true);
        src.Clip = null;
        src.Play();
        // One warning for the inactive object and one for the missing clip; nothing else in the
        // test may warn.
        Assert.Equal(2, p.LogSink.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void Play_on_start_plays_once_before_the_first_frame()
    {
        var p = Platform();
        var src = p.Runtime.CreateObject("Door").AddComponent<SoundSource>();
        src.Clip = p.Runtime.Resources.Load<SoundClip>("Sound/door");
        // Set before the first step, so the flag is in place when the source starts. Three steps
        // then show that it plays once and not once a frame.
        src.PlayOnStart = true;
        p.Step(3);
        Assert.Equal(1, ((RecordingAudio)p.Runtime.Audio).PlayCount("Sound/door"));
    }

    [Theory]
    [InlineData("caught", 0.3, 1.0)]
    [InlineData("door", 0.4, 1.0)]
    [InlineData("electric_noise", 0.3, 1.5)]
    [InlineData("plant", 0.1, 0.5)]
    [InlineData("recover", 0.1, 0.5)]
    [InlineData("device_report", 0.2, 0.6)]
    [InlineData("probe_ping", 0.2, 1.0)]
    [InlineData("notebook_page", 0.15, 0.6)]
    [InlineData("click", 0.01, 0.1)]
    [InlineData("footstep", 0.05, 0.3)]
    public void Game_sounds_render_audible_and_unclipped(string name, double minSeconds, double maxSeconds)
    {
        var p = Platform();
        var clip = p.Runtime.Resources.Load<SoundClip>("Sound/" + name);
        Assert.NotNull(clip);
        Assert.InRange(clip.Duration, minSeconds, maxSeconds);
        // The peak is the largest distance from zero on either side. At least 0.1 makes the sound
        // audible, and at most 0.98 keeps it below the full scale of 1.
        float peak = 0;
        foreach (var s in clip.Samples) peak = Math.Max(peak, Math.Abs(s));
        Assert.InRange(peak, 0.1f, 0.98f);
        // Ends quietly: no click at the cut.
        Assert.True(Math.Abs(clip.Samples[^1]) < 0.02f, $"last sample {clip.Samples[^1]}");
    }

    // The scenes' beds loop: the last sample runs on into the first as smoothly as any two neighbours inside.
    [Theory]
    [InlineData("title")]
    [InlineData("office")]
    [InlineData("dataroom")]
    [InlineData("lab")]
    [InlineData("question")]
    public void Ambient_loops_are_quiet_long_and_seamless(string name)
    {
        var clip = Platform().Runtime.Resources.Load<SoundClip>("Sound/Ambience/" + name);
        Assert.NotNull(clip);
        Assert.InRange(clip.Duration, 10, 30);
        var x = clip.Samples;
        // The sum of squares gives the loudness (RMS), and the sum of the distances between
        // neighbours gives the typical step that the seam is judged by.
        double sum = 0, steps = 0;
        float peak = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sum += x[i] * x[i];
            peak = Math.Max(peak, Math.Abs(x[i]));
            if (i > 0) steps += Math.Abs(x[i] - x[i - 1]);
        }
        Assert.InRange(Math.Sqrt(sum / x.Length), 0.02, 0.12);   // a bed under the effects, not over them
        Assert.InRange(peak, 0.05f, 0.6f);
        // The seam may be four average steps wide plus 0.01 for very smooth sounds. With an
        // average step of 0.005 the limit is 0.03.
        Assert.True(Math.Abs(x[0] - x[^1]) < 4 * steps / x.Length + 0.01, $"a jump of {Math.Abs(x[0] - x[^1])} at the loop");
    }

    [Fact]
    public void A_loop_folds_its_tail_into_its_start()
    {
        // A steady tone the loop length does not divide: cut plainly it would jump; folded it does not.
        var plain = SoundSynth.Render("""{ "waveform": "sine", "frequency": 97, "duration": 2, "attack": 0, "decay": 0 }""");
        var looped = SoundSynth.Render("""{ "loop": 0.5, "waveform": "sine", "frequency": 97, "duration": 2, "attack": 0, "decay": 0 }""");
        // The half second folded into the start is taken off the end: 2 s of tone become a 1.5 s
        // loop.
        Assert.Equal(plain.Length - SoundClip.SampleRate / 2, looped.Length);
        Assert.Equal(plain[looped.Length - 1], looped[^1]);   // the body is untouched
        // The first sample matches the one that followed the cut in the plain tone, so going from
        // last to first is the same step the tone would have made. Two decimals suffice for the
        // blend.
        Assert.Equal(plain[looped.Length], looped[0], 2);      // and the start carries on from it
        // The middle lies at 0.75 s, beyond the 0.5 s fold, so it must be exactly the plain tone.
        Assert.Equal(plain[looped.Length / 2], looped[looped.Length / 2]);
    }

    [Fact]
    public void Device_report_is_two_beeps_with_a_gap()
    {
        var clip = Platform().Runtime.Resources.Load<SoundClip>("Sound/device_report");
        // Loudest sample from one time up to, but not including, the other, in seconds. The clip
        // must reach 0.23 s or the last window runs off the array.
        float Peak(double from, double to)
        {
            float m = 0;
            for (int i = (int)(from * SoundClip.SampleRate); i < (int)(to * SoundClip.SampleRate); i++) m = Math.Max(m, Math.Abs(clip.Samples[i]));
            return m;
        }
        Assert.True(Peak(0.02, 0.07) > 0.2f);
        Assert.True(Peak(0.10, 0.15) < 0.01f);
        Assert.True(Peak(0.18, 0.23) > 0.2f);
    }

    // A wrong sound document fails at once with what is wrong, never by rendering for minutes. "At
    // once" is judged by what it allocated, not by the clock: a busy machine must not fail it, and
    // a render of the long ones would allocate tens of megabytes of samples first.
    [Theory]
    [InlineData("""{"layers": 5}""", "\"layers\" must be a list")]
    [InlineData("""{"frequency": "high"}""", "\"frequency\" cannot be \"high\"")]
    [InlineData("""{"repeat": 1.5}""", "\"repeat\" cannot be 1.5")]
    [InlineData("""{"repeat": 2000000000, "duration": 0.01}""", "repeats at most 1000 times")]
    [InlineData("""{"layers": [{"duration": 25, "repeat": 9}]}""", "add up to 225 s")]
    [InlineData("""{"volume": "loud", "layers": []}""", "\"volume\" must be a number")]
    [InlineData("""{"loop": -1, "duration": 4}""", "\"loop\" must be a number of seconds")]
    [InlineData("""{"loop": 1, "duration": 1.5}""", "a 1 s loop needs a sound at least twice as long")]
    public void A_broken_sound_document_names_its_fault_quickly(string json, string message)
    {
        // Counted for this thread, so tests running beside this one add nothing; it works because
        // Render is called directly here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FormatException>(() => SoundSynth.Render(json, "Sound/bad"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("Sound/bad", e.Message);
        Assert.Contains(message, e.Message);
        // The 225 s document would need about 40 MB of floats at 44100 Hz, so staying under 2 MB
        // shows that the total was checked before rendering.
        Assert.True(allocated < 2_000_000, $"allocated {allocated} bytes before refusing");
    }

    [Fact]
    public void Wav_files_read_as_mono_at_the_clip_rate()
    {
        var dir = Path.Combine(Path.GetTempPath(), "haoli-wav", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Sound"));
        var ramp = new float[1000];
        // The ramp runs from -0.5 to 0.499 with 0.001 between neighbours, so sample 700 is 0.2 and
        // a shifted read would show.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 1000f - 0.5f;
        File.WriteAllBytes(Path.Combine(dir, "Sound", "ramp.wav"), WavFile.Write(ramp));
        File.WriteAllBytes(Path.Combine(dir, "Sound", "stereo.wav"), StereoHalfRate(500, 0.5f, -0.25f));
        File.WriteAllText(Path.Combine(dir, "Sound", "bad.json"), """{"waveform": "kazoo"}""");
        var p = Platform(dir);

        var back = p.Runtime.Resources.Load<SoundClip>("Sound/ramp");
        Assert.Equal(1000, back.Samples.Length);
        Assert.Equal(ramp[700], back.Samples[700], 3);

        var stereo = p.Runtime.Resources.Load<SoundClip>("Sound/stereo");
        Assert.Equal(1000, stereo.Samples.Length);           // 22050 Hz doubled
        // (0.5 - 0.25) / 2 = 0.125: the average of the two channels. A sum would give 0.25, the
        // left channel alone 0.5.
        Assert.Equal(0.125f, stereo.Samples[500], 3);         // channels mixed

        // A document that cannot be rendered gives null from Load and an error in the log naming
        // the bad value, whereas a direct call to Render throws.
        Assert.Null(p.Runtime.Resources.Load<SoundClip>("Sound/bad"));
        Assert.Contains(p.LogSink.Messages(LogLevel.Error), m => m.Contains("kazoo"));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Builds a 16-bit stereo PCM file by hand at 22050 Hz, each channel holding one constant
    /// value.
    /// </summary>
    static byte[] StereoHalfRate(int frames, float left, float right)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The sizes follow from 4 bytes a frame: 500 frames give 2000 bytes of data and a RIFF
        // size of 2036. The u8 literals write bare bytes, where a string would get a length prefix
        // and break the header.
        w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVEfmt "u8);
        // The casts to short matter: these fields are two bytes wide, and a plain int would shift
        // everything after it.
        w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(22050); w.Write(22050 * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 4);
        for (int i = 0; i < frames; i++) { w.Write((short)(left * 32767)); w.Write((short)(right * 32767)); }
        return ms.ToArray();
    }
}
