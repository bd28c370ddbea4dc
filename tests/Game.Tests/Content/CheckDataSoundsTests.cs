/*
 * Checks that check-data reports wrong sound names and store products that do not fit their
 * rewards. Each test damages a ContentCopy, runs CheckData once and looks for a line with the
 * right file, line number and wording. The expected line numbers are looked up in the damaged copy
 * rather than written down, so they stay right when the shipped files change.
 */
namespace Quillbash.Game.Tests;

public sealed class CheckDataSoundsTests : IDisposable
{
    readonly ContentCopy copy = new();

    public void Dispose() => copy.Dispose();

    /// <summary>
    /// One output line must hold the place and all fragments, but the fragments may come in any
    /// order. The full text is only for the failure message.
    /// </summary>
    static void Has(string[] lines, string text, string fileAndLine, params string[] fragments) =>
        Assert.True(lines.Any(l => l.StartsWith(fileAndLine + ": ", StringComparison.Ordinal) && fragments.All(f => l.Contains(f, StringComparison.Ordinal))),
            $"expected '{fileAndLine}: ...{string.Join("...", fragments)}...' in:\n{text}");

    [Fact]
    public void A_sound_name_that_names_no_sound_is_reported_with_its_file_line_and_field()
    {
        const string jab = "DB/Combat/Arjun/Arjun-Jab.json", shot = "DB/Combat/Projectiles/Projectile-Fireball.json", audio = "DB/Audio/AudioManagerData.json";
        copy.Edit(jab, "\"startUpClip\": \"swingLight\"", "\"startUpClip\": \"Swing\"");
        // Only the case differs from a real sound name, so the report must offer 'hitLight' as the
        // near match.
        copy.Edit(jab, "\"connectedClip\": \"hitLight\"", "\"connectedClip\": \"HitLight\"");
        copy.Edit(shot, "\"launchClip\": \"projectileLaunch\"", "\"launchClip\": \"zap\"");
        copy.Edit(audio, "\"clip\": \"musicMenu\"", "\"clip\": \"menuTune\"");

        var (code, lines, text) = copy.CheckData();
        Assert.Equal(1, code);
        // Line searches for the new text, so it has to run after the edits.
        Has(lines, text, $"{jab}:{copy.Line(jab, "\"Swing\"")}", "soundSettings.startUpClip", "'Swing'");
        Has(lines, text, $"{jab}:{copy.Line(jab, "\"HitLight\"")}", "soundSettings.connectedClip", "differ by case", "'hitLight'");
        Has(lines, text, $"{shot}:{copy.Line(shot, "zap")}", "launchClip", "'zap'");
        Has(lines, text, $"{audio}:{copy.Line(audio, "menuTune")}", "musicsData[0].clip", "no music");
    }

    [Fact]
    public void A_store_product_without_its_reward_or_with_a_gold_price_is_reported()
    {
        copy.Delete("DB/Rewards/Skins/charlie1.json");
        var (code, lines, text) = copy.CheckData();
        Assert.Equal(1, code);
        Assert.Contains(lines, l => l.Contains("com.quillbash.zonka.charlie1") && l.Contains("'charlie1'") && l.Contains("no reward"));
        // Removing one reward must not bring this other name into the report.
        Assert.DoesNotContain("supporter2020badge", text);
    }

    [Fact]
    public void A_store_reward_sold_for_gold_too_is_reported_at_its_gold_field()
    {
        const string skin = "DB/Rewards/Skins/charlie1.json";
        // 4294967295 is the largest uint. With 500 in its place the store reward would be on sale
        // for gold too, and the message must name the value expected there.
        copy.Edit(skin, "\"gold\": 4294967295", "\"gold\": 500");
        var (code, lines, text) = copy.CheckData();
        Assert.Equal(1, code);
        Has(lines, text, $"{skin}:{copy.Line(skin, "\"gold\"")}", "com.quillbash.zonka.charlie1", "4294967295");
    }
}
