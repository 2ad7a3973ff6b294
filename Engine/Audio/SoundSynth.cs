using System.Text.Json;

namespace Haoli.Engine;

/// <summary>
/// Renders a small synthesis document into samples, once, at load:
/// <code>
/// { "volume": 0.8,                      master gain (default 1)
///   "loop": 2,                           optional: a seamless loop; the last so many seconds are
///                                        cross-faded into the start and the sound is that much shorter
///   "layers": [ {                        or the layer's keys at the top level for a single layer
///     "waveform": "sine" | "square" | "saw" | "triangle" | "noise" | "crackle",
///     "frequency": 440, "sweep": -800,   start pitch in Hz and its change in Hz per second
///     "start": 0, "duration": 0.2,       seconds
///     "attack": 0.005, "decay": 0.05,    linear fade-in at the start, fade-out at the end
///     "fall": 0,                         exponential fall of the level, per second (a struck sound)
///     "volume": 0.5, "duty": 0.5,        layer gain; pulse width of the square
///     "lowpass": 0, "highpass": 0,       one-pole filter corners in Hz (0: off)
///     "density": 40,                     crackle: clicks per second
///     "repeat": 1, "every": 0.15,        the layer again every so many seconds
///     "seed": 1 } ] }
/// </code>
/// Noise is seeded, so a document always renders the same samples. The result is clipped to [-1, 1].
/// A sound lasts at most 30 s, a layer repeats at most 1000 times and all copies of all layers add up
/// to at most 120 s, so a wrong document fails at once instead of rendering for minutes.
/// </summary>
public static class SoundSynth
{
    const int Rate = SoundClip.SampleRate;
    const float MaxSeconds = 30f;
    const float MaxRendered = 120f;
    const int MaxRepeat = 1000;
    const float ParallelSeconds = 10f;

    enum Wave { Sine, Square, Saw, Triangle, Noise, Crackle }

    sealed class Layer
    {
        public string Waveform = "sine";
        public Wave Wave;
        public float Frequency = 440, Sweep, Start, Duration = 0.2f, Attack = 0.005f, Decay = 0.02f, Fall, Volume = 1, Duty = 0.5f;
        public float Lowpass, Highpass, Density = 40, Every;
        public int Repeat = 1;
        public uint Seed = 1;
    }

    public static float[] Render(string json, string name = "sound")
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{name}: a sound document must be a JSON object");
        float master = 1f, loop = 0f;
        var layers = new List<Layer>();
        if (root.TryGetProperty("loop", out var lv))
        {
            if (lv.ValueKind != JsonValueKind.Number || !(lv.GetSingle() >= 0)) throw new FormatException($"{name}: \"loop\" must be a number of seconds, 0 or more");
            loop = lv.GetSingle();
        }
        if (root.TryGetProperty("layers", out var ls))
        {
            if (ls.ValueKind != JsonValueKind.Array) throw new FormatException($"{name}: \"layers\" must be a list of layers");
            if (root.TryGetProperty("volume", out var mv))
            {
                if (mv.ValueKind != JsonValueKind.Number) throw new FormatException($"{name}: \"volume\" must be a number");
                master = mv.GetSingle();
            }
            uint i = 1;
            foreach (var l in ls.EnumerateArray()) layers.Add(ReadLayer(l, name, i++));
        }
        else layers.Add(ReadLayer(root, name, 1));

        float end = 0, rendered = 0;
        foreach (var l in layers)
        {
            end = Math.Max(end, l.Start + (l.Repeat - 1) * l.Every + l.Duration);
            rendered += l.Repeat * l.Duration;
        }
        if (end > MaxSeconds) throw new FormatException($"{name}: {end:0.##} s is longer than {MaxSeconds} s");
        // Overlapping copies add no length but still cost time to render.
        if (rendered > MaxRendered) throw new FormatException($"{name}: its layers add up to {rendered:0.##} s of sound, more than {MaxRendered} s");
        var mix = new float[(int)MathF.Ceiling(end * Rate)];
        // A long bed (the title's rain) renders its layers side by side, each into its own buffer,
        // then adds them in document order: the same sums, so the same samples, as one after another.
        var copies = new List<(Layer layer, float start, uint seed)>();
        foreach (var l in layers)
            for (int r = 0; r < l.Repeat; r++) copies.Add((l, l.Start + r * l.Every, l.Seed + (uint)r * 7919u));
        if (copies.Count > 1 && rendered >= ParallelSeconds)
        {
            var parts = new float[copies.Count][];
            Parallel.For(0, copies.Count, i =>
            {
                var (l, start, seed) = copies[i];
                parts[i] = new float[Span(mix, l, start).Length];
                AddLayer(parts[i], l, seed);
            });
            for (int k = 0; k < parts.Length; k++)
            {
                var into = Span(mix, copies[k].layer, copies[k].start);
                var part = parts[k];
                for (int i = 0; i < part.Length; i++) into[i] += part[i];
            }
        }
        else foreach (var (l, start, seed) in copies) AddLayer(Span(mix, l, start), l, seed);
        if (loop > 0) mix = FoldLoop(mix, loop, name);
        for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i] * master, -1f, 1f);
        return mix;
    }

    // The tail fades out over the head as the head fades in (equal power: the beds are mostly noise),
    // so the last sample runs straight on into the first.
    static float[] FoldLoop(float[] mix, float seconds, string name)
    {
        int fade = (int)(seconds * Rate);
        int length = mix.Length - fade;
        if (fade <= 0) return mix;
        if (length < fade) throw new FormatException($"{name}: a {seconds:0.##} s loop needs a sound at least twice as long");
        var looped = new float[length];
        Array.Copy(mix, looped, length);
        for (int i = 0; i < fade; i++)
        {
            float t = (i + 0.5f) / fade;
            looped[i] = mix[i] * MathF.Sqrt(t) + mix[length + i] * MathF.Sqrt(1f - t);
        }
        return looped;
    }

    static Layer ReadLayer(JsonElement e, string name, uint index)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{name}: a layer must be an object");
        var l = new Layer { Seed = index };
        foreach (var p in e.EnumerateObject())
        {
            bool known;
            try { known = Set(l, p.Name, p.Value); }
            catch (Exception x) when (x is InvalidOperationException or FormatException)
            {
                throw new FormatException($"{name}: \"{p.Name}\" cannot be {p.Value.GetRawText()}");
            }
            if (!known) throw new FormatException($"{name}: unknown sound key \"{p.Name}\"");
        }
        l.Wave = l.Waveform switch
        {
            "sine" => Wave.Sine,
            "square" => Wave.Square,
            "saw" => Wave.Saw,
            "triangle" => Wave.Triangle,
            "noise" => Wave.Noise,
            "crackle" => Wave.Crackle,
            _ => throw new FormatException($"{name}: unknown waveform \"{l.Waveform}\""),
        };
        if (!(l.Duration > 0) || l.Start < 0 || l.Attack < 0 || l.Decay < 0 || l.Repeat < 1 || l.Every < 0 || l.Frequency < 0)
            throw new FormatException($"{name}: a layer needs a positive duration and no negative times");
        if (l.Repeat > MaxRepeat) throw new FormatException($"{name}: a layer repeats at most {MaxRepeat} times, not {l.Repeat}");
        if (l.Seed == 0) l.Seed = 1;
        return l;
    }

    static bool Set(Layer l, string key, JsonElement v)
    {
        switch (key)
        {
            case "waveform": l.Waveform = v.GetString(); break;
            case "frequency": l.Frequency = v.GetSingle(); break;
            case "sweep": l.Sweep = v.GetSingle(); break;
            case "start": l.Start = v.GetSingle(); break;
            case "duration": l.Duration = v.GetSingle(); break;
            case "attack": l.Attack = v.GetSingle(); break;
            case "decay": l.Decay = v.GetSingle(); break;
            case "fall": l.Fall = v.GetSingle(); break;
            case "volume": l.Volume = v.GetSingle(); break;
            case "duty": l.Duty = v.GetSingle(); break;
            case "lowpass": l.Lowpass = v.GetSingle(); break;
            case "highpass": l.Highpass = v.GetSingle(); break;
            case "density": l.Density = v.GetSingle(); break;
            case "repeat": l.Repeat = v.GetInt32(); break;
            case "every": l.Every = v.GetSingle(); break;
            case "seed": l.Seed = v.GetUInt32(); break;
            case "layers": case "loop": break;
            default: return false;
        }
        return true;
    }

    // The samples a copy of a layer starting at `start` covers.
    static Span<float> Span(float[] mix, Layer l, float start)
    {
        int first = (int)(start * Rate);
        return mix.AsSpan(first, Math.Min((int)(l.Duration * Rate), mix.Length - first));
    }

    static void AddLayer(Span<float> into, Layer l, uint seed)
    {
        int count = into.Length;
        double phase = 0;
        uint rng = seed * 2654435761u | 1;
        float lpState = 0, hpState = 0, hpPrev = 0, burst = 0;
        float lpA = l.Lowpass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * l.Lowpass / Rate) : 1f;
        float hpA = l.Highpass > 0 ? MathF.Exp(-2f * MathF.PI * l.Highpass / Rate) : 0f;
        float clickChance = l.Density / Rate;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float f = Math.Max(l.Frequency + l.Sweep * t, 1f);
            phase += f / Rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float s;
            switch (l.Wave)
            {
                case Wave.Sine: s = MathF.Sin(2f * MathF.PI * p); break;
                case Wave.Square: s = p < l.Duty ? 1f : -1f; break;
                case Wave.Saw: s = 2f * p - 1f; break;
                case Wave.Triangle: s = 1f - 4f * MathF.Abs(p - 0.5f); break;
                case Wave.Noise: s = Noise(ref rng); break;
                default:
                    // Crackle: sparse clicks, each a burst of noise that dies within a few milliseconds.
                    if ((Next(ref rng) >> 8) / 16777216f < clickChance) burst = 0.5f + 0.5f * ((Next(ref rng) >> 8) / 16777216f);
                    s = burst * Noise(ref rng);
                    burst *= 0.992f;
                    break;
            }
            if (l.Lowpass > 0) { lpState += lpA * (s - lpState); s = lpState; }
            if (l.Highpass > 0) { float y = hpA * (hpState + s - hpPrev); hpPrev = s; hpState = y; s = y; }
            float env = 1f;
            if (l.Attack > 0 && t < l.Attack) env = t / l.Attack;
            float left = l.Duration - t;
            if (l.Decay > 0 && left < l.Decay) env *= Math.Max(left / l.Decay, 0f);
            if (l.Fall > 0) env *= MathF.Exp(-l.Fall * t);
            into[i] += s * env * l.Volume;
        }
    }

    static uint Next(ref uint x) { x ^= x << 13; x ^= x >> 17; x ^= x << 5; return x; }
    static float Noise(ref uint x) => (Next(ref x) >> 8) / 8388608f - 1f;
}
