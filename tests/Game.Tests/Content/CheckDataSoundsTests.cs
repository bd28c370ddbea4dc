using Quillbash.Engine;

namespace Quillbash.Game.Tests;

public sealed class CheckDataSoundsTests : IDisposable
{
    readonly string copy = Path.Combine(Path.GetTempPath(), "zonka-sounds-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        DataBase.Reset();
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
    }

    [Fact]
    public void A_sound_name_that_names_no_sound_is_reported_with_its_file_line_and_field()
    {
        foreach (var f in Directory.GetFiles(ContentPaths.Root, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(ContentPaths.Root, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        void Edit(string relative, string from, string to)
        {
            var p = Path.Combine(copy, relative);
            var text = File.ReadAllText(p);
            Assert.Contains(from, text);
            File.WriteAllText(p, text.Replace(from, to));
        }
        Edit("DB/Combat/Arjun/Arjun-Jab.json", "\"startUpClip\": \"swingLight\"", "\"startUpClip\": \"Swing\"");
        Edit("DB/Combat/Arjun/Arjun-Jab.json", "\"connectedClip\": \"hitLight\"", "\"connectedClip\": \"HitLight\"");
        Edit("DB/Combat/Projectiles/Projectile-Fireball.json", "\"launchClip\": \"projectileLaunch\"", "\"launchClip\": \"zap\"");
        Edit("DB/Audio/AudioManagerData.json", "\"clip\": \"musicMenu\"", "\"clip\": \"menuTune\"");

        var output = new StringWriter();
        int code = CheckDataCommand.Run(new[] { "--content", copy }, output, new StringWriter());
        Assert.Equal(1, code);
        var text = output.ToString();
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        void Has(string fileAndLine, params string[] fragments) =>
            Assert.True(lines.Any(l => l.StartsWith(fileAndLine + ": ", StringComparison.Ordinal) && fragments.All(f => l.Contains(f, StringComparison.Ordinal))),
                $"expected '{fileAndLine}: ...{string.Join("...", fragments)}...' in:\n{text}");
        int Line(string relative, string needle) => Array.FindIndex(File.ReadAllLines(Path.Combine(copy, relative)), l => l.Contains(needle)) + 1;
        Has($"DB/Combat/Arjun/Arjun-Jab.json:{Line("DB/Combat/Arjun/Arjun-Jab.json", "\"Swing\"")}", "soundSettings.startUpClip", "'Swing'");
        Has($"DB/Combat/Arjun/Arjun-Jab.json:{Line("DB/Combat/Arjun/Arjun-Jab.json", "\"HitLight\"")}", "soundSettings.connectedClip", "differ by case", "'hitLight'");
        Has($"DB/Combat/Projectiles/Projectile-Fireball.json:{Line("DB/Combat/Projectiles/Projectile-Fireball.json", "zap")}", "launchClip", "'zap'");
        Has($"DB/Audio/AudioManagerData.json:{Line("DB/Audio/AudioManagerData.json", "menuTune")}", "musicsData[0].clip", "no music");
    }
}
