namespace Quillbash.Engine;

/// <summary>
/// The game's sound effects, made from small waveforms at start-up instead of sample files:
/// noise bursts and sine sweeps shaped by envelopes, as mono 16-bit PCM. The same name and rate
/// always give the same samples.
/// </summary>
public static class ProceduralSounds
{
    public const int DefaultSampleRate = 22050;

    /// <summary>Peak level every sound is scaled to, as a fraction of full scale.</summary>
    public const float PeakLevel = 0.8f;

    public const string Hit = "hit";
    public const string Block = "block";
    public const string PerfectBlock = "perfectBlock";
    public const string Dash = "dash";
    public const string Jump = "jump";
    public const string Land = "land";
    public const string Death = "death";
    public const string Respawn = "respawn";
    public const string UIClick = "uiClick";
    public const string CountdownBeep = "countdownBeep";
    public const string Fight = "fight";

    /// <summary>Every clip this class can make, with its length in seconds.</summary>
    public static readonly IReadOnlyDictionary<string, float> Durations = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        [Hit] = 0.14f,
        [Block] = 0.18f,
        [PerfectBlock] = 0.4f,
        [Dash] = 0.28f,
        [Jump] = 0.18f,
        [Land] = 0.12f,
        [Death] = 0.75f,
        [Respawn] = 0.5f,
        [UIClick] = 0.04f,
        [CountdownBeep] = 0.16f,
        [Fight] = 0.65f,
    };

    public static IEnumerable<string> Names => Durations.Keys;

    /// <summary>Number of samples of a clip at a rate (0 for an unknown clip).</summary>
    public static int SampleCount(string name, int sampleRate = DefaultSampleRate) =>
        Durations.TryGetValue(name ?? "", out var s) && sampleRate > 0 ? (int)MathF.Round(s * sampleRate) : 0;

    /// <summary>The clip's samples, or none for a name this class does not know.</summary>
    public static short[]? Generate(string name, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate is < 4000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int n = SampleCount(name, sampleRate);
        if (n == 0) return null;
        var buf = new float[n];
        float sr = sampleRate;
        var rng = new SeededRandom((ulong)StableHash(name));
        switch (name)
        {
            case Hit:
                Noise(buf, sr, rng, 0.9f, attack: 0.002f, decay: 0.035f, lowPassHz: 2500f);
                Sweep(buf, sr, 190f, 55f, 0.9f, attack: 0.002f, decay: 0.05f);
                break;
            case Block:
                Sweep(buf, sr, 820f, 760f, 0.5f, attack: 0.001f, decay: 0.06f);
                Sweep(buf, sr, 1230f, 1180f, 0.35f, attack: 0.001f, decay: 0.045f);
                Noise(buf, sr, rng, 0.35f, attack: 0.001f, decay: 0.02f, lowPassHz: 5000f);
                break;
            case PerfectBlock:
                Sweep(buf, sr, 1320f, 1320f, 0.55f, attack: 0.002f, decay: 0.16f);
                Sweep(buf, sr, 1980f, 1980f, 0.35f, attack: 0.002f, decay: 0.12f);
                Sweep(buf, sr, 2640f, 2640f, 0.2f, attack: 0.002f, decay: 0.08f);
                break;
            case Dash:
                Whoosh(buf, sr, rng, 0.9f, 400f, 3000f);
                break;
            case Jump:
                Sweep(buf, sr, 280f, 720f, 0.8f, attack: 0.005f, decay: 0.09f);
                break;
            case Land:
                Sweep(buf, sr, 130f, 45f, 0.9f, attack: 0.002f, decay: 0.05f);
                Noise(buf, sr, rng, 0.3f, attack: 0.001f, decay: 0.03f, lowPassHz: 900f);
                break;
            case Death:
                Sweep(buf, sr, 440f, 70f, 0.8f, attack: 0.01f, decay: 0.35f, vibratoHz: 9f, vibratoDepth: 0.04f);
                Noise(buf, sr, rng, 0.25f, attack: 0.005f, decay: 0.2f, lowPassHz: 1200f);
                break;
            case Respawn:
                Sweep(buf, sr, 300f, 900f, 0.6f, attack: 0.04f, decay: 0.25f);
                Sweep(buf, sr, 450f, 1350f, 0.3f, attack: 0.06f, decay: 0.2f);
                break;
            case UIClick:
                Sweep(buf, sr, 2000f, 1800f, 0.8f, attack: 0.001f, decay: 0.012f);
                break;
            case CountdownBeep:
                Sweep(buf, sr, 880f, 880f, 0.8f, attack: 0.004f, decay: 0.07f);
                break;
            case Fight:
                Sweep(buf, sr, 440f, 440f, 0.45f, attack: 0.01f, decay: 0.3f, harmonics: 4);
                Sweep(buf, sr, 660f, 660f, 0.35f, attack: 0.01f, decay: 0.3f, harmonics: 3);
                Sweep(buf, sr, 880f, 880f, 0.25f, attack: 0.01f, decay: 0.25f, harmonics: 2);
                Noise(buf, sr, rng, 0.2f, attack: 0.002f, decay: 0.04f, lowPassHz: 3000f);
                break;
        }
        return ToPcm(buf);
    }

    /// <summary>A sine sweep from <paramref name="fromHz"/> to <paramref name="toHz"/> (exponential in pitch), added into the buffer.</summary>
    static void Sweep(float[] buf, float sr, float fromHz, float toHz, float level, float attack, float decay,
        float vibratoHz = 0f, float vibratoDepth = 0f, int harmonics = 1)
    {
        double phase = 0;
        int n = buf.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / sr;
            float k = n > 1 ? (float)i / (n - 1) : 0f;
            float f = fromHz * MathF.Pow(toHz / fromHz, k);
            if (vibratoHz > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += 2 * Math.PI * f / sr;
            float s = 0f;
            for (int h = 1; h <= harmonics; h++) s += MathF.Sin((float)(phase * h)) / h;
            buf[i] += level * s * Envelope(t, attack, decay, n / sr);
        }
    }

    /// <summary>White noise through a one-pole low-pass, shaped by the envelope, added into the buffer.</summary>
    static void Noise(float[] buf, float sr, SeededRandom rng, float level, float attack, float decay, float lowPassHz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * lowPassHz / sr);
        float y = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / sr;
            y += a * (rng.Range(-1f, 1f) - y);
            buf[i] += level * y * Envelope(t, attack, decay, buf.Length / sr);
        }
    }

    /// <summary>Noise whose low-pass opens then closes while it swells and fades: air rushing past.</summary>
    static void Whoosh(float[] buf, float sr, SeededRandom rng, float level, float lowHz, float highHz)
    {
        float y1 = 0f, y2 = 0f;
        int n = buf.Length;
        for (int i = 0; i < n; i++)
        {
            float k = n > 1 ? (float)i / (n - 1) : 0f;
            float swell = MathF.Sin(MathF.PI * k);
            float cutoff = lowHz + (highHz - lowHz) * swell;
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sr);
            y1 += a * (rng.Range(-1f, 1f) - y1);
            y2 += a * (y1 - y2);
            buf[i] += level * (y1 - y2 * 0.5f) * swell * swell;
        }
    }

    /// <summary>Linear attack, exponential decay, and a short fade at the very end so nothing clicks.</summary>
    static float Envelope(float t, float attack, float decay, float length)
    {
        float e = attack > 0f && t < attack ? t / attack : MathF.Exp(-(t - attack) / Math.Max(decay, 1e-4f));
        float tail = length - t;
        const float fade = 0.005f;
        if (tail < fade) e *= Math.Max(0f, tail / fade);
        return e;
    }

    static short[] ToPcm(float[] buf)
    {
        float peak = 0f;
        foreach (var v in buf) peak = Math.Max(peak, MathF.Abs(v));
        float scale = peak > 1e-6f ? PeakLevel / peak : 0f;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(buf[i] * scale * short.MaxValue), short.MinValue, short.MaxValue);
        return pcm;
    }

    static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }
}
