using System.Diagnostics;
using Quillbash.Engine;

namespace Quillbash.Desktop;

/// <summary>
/// The game's font: the one shipped in the content folder (DejaVu Sans, its licence beside it),
/// else a TrueType font of the system found through fontconfig.
/// </summary>
public static class FontLocator
{
    static readonly string[] usableExtensions = { ".ttf", ".otf", ".ttc" };

    /// <summary>The shipped font, relative to the content folder.</summary>
    public const string SHIPPED_FONT = "fonts/DejaVuSans.ttf";

    /// <summary>The shipped font when the content folder has it, else what fontconfig picks (or null).</summary>
    public static string? FindGameFont() =>
        ContentPaths.Resolve(SHIPPED_FONT) is { } shipped && File.Exists(shipped) ? shipped : Find();

    /// <summary>The file fontconfig picks for a pattern, or null (logged) when there is none we can load.</summary>
    public static string? Find(string pattern = "sans", int timeoutMs = 3000)
    {
        string output;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            // An argument list, never a shell string: the pattern goes to fc-match as one argument.
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) { Log.Info("font: fc-match could not be started"); return null; }
            var read = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                Log.Info($"font: fc-match did not answer within {timeoutMs} ms");
                return null;
            }
            if (!read.Wait(timeoutMs)) return null;
            output = read.Result.Trim();
            if (p.ExitCode != 0) { Log.Info($"font: fc-match exited with {p.ExitCode}"); return null; }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Info($"font: fontconfig is not available ({e.Message})");
            return null;
        }
        if (output.Length == 0 || !File.Exists(output)) { Log.Info($"font: fc-match named no existing file ('{output}')"); return null; }
        if (!usableExtensions.Contains(Path.GetExtension(output).ToLowerInvariant()))
        {
            Log.Info($"font: '{output}' is not a TrueType or OpenType font");
            return null;
        }
        return output;
    }

    /// <summary>
    /// Code points to bake: ASCII, Latin-1 and Latin Extended-A, enough for the European languages,
    /// and the common punctuation of texts (dashes, curly quotes, bullet, ellipsis, euro sign).
    /// </summary>
    public static int[] CodePoints()
    {
        var list = new List<int>(95 + 96 + 128 + 24 + 1);
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x100; c <= 0x17F; c++) list.Add(c);
        // Dashes, typographic quotes, the bullet of changelog lines and the ellipsis.
        for (int c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.Add(0x20AC); // euro sign
        return list.ToArray();
    }
}
