namespace Quillbash.Engine;

/// <summary>
/// The two music loops: a calm one for the menus and a driving one for matches. Each is a few bars
/// of bass, arpeggio and drums written into a buffer whose length is a whole number of beats; notes
/// that ring past the end wrap round to the start, so the loop joins without a seam.
/// </summary>
public static partial class ProceduralSounds
{
    const int MenuBpm = 100, MatchBpm = 132, Bars = 4, BeatsPerBar = 4;

    /// <summary>Every music loop this class can make, with its length in seconds.</summary>
    public static readonly IReadOnlyDictionary<string, float> MusicDurations = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        [MusicMenu] = Bars * BeatsPerBar * 60f / MenuBpm,
        [MusicMatch] = Bars * BeatsPerBar * 60f / MatchBpm,
    };

    public static IEnumerable<string> MusicNames => MusicDurations.Keys;

    // A minor, F, C, G: the chord of each bar as MIDI notes (root first).
    static readonly int[][] MenuChords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
    static readonly int[][] MatchChords = { new[] { 57, 60, 64 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };

    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static void MakeMusic(string name, float[] buf, float sr, SeededRandom rng)
    {
        bool match = name == MusicMatch;
        float beat = 60f / (match ? MatchBpm : MenuBpm);
        var chords = match ? MatchChords : MenuChords;
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = chords[bar];
            float barStart = bar * BeatsPerBar * beat;
            float root = Hz(chord[0] - 24);
            if (match)
            {
                for (int e = 0; e < BeatsPerBar * 2; e++)
                    Tone(buf, sr, barStart + e * beat * 0.5f, e % 2 == 0 ? root : root * 2f, 0.32f, beat * 0.3f, 3);
                for (int s = 0; s < BeatsPerBar * 4; s++)
                {
                    int note = chord[(s * 2 + s / 4) % chord.Length] + 12 + (s % 8 == 7 ? 12 : 0);
                    Tone(buf, sr, barStart + s * beat * 0.25f, Hz(note), 0.1f, beat * 0.18f, 2);
                }
                for (int b = 0; b < BeatsPerBar; b++)
                {
                    Kick(buf, sr, barStart + b * beat, 0.7f);
                    if (b % 2 == 1) Snare(buf, sr, rng, barStart + b * beat, 0.35f);
                    for (int h = 0; h < 4; h++) Hat(buf, sr, rng, barStart + (b + h * 0.25f) * beat, h == 2 ? 0.12f : 0.06f);
                }
            }
            else
            {
                Tone(buf, sr, barStart, root, 0.35f, beat * 1.6f, 2);
                Tone(buf, sr, barStart + 2 * beat, root, 0.3f, beat * 1.4f, 2);
                for (int e = 0; e < BeatsPerBar * 2; e++)
                {
                    int note = chord[e % chord.Length] + 12 + (e >= 4 && e % 3 == 0 ? 12 : 0);
                    Tone(buf, sr, barStart + e * beat * 0.5f, Hz(note), 0.14f, beat * 0.6f, 2);
                }
                // A soft pad under the arpeggio: the chord held through the bar.
                foreach (var n in chord) Tone(buf, sr, barStart, Hz(n), 0.05f, beat * 3f, 1, attack: beat);
                Kick(buf, sr, barStart, 0.35f);
                Kick(buf, sr, barStart + 2 * beat, 0.25f);
                for (int b = 0; b < BeatsPerBar; b++) Hat(buf, sr, rng, barStart + (b + 0.5f) * beat, 0.04f);
            }
        }
    }

    /// <summary>Adds <paramref name="length"/> seconds of a voice starting at <paramref name="start"/>, wrapping past the end of the loop.</summary>
    static void Voice(float[] buf, float sr, float start, float length, Func<float, float> sampleAt)
    {
        int n = buf.Length, from = (int)(start * sr), count = Math.Min(n, (int)(length * sr));
        for (int j = 0; j < count; j++) buf[(from + j) % n] += sampleAt(j / sr);
    }

    static void Tone(float[] buf, float sr, float start, float hz, float level, float decay, int harmonics, float attack = 0.004f) =>
        Voice(buf, sr, start, decay * 5f, t =>
        {
            float s = 0f;
            for (int h = 1; h <= harmonics; h++) s += MathF.Sin(2f * MathF.PI * hz * h * t) / (h * h);
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
            return level * s * env;
        });

    static void Kick(float[] buf, float sr, float start, float level) =>
        Voice(buf, sr, start, 0.25f, t =>
        {
            // Pitch falls from 120 Hz to 45 Hz; the phase is the integral of that glide.
            float phase = 2f * MathF.PI * (45f * t + 75f * 0.03f * (1f - MathF.Exp(-t / 0.03f)));
            return level * MathF.Sin(phase) * MathF.Exp(-t / 0.07f);
        });

    static void Snare(float[] buf, float sr, SeededRandom rng, float start, float level)
    {
        float y = 0f;
        Voice(buf, sr, start, 0.18f, t =>
        {
            y += 0.6f * (rng.Range(-1f, 1f) - y);
            return level * (y + 0.3f * MathF.Sin(2f * MathF.PI * 190f * t)) * MathF.Exp(-t / 0.045f);
        });
    }

    static void Hat(float[] buf, float sr, SeededRandom rng, float start, float level)
    {
        float prev = 0f;
        Voice(buf, sr, start, 0.05f, t =>
        {
            float x = rng.Range(-1f, 1f);
            // The difference of two noise samples keeps the highs: a thin metallic tick.
            float high = x - prev;
            prev = x;
            return level * high * MathF.Exp(-t / 0.012f);
        });
    }
}
