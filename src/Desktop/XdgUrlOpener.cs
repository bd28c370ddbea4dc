using System.ComponentModel;
using System.Diagnostics;
using Quillbash.Engine;

namespace Quillbash.Desktop;

/// <summary>
/// Opens http(s) and mailto addresses with the desktop's handler (xdg-open; open on macOS). The
/// address is passed as the program's only argument, never through a shell, and anything the
/// address check refuses is not passed at all.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    readonly Func<ProcessStartInfo, bool> start;

    /// <param name="start">Starts the process (tests replace it); true when it started.</param>
    public XdgUrlOpener(Func<ProcessStartInfo, bool>? start = null) => this.start = start ?? StartProcess;

    public static string OpenerProgram => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>How the handler is started for <paramref name="url"/>.</summary>
    public static ProcessStartInfo StartInfoFor(string url)
    {
        var psi = new ProcessStartInfo(OpenerProgram)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add(url);
        return psi;
    }

    public bool Open(string url)
    {
        if (!UrlOpener.IsAllowed(url, out var why))
        {
            Log.Warning($"Refused to open an address: {why}.");
            return false;
        }
        return start(StartInfoFor(url));
    }

    static bool StartProcess(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Could not start {psi.FileName} to open an address: {e.Message}");
            return false;
        }
    }
}
