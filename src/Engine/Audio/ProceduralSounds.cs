/*
 * Synthesizes sound effects and music loops as PCM arrays, looked up by name. Generate sizes a
 * float buffer from the length tables, seeds a random generator from the name, and hands both to
 * MakeEffect or MakeMusic. Their helpers add layers into that shared buffer, and ToPcm then scales
 * the finished mix to a fixed peak and converts it to 16-bit. Nothing is cached, so each call
 * renders again. A new effect needs a name constant, an entry in Durations and a case in
 * MakeEffect.
 */
namespace Quillbash.Engine;

/// <summary>
/// The game's sound effects and music loops, made from small waveforms at start-up instead of
/// sample files: noise bursts, pitch sweeps, plucked tones and little chords shaped by envelopes,
/// as mono 16-bit PCM. The same name and rate always give the same samples; the variation a
/// player hears between two plays comes from the pitch and volume the player of the sound picks.
/// </summary>
public static partial class ProceduralSounds
{
    /// <summary>
    /// Half this rate, 11025 Hz, is the highest frequency the samples can carry. The highest tone
    /// written below is the second harmonic of the 2637 Hz coin ping, 5274 Hz, so it fits.
    /// </summary>
    public const int DefaultSampleRate = 22050;

    /// <summary>Peak level every sound is scaled to, as a fraction of full scale.</summary>
    public const float PeakLevel = 0.8f;

    /// <summary>
    /// These strings are lookup keys and also the seed of the noise, through StableHash. Changing
    /// the text of one therefore changes the samples of any sound that uses noise, not only the
    /// name callers must pass.
    /// </summary>
    public const string Hit = "hit";
    public const string HitLight = "hitLight";
    public const string HitHeavy = "hitHeavy";
    public const string SwingLight = "swingLight";
    public const string SwingHeavy = "swingHeavy";
    public const string SwingMove = "swingMove";
    public const string SwingStomp = "swingStomp";
    public const string Block = "block";
    public const string PerfectBlock = "perfectBlock";
    public const string BlockBreak = "blockBreak";
    public const string Dash = "dash";
    public const string Jump = "jump";
    public const string Land = "land";
    public const string WallGrab = "wallGrab";
    public const string Stomp = "stomp";
    public const string ProjectileLaunch = "projectileLaunch";
    public const string ProjectileImpact = "projectileImpact";
    public const string SpecialReady = "specialReady";
    public const string SpecialActivate = "specialActivate";
    public const string Ultimate = "ultimate";
    /// <summary>A knock-out: the fighter's health ran out.</summary>
    public const string Death = "death";
    public const string RingOut = "ringOut";
    public const string Respawn = "respawn";
    public const string UIClick = "uiClick";
    public const string CountdownBeep = "countdownBeep";
    public const string Fight = "fight";
    public const string Victory = "victory";
    public const string Defeat = "defeat";
    public const string DraftPick = "draftPick";
    public const string GoldGain = "goldGain";

    /// <summary>
    /// The music keys have their lengths in MusicDurations rather than Durations, and that is what
    /// sends them to MakeMusic.
    /// </summary>
    public const string MusicMenu = "musicMenu";
    public const string MusicMatch = "musicMatch";

    /// <summary>Every sound effect this class can make, with its length in seconds.</summary>
    public static readonly IReadOnlyDictionary<string, float> Durations = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        [Hit] = 0.16f,
        [HitLight] = 0.11f,
        [HitHeavy] = 0.3f,
        [SwingLight] = 0.12f,
        [SwingHeavy] = 0.24f,
        [SwingMove] = 0.2f,
        [SwingStomp] = 0.22f,
        [Block] = 0.18f,
        [PerfectBlock] = 0.45f,
        [BlockBreak] = 0.42f,
        [Dash] = 0.28f,
        [Jump] = 0.18f,
        [Land] = 0.12f,
        [WallGrab] = 0.1f,
        [Stomp] = 0.38f,
        [ProjectileLaunch] = 0.3f,
        [ProjectileImpact] = 0.32f,
        [SpecialReady] = 0.42f,
        [SpecialActivate] = 0.55f,
        [Ultimate] = 0.9f,
        [Death] = 0.75f,
        [RingOut] = 0.85f,
        [Respawn] = 0.5f,
        [UIClick] = 0.05f,
        [CountdownBeep] = 0.16f,
        [Fight] = 0.7f,
        [Victory] = 1.5f,
        [Defeat] = 1.6f,
        [DraftPick] = 0.3f,
        [GoldGain] = 0.4f,
    };

    /// <summary>The sound effects' names (the music loops are in <see cref="MusicNames"/>).</summary>
    public static IEnumerable<string> Names => Durations.Keys;

    /// <summary>Whether a name is a sound effect or a music loop of this class. Exact: names differ by case.</summary>
    public static bool IsKnown(string? name) => name is not null && (Durations.ContainsKey(name) || MusicDurations.ContainsKey(name));

    /// <summary>Every sound effect and music loop.</summary>
    public static IEnumerable<string> AllNames => Durations.Keys.Concat(MusicDurations.Keys);

    /// <summary>
    /// Looks among the effects first, then the music loops. The 0 for an unknown name is what
    /// SampleCount turns into no samples and Generate into null.
    /// </summary>
    static float LengthOf(string name) =>
        Durations.TryGetValue(name, out var s) ? s : MusicDurations.TryGetValue(name, out var m) ? m : 0f;

    /// <summary>Number of samples of a clip at a rate (0 for an unknown clip).</summary>
    public static int SampleCount(string name, int sampleRate = DefaultSampleRate)
    {
        // A null name becomes an empty one here because a dictionary lookup throws on a null key.
        float s = LengthOf(name ?? "");
        // For example, "hit" lasts 0.16 s, so at 22050 Hz it has 0.16 * 22050 = 3528 samples.
        return s > 0f && sampleRate > 0 ? (int)MathF.Round(s * sampleRate) : 0;
    }

    /// <summary>The clip's samples, or none for a name this class does not know.</summary>
    public static short[]? Generate(string name, int sampleRate = DefaultSampleRate)
    {
        // The rate is checked before the name, so a rate out of range throws even for an unknown
        // clip.
        if (sampleRate is < 4000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int n = SampleCount(name, sampleRate);
        // Unknown and null names leave here, so the hash and the dictionary lookup below never see
        // a null.
        if (n == 0) return null;
        var buf = new float[n];
        float sr = sampleRate;
        // A fresh generator for each call, seeded only by the name, makes the noise repeatable and
        // independent of which clips were made earlier.
        var rng = new SeededRandom(StableHash(name));
        if (MusicDurations.ContainsKey(name))
        {
            MakeMusic(name, buf, sr, rng);
            // Music peaks at 0.8 * 0.8 = 0.64 of full scale, which keeps the loops below the
            // effects played over them.
            return ToPcm(buf, PeakLevel * 0.8f);
        }
        MakeEffect(name, buf, sr, rng);
        return ToPcm(buf, PeakLevel);
    }

    /// <summary>
    /// Layers one effect into the zeroed buffer. The levels matter only relative to each other
    /// within a case, since ToPcm rescales the sum. Noise, Crunch and Whoosh draw from the same
    /// generator, so swapping two of them within a case changes the samples; Sweep and Pluck draw
    /// nothing. A name without a case would leave the buffer silent.
    /// </summary>
    static void MakeEffect(string name, float[] buf, float sr, SeededRandom rng)
    {
        switch (name)
        {
            case Hit:
                Noise(buf, sr, rng, 0.9f, attack: 0.002f, decay: 0.035f, lowPassHz: 2500f);
                // The glide spans the whole clip while the level dies much sooner. Here the tone
                // has dropped to about 37% after 0.052 s, when its pitch is still near 127 Hz, so
                // the final 55 Hz is barely heard.
                Sweep(buf, sr, 190f, 55f, 0.9f, attack: 0.002f, decay: 0.05f);
                break;
            case HitLight:
                Noise(buf, sr, rng, 0.8f, attack: 0.001f, decay: 0.02f, lowPassHz: 4200f);
                Sweep(buf, sr, 320f, 120f, 0.6f, attack: 0.001f, decay: 0.03f);
                break;
            case HitHeavy:
                Noise(buf, sr, rng, 1f, attack: 0.002f, decay: 0.06f, lowPassHz: 1800f);
                Sweep(buf, sr, 150f, 38f, 1f, attack: 0.002f, decay: 0.11f, harmonics: 2);
                Crunch(buf, sr, rng, 0.35f, 0.01f, 0.05f);
                break;
            case SwingLight:
                Whoosh(buf, sr, rng, 0.8f, 900f, 4200f);
                break;
            case SwingHeavy:
                Whoosh(buf, sr, rng, 0.9f, 300f, 2200f);
                Sweep(buf, sr, 110f, 70f, 0.25f, attack: 0.05f, decay: 0.1f);
                break;
            case SwingMove:
                Whoosh(buf, sr, rng, 0.8f, 600f, 3200f);
                Sweep(buf, sr, 500f, 900f, 0.15f, attack: 0.02f, decay: 0.08f);
                break;
            case SwingStomp:
                Sweep(buf, sr, 700f, 180f, 0.5f, attack: 0.01f, decay: 0.12f);
                Whoosh(buf, sr, rng, 0.6f, 400f, 1800f);
                break;
            case Block:
                Sweep(buf, sr, 820f, 760f, 0.5f, attack: 0.001f, decay: 0.06f);
                Sweep(buf, sr, 1230f, 1180f, 0.35f, attack: 0.001f, decay: 0.045f);
                Noise(buf, sr, rng, 0.35f, attack: 0.001f, decay: 0.02f, lowPassHz: 5000f);
                break;
            case PerfectBlock:
                // Equal start and end frequencies give a ratio of 1, hence a steady pitch. The
                // three tones stand at 2:3:4, and the higher ones are quieter and die sooner, as
                // in a struck bell.
                Sweep(buf, sr, 1320f, 1320f, 0.55f, attack: 0.002f, decay: 0.16f);
                Sweep(buf, sr, 1980f, 1980f, 0.35f, attack: 0.002f, decay: 0.12f);
                Sweep(buf, sr, 2640f, 2640f, 0.2f, attack: 0.002f, decay: 0.08f);
                Noise(buf, sr, rng, 0.2f, attack: 0.001f, decay: 0.01f, lowPassHz: 7000f);
                break;
            case BlockBreak:
                Crunch(buf, sr, rng, 0.9f, 0.002f, 0.12f);
                Sweep(buf, sr, 900f, 160f, 0.5f, attack: 0.001f, decay: 0.12f, harmonics: 3);
                Sweep(buf, sr, 120f, 50f, 0.6f, attack: 0.002f, decay: 0.15f);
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
            case WallGrab:
                Noise(buf, sr, rng, 0.7f, attack: 0.001f, decay: 0.015f, lowPassHz: 3000f);
                Sweep(buf, sr, 240f, 180f, 0.5f, attack: 0.001f, decay: 0.025f);
                break;
            case Stomp:
                Sweep(buf, sr, 110f, 32f, 1f, attack: 0.002f, decay: 0.14f, harmonics: 2);
                Noise(buf, sr, rng, 0.6f, attack: 0.001f, decay: 0.08f, lowPassHz: 700f);
                Crunch(buf, sr, rng, 0.25f, 0.005f, 0.06f);
                break;
            case ProjectileLaunch:
                Sweep(buf, sr, 260f, 1100f, 0.55f, attack: 0.01f, decay: 0.12f, harmonics: 2);
                Whoosh(buf, sr, rng, 0.5f, 800f, 4500f);
                break;
            case ProjectileImpact:
                Noise(buf, sr, rng, 0.9f, attack: 0.002f, decay: 0.09f, lowPassHz: 2000f);
                Sweep(buf, sr, 400f, 60f, 0.7f, attack: 0.002f, decay: 0.08f);
                break;
            case SpecialReady:
                // The notes start 0.08 s apart but decay over 0.12 s or more, so each still rings
                // when the next begins.
                Pluck(buf, sr, 0f, 784f, 0.5f, 0.12f);
                Pluck(buf, sr, 0.08f, 1175f, 0.5f, 0.15f);
                Pluck(buf, sr, 0.16f, 1568f, 0.4f, 0.2f);
                break;
            case SpecialActivate:
                // The vibrato swings the pitch by 3% either way, 14 times a second, which makes
                // about 7.7 swings in the 0.55 s clip.
                Sweep(buf, sr, 220f, 880f, 0.6f, attack: 0.03f, decay: 0.2f, harmonics: 3, vibratoHz: 14f, vibratoDepth: 0.03f);
                Whoosh(buf, sr, rng, 0.4f, 500f, 5000f);
                break;
            case Ultimate:
                Sweep(buf, sr, 80f, 40f, 0.9f, attack: 0.01f, decay: 0.4f, harmonics: 3);
                Sweep(buf, sr, 330f, 1320f, 0.5f, attack: 0.05f, decay: 0.3f, harmonics: 2, vibratoHz: 7f, vibratoDepth: 0.05f);
                Whoosh(buf, sr, rng, 0.6f, 300f, 3500f);
                break;
            case Death:
                Sweep(buf, sr, 440f, 70f, 0.8f, attack: 0.01f, decay: 0.35f, vibratoHz: 9f, vibratoDepth: 0.04f);
                Noise(buf, sr, rng, 0.25f, attack: 0.005f, decay: 0.2f, lowPassHz: 1200f);
                break;
            case RingOut:
                Sweep(buf, sr, 1200f, 90f, 0.6f, attack: 0.01f, decay: 0.5f, harmonics: 2);
                Whoosh(buf, sr, rng, 0.5f, 300f, 2500f);
                // The 0.3 s attack makes this low tone swell in under the falling sweep instead of
                // starting with it.
                Sweep(buf, sr, 70f, 35f, 0.5f, attack: 0.3f, decay: 0.2f);
                break;
            case Respawn:
                Sweep(buf, sr, 300f, 900f, 0.6f, attack: 0.04f, decay: 0.25f);
                Sweep(buf, sr, 450f, 1350f, 0.3f, attack: 0.06f, decay: 0.2f);
                break;
            case UIClick:
                Sweep(buf, sr, 2000f, 1800f, 0.8f, attack: 0.001f, decay: 0.012f);
                Noise(buf, sr, rng, 0.15f, attack: 0.0005f, decay: 0.004f, lowPassHz: 8000f);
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
            case Victory:
                // A rising major arpeggio landing on a held chord.
                Pluck(buf, sr, 0f, 523f, 0.5f, 0.15f, harmonics: 3);
                Pluck(buf, sr, 0.14f, 659f, 0.5f, 0.15f, harmonics: 3);
                Pluck(buf, sr, 0.28f, 784f, 0.5f, 0.15f, harmonics: 3);
                // This note and the two below share the start 0.42 s and so form the chord. It has
                // 1.08 s left to ring, a little over two decay times, and the envelope's closing
                // fade removes what remains.
                Pluck(buf, sr, 0.42f, 1047f, 0.55f, 0.5f, harmonics: 3);
                Pluck(buf, sr, 0.42f, 659f, 0.3f, 0.5f, harmonics: 2);
                Pluck(buf, sr, 0.42f, 784f, 0.3f, 0.5f, harmonics: 2);
                break;
            case Defeat:
                // A slow falling minor line ending low.
                Pluck(buf, sr, 0f, 440f, 0.5f, 0.3f, harmonics: 2);
                Pluck(buf, sr, 0.3f, 415f, 0.5f, 0.3f, harmonics: 2);
                Pluck(buf, sr, 0.6f, 392f, 0.5f, 0.3f, harmonics: 2);
                Pluck(buf, sr, 0.9f, 330f, 0.55f, 0.5f, harmonics: 3);
                // Exactly an octave below the note above and started with it, to give the ending
                // weight.
                Pluck(buf, sr, 0.9f, 165f, 0.4f, 0.5f, harmonics: 2);
                break;
            case DraftPick:
                Sweep(buf, sr, 600f, 1200f, 0.5f, attack: 0.005f, decay: 0.08f, harmonics: 2);
                Pluck(buf, sr, 0.06f, 1568f, 0.35f, 0.12f);
                Noise(buf, sr, rng, 0.15f, attack: 0.001f, decay: 0.02f, lowPassHz: 6000f);
                break;
            case GoldGain:
                // Two bright coin pings.
                Pluck(buf, sr, 0f, 1760f, 0.5f, 0.07f, harmonics: 2);
                Pluck(buf, sr, 0.07f, 2637f, 0.55f, 0.18f, harmonics: 2);
                break;
        }
    }

    /// <summary>A sine sweep from <paramref name="fromHz"/> to <paramref name="toHz"/> (exponential in pitch), added into the buffer.</summary>
    static void Sweep(float[] buf, float sr, float fromHz, float toHz, float level, float attack, float decay,
        float vibratoHz = 0f, float vibratoDepth = 0f, int harmonics = 1)
    {
        // Phase is accumulated sample by sample because the frequency keeps changing; computing it
        // as frequency times time would bend the pitch. It is a double so that rounding errors do
        // not build up over thousands of additions.
        double phase = 0;
        int n = buf.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / sr;
            // Progress runs from 0 on the first sample to 1 on the last; the test avoids dividing
            // by zero in a one-sample buffer.
            float k = n > 1 ? (float)i / (n - 1) : 0f;
            // Equal times cover equal musical intervals: from 280 to 720 Hz the midpoint is
            // sqrt(280 * 720), about 449 Hz, not 500. Both frequencies must be above 0.
            float f = fromHz * MathF.Pow(toHz / fromHz, k);
            if (vibratoHz > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            phase += 2 * Math.PI * f / sr;
            float s = 0f;
            // Harmonics weigh 1/h here against 1/h² in Pluck, so the second has half the strength
            // of the first rather than a quarter, and sweeps sound brighter.
            for (int h = 1; h <= harmonics; h++) s += MathF.Sin((float)(phase * h)) / h;
            buf[i] += level * s * Envelope(t, attack, decay, n / sr);
        }
    }

    /// <summary>A plucked note starting at <paramref name="start"/> seconds: fast attack, exponential decay, a few harmonics.</summary>
    static void Pluck(float[] buf, float sr, float start, float hz, float level, float decay, int harmonics = 1)
    {
        // Samples before the start stay untouched, and a start past the end of the buffer adds
        // nothing.
        int from = (int)(start * sr);
        double phase = 0;
        float length = buf.Length / sr;
        for (int i = Math.Max(0, from); i < buf.Length; i++)
        {
            float t = (i - from) / sr;
            phase += 2 * Math.PI * hz / sr;
            float s = 0f;
            for (int h = 1; h <= harmonics; h++) s += MathF.Sin((float)(phase * h)) / (h * h);
            // Time counts from the note's start, so the length passed is what is left of the clip.
            // The closing fade then falls at the end of the buffer for every note.
            buf[i] += level * s * Envelope(t, 0.003f, decay, length - start);
        }
    }

    /// <summary>White noise through a one-pole low-pass, shaped by the envelope, added into the buffer.</summary>
    static void Noise(float[] buf, float sr, SeededRandom rng, float level, float attack, float decay, float lowPassHz)
    {
        // Share of the distance to each new random value that the filter covers per sample. At
        // 2500 Hz and a rate of 22050 it is about 0.51; a lower cutoff gives a smaller share,
        // which is both duller and quieter.
        float a = 1f - MathF.Exp(-2f * MathF.PI * lowPassHz / sr);
        float y = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / sr;
            y += a * (rng.Range(-1f, 1f) - y);
            buf[i] += level * y * Envelope(t, attack, decay, buf.Length / sr);
        }
    }

    /// <summary>Sparse random clicks: something cracking or shattering.</summary>
    static void Crunch(float[] buf, float sr, SeededRandom rng, float level, float attack, float decay)
    {
        float y = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / sr;
            // The second random value is drawn only when a click occurs, so the number of draws
            // depends on the sequence itself. The threshold applies per sample, not per second.
            float impulse = rng.NextFloat() < 0.04f ? rng.Range(-1f, 1f) : 0f;
            // Each click rings briefly instead of lasting one sample: after ten samples about 3%
            // of it is left.
            y = y * 0.7f + impulse;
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
            // Swell goes 0, 1, 0 over the clip, so a dash moves its cutoff from 400 Hz up to 3000
            // Hz in the middle and back.
            float cutoff = lowHz + (highHz - lowHz) * swell;
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / sr);
            y1 += a * (rng.Range(-1f, 1f) - y1);
            y2 += a * (y1 - y2);
            // y2 is a smoother copy of y1, and subtracting half of it thins the low frequencies.
            // The squared swell is practically zero at both ends, so no Envelope call is needed to
            // avoid clicks.
            buf[i] += level * (y1 - y2 * 0.5f) * swell * swell;
        }
    }

    /// <summary>Linear attack, exponential decay, and a short fade at the very end so nothing clicks.</summary>
    static float Envelope(float t, float attack, float decay, float length)
    {
        // An attack of 0 skips the ramp and its division by zero. The decay is the time to fall to
        // about 37%, and its floor keeps the divisor above zero.
        float e = attack > 0f && t < attack ? t / attack : MathF.Exp(-(t - attack) / Math.Max(decay, 1e-4f));
        float tail = length - t;
        const float fade = 0.005f;
        // Fades over the last 5 ms, about 110 samples at the default rate; 2.5 ms before the end
        // the level is halved. The lower bound of 0 stops a time past the end from inverting the
        // signal.
        if (tail < fade) e *= Math.Max(0f, tail / fade);
        return e;
    }

    /// <summary>
    /// Finds the loudest sample first, since the layers can add up to more than 1, then scales
    /// everything by one factor so the balance between them is kept.
    /// </summary>
    static short[] ToPcm(float[] buf, float peakLevel)
    {
        float peak = 0f;
        foreach (var v in buf) peak = Math.Max(peak, MathF.Abs(v));
        // A practically silent buffer becomes all zeros instead of having rounding noise blown up
        // or dividing by zero. Otherwise the loudest sample of an effect lands at 0.8 * 32767,
        // about 26214.
        float scale = peak > 1e-6f ? peakLevel / peak : 0f;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(buf[i] * scale * short.MaxValue), short.MinValue, short.MaxValue);
        return pcm;
    }

    /// <summary>
    /// The 32-bit FNV-1a hash, taken over UTF-16 units. string.GetHashCode would not do, because
    /// .NET varies it between processes and the noise would differ on every run.
    /// </summary>
    static uint StableHash(string s)
    {
        uint h = 2166136261;
        // The multiplication is meant to overflow; uint arithmetic wraps modulo 2^32 here.
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }
}
