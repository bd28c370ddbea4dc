/*
 * Copies the content folder to a temporary place, lets a test edit or delete files there, and runs
 * check-data on the result. Paths passed in are relative to the copy, with the same layout as the
 * shipped content. The owner must dispose it, which clears the static DataBase and removes the
 * folder. Line returns 0 when the text is not found, because FindIndex then gives -1.
 */
using Quillbash.Engine;

namespace Quillbash.Game.Tests;

/// <summary>A throw-away copy of the shipped content folder to break on purpose, and check-data run over it.</summary>
sealed class ContentCopy : IDisposable
{
    /// <summary>
    /// The GUID keeps copies apart, so several can exist at once.
    /// </summary>
    public readonly string root = Path.Combine(Path.GetTempPath(), "zonka-content-copy-" + Guid.NewGuid().ToString("N"));

    public ContentCopy()
    {
        foreach (var f in Directory.GetFiles(ContentPaths.Root, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(ContentPaths.Root, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    public void Edit(string relative, string from, string to)
    {
        var p = Path.Combine(root, relative);
        var text = File.ReadAllText(p);
        // Stops a test whose search text is no longer in the file, which would otherwise run on
        // undamaged content. Every occurrence is replaced, so the text must be specific enough.
        Assert.Contains(from, text);
        File.WriteAllText(p, text.Replace(from, to));
    }

    public void Delete(string relative) => File.Delete(Path.Combine(root, relative));

    /// <summary>The 1-based line of the first line containing <paramref name="needle"/>.</summary>
    public int Line(string relative, string needle) => Array.FindIndex(File.ReadAllLines(Path.Combine(root, relative)), l => l.Contains(needle)) + 1;

    public (int code, string[] lines, string text) CheckData()
    {
        var output = new StringWriter();
        int code = CheckDataCommand.Run(new[] { "--content", root }, output, new StringWriter());
        var text = output.ToString();
        // The lines come trimmed and without empty ones, which lets callers match from the start
        // of a line. The raw text goes along for failure messages.
        return (code, text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), text);
    }

    public void Dispose()
    {
        DataBase.Reset();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }
}
