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

    /// <summary>
    /// The report folder a tool was given with <c>--report</c>: none when it was not given
    /// (<paramref name="ok"/> stays true), none and false when it cannot be written (said on
    /// <paramref name="stderr"/>).
    /// </summary>
    public static ReportFolder? OpenRequested(string tool, string? dir, TextWriter stderr, out bool ok)
    {
        ok = true;
        if (dir is null) return null;
        var folder = Open(dir, out var problem);
        if (folder is not null) return folder;
        stderr.Write($"{tool}: cannot write the report folder '{dir}': {problem}\n");
        ok = false;
        return null;
    }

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
