using Quillbash.Engine;
using System.Text;

namespace Quillbash.Game.Simulation;

/// <summary>
/// A folder the tools write their reports into. Every file is written next to its final name and
/// moved into place only when all of them are complete, so a run that fails half-way leaves the
/// earlier reports (or nothing) instead of files that look finished.
/// </summary>
public sealed class ReportFolder
{
    const string PendingSuffix = ".partial";

    readonly string path;
    readonly List<(string pending, string final)> staged = new();

    public string Path => path;

    ReportFolder(string path) => this.path = path;

    /// <summary>Makes the folder if needed and checks it takes files; the reason on failure.</summary>
    public static ReportFolder? Open(string dir, out string? problem)
    {
        problem = null;
        try
        {
            var full = System.IO.Path.GetFullPath(dir);
            Directory.CreateDirectory(full);
            var probe = System.IO.Path.Combine(full, ".zonka-write-test" + PendingSuffix);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return new ReportFolder(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Writes a file under a temporary name; <see cref="Commit"/> puts it in place.</summary>
    public void Stage(string fileName, string content)
    {
        var final = System.IO.Path.Combine(path, fileName);
        StageBytes(fileName, new UTF8Encoding(false).GetBytes(content));
    }

    public void StageBytes(string fileName, byte[] content)
    {
        var final = System.IO.Path.Combine(path, fileName);
        var pending = final + PendingSuffix;
        // Never through a link planted under the pending name.
        using (var fs = RegularFile.CreateNew(pending)) fs.Write(content);
        staged.Add((pending, final));
    }

    /// <summary>Moves every staged file into place.</summary>
    public void Commit()
    {
        foreach (var (pending, final) in staged) File.Move(pending, final, overwrite: true);
        staged.Clear();
    }

    /// <summary>Removes what was staged and not committed.</summary>
    public void Abandon()
    {
        foreach (var (pending, _) in staged)
        {
            try { File.Delete(pending); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        staged.Clear();
    }

    /// <summary>A CSV field: quoted when it holds a comma, a quote or a line break.</summary>
    public static string Csv(string value)
    {
        if (value.IndexOfAny(new[] { ',', '"', '\n', '\r' }) < 0) return value;
        return "\"" + value.Replace("\"", "\"\"") + "\"";
    }
}
