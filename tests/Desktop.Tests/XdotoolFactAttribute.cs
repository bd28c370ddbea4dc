namespace Quillbash.Desktop.Tests;

/// <summary>A fact that injects input into the window: skipped without a display or without xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (DISPLAY is not set)";
        else if (!OnPath("xdotool"))
            Skip = "xdotool is not installed";
    }

    static bool OnPath(string tool)
    {
        foreach (var p in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (p.Length > 0 && File.Exists(Path.Combine(p, tool))) return true;
        return false;
    }
}
