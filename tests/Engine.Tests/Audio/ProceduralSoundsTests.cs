/*
 * Checks the generated sound effects as raw 16-bit samples: length, loudness, fade-out,
 * repeatability and direction of pitch. Most tests call ProceduralSounds.Generate directly and
 * measure the array, with no host or backend. The last theory tests the distance rolloff of
 * Engine.Audio instead, through a request built by hand.
 */
using System.Numerics;

namespace Quillbash.Engine.Tests.Audio;

public sealed class ProceduralSoundsTests
{
    /// <summary>
    /// Builds the cases from the engine's own list of names, so a sound added there is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> AllNames()
    {
        var d = new TheoryData<string>();
        foreach (var n in ProceduralSounds.Names) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_sound_is_audible_of_its_length_and_within_full_scale(string name)
    {
        foreach (int rate in new[] { 22050, 44100 })
        {
            var pcm = ProceduralSounds.Generate(name, rate)!;
            Assert.Equal((int)MathF.Round(ProceduralSounds.Durations[name] * rate), pcm.Length);
            // Samples are widened to int first, because Math.Abs on a short throws for -32768.
            int peak = pcm.Max(s => Math.Abs((int)s));
            // The peak alone could come from a single spike; the root mean square makes the whole
            // clip carry some level.
            double rms = Math.Sqrt(pcm.Average(s => (double)s * s));
            Assert.InRange(peak, (int)(short.MaxValue * ProceduralSounds.PeakLevel) - 2, (int)(short.MaxValue * ProceduralSounds.PeakLevel) + 2);
            Assert.True(rms > 600, $"{name} at {rate} Hz: RMS {rms:0} is too quiet");
            // The tail fades to nothing, so the end of a clip never clicks.
            Assert.True(Math.Abs((int)pcm[^1]) < 200, $"{name} ends on {pcm[^1]}");
        }
    }

    [Fact]
    public void The_sounds_are_the_same_every_time_and_differ_from_each_other()
    {
        Assert.Equal(ProceduralSounds.Generate(ProceduralSounds.Hit), ProceduralSounds.Generate(ProceduralSounds.Hit));
        var all = ProceduralSounds.Names.Select(n => ProceduralSounds.Generate(n)!).ToList();
        // Starting j after i compares each pair once and never a sound with itself.
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                Assert.False(all[i].AsSpan().SequenceEqual(all[j]));
    }

    [Fact]
    public void A_jump_rises_in_pitch_and_a_death_falls()
    {
        Assert.True(ZeroCrossingRate(ProceduralSounds.Generate(ProceduralSounds.Jump)!, late: true) > ZeroCrossingRate(ProceduralSounds.Generate(ProceduralSounds.Jump)!, late: false));
        Assert.True(ZeroCrossingRate(ProceduralSounds.Generate(ProceduralSounds.Death)!, late: true) < ZeroCrossingRate(ProceduralSounds.Generate(ProceduralSounds.Death)!, late: false));
    }

    /// <summary>
    /// Estimates pitch in one half of a clip as sign changes per sample: a higher tone crosses zero
    /// more often. Dividing by the half's length keeps the two halves comparable when the sample
    /// count is odd. A zero sample counts as positive.
    /// </summary>
    static double ZeroCrossingRate(short[] pcm, bool late)
    {
        int from = late ? pcm.Length / 2 : 0, to = late ? pcm.Length : pcm.Length / 2;
        int crossings = 0;
        for (int i = from + 1; i < to; i++) if ((pcm[i - 1] < 0) != (pcm[i] < 0)) crossings++;
        return crossings / (double)(to - from);
    }

    [Fact]
    public void Unknown_names_give_nothing_and_bad_rates_are_refused()
    {
        Assert.Null(ProceduralSounds.Generate("nope"));
        Assert.Equal(0, ProceduralSounds.SampleCount("nope"));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralSounds.Generate(ProceduralSounds.Hit, 0));
    }

    /// <summary>
    /// With a range of 1 to 11, linear at 6 gives (11 - 6) / 10 = 0.5, while logarithmic gives
    /// minimum over distance, 1 / 6. At 11 the logarithmic curve would still be 1 / 11, so the
    /// expected 0 shows a cutoff at the maximum.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 6f, 1f / 6f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 11f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 0f)]
    public void Distance_fades_by_the_rolloff_mode(AudioRolloffMode mode, float distance, float expected)
    {
        var r = new AudioPlayRequest("hit") { spatial = true, position = new Vector2(distance, 0), minDistance = 1f, maxDistance = 11f, rolloff = mode };
        Engine.Audio.ComputeGainAndPan(r, Vector2.Zero, out float gain, out _);
        Assert.Equal(expected, gain, 3);
    }
}
