/*
 * Drives the game in a real window on a private virtual screen and checks that it can be made to
 * fill that screen. Each test starts Xvfb and openbox through Start, then RunWithScript launches a
 * bash script beside the game. The script finds the window, sends the input, writes the final
 * geometry to a file and ends the game with a TERM signal. The tests read that geometry and the
 * prefs.json left in the temporary data directory. Dispose stops the helper processes and deletes
 * the directory.
 */
using System.Diagnostics;

namespace Quillbash.Desktop.Tests;

/// <summary>A fact that needs a virtual screen of its own with a window manager: Xvfb, openbox and xdotool.</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xunit report the test as skipped with this reason. The loop returns at
    /// the first tool it can't find, so the reason names one tool even when several are missing.
    /// </summary>
    public WindowManagerFactAttribute()
    {
        foreach (var tool in new[] { "Xvfb", "openbox", "xdotool" })
            if (!OnPath(tool)) { Skip = tool + " is not installed"; return; }
    }

    internal static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => p.Length > 0 && File.Exists(Path.Combine(p, tool)));
}

/// <summary>
/// Fullscreen as a desktop player switches it: in a window under a window manager (on a virtual
/// screen of its own), F11 and the Options page's switch must make the window cover the screen.
/// </summary>
public sealed class FullscreenWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-fullscreen-" + Guid.NewGuid().ToString("N"));
    readonly List<Process> started = new();
    readonly string display;

    public FullscreenWindowTests()
    {
        Directory.CreateDirectory(dir);
        // The upper bound of Next is exclusive, so the display runs from :150 to :249, well away
        // from the low numbers desktop sessions normally use.
        display = ":" + Random.Shared.Next(150, 250);
    }

    public void Dispose()
    {
        // Last started, first stopped: openbox is a client of Xvfb, so it goes before the screen
        // it is connected to.
        foreach (var p in started.AsEnumerable().Reverse())
        {
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    Process Start(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        var p = Process.Start(psi)!;
        // The output is thrown away, but it must still be read: a redirected pipe that nobody
        // empties fills up, and the child then blocks on its next write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        started.Add(p);
        return p;
    }

    void StartScreenWithWindowManager()
    {
        Start("Xvfb", display, "-screen", "0", "1280x800x24", "-nolisten", "tcp");
        // Xvfb creates this socket when it is ready for clients. The slice drops the colon, so
        // display ":173" gives "/tmp/.X11-unix/X173". The loop polls 100 times at 50 ms, about 5
        // seconds, before the assertion fails.
        var socket = "/tmp/.X11-unix/X" + display[1..];
        for (int i = 0; i < 100 && !File.Exists(socket); i++) Thread.Sleep(50);
        Assert.True(File.Exists(socket), "the virtual screen did not start");
        Start("openbox");
        Thread.Sleep(700);
    }

    /// <summary>Runs the game in a window while a script finds it, gives it the focus, acts, and writes the window's size.</summary>
    string RunWithScript(string[] args, string act)
    {
        var geometry = Path.Combine(dir, "geometry.txt");
        var script = Path.Combine(dir, "act.sh");
        // With two dollar signs the holes are written in double braces, which leaves the shell's
        // single braces and $ signs alone. The script waits up to 30 s for the window and 60 s for
        // the menu. Each of the four tries then watches the size for 25 x 0.3 = 7.5 s.
        File.WriteAllText(script, $$"""
            for i in $(seq 1 120); do W=$(xdotool search --name "Zonka fury" 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.25; done
            # The window shows a title while the data loads; the menu is up once its page visit is logged.
            for i in $(seq 1 240); do grep -q screen_visit "{{dir}}/analytics.jsonl" 2>/dev/null && break; sleep 0.25; done
            sleep 1
            # The keys go to the focused window: the act is tried again while the window manager had not given it the focus yet.
            # The act toggles, so after each try the window is given a while to change: a change that comes late on a busy
            # machine must not be toggled back by the next try.
            full=0
            for try in 1 2 3 4; do
                xdotool windowactivate --sync $W; xdotool windowfocus --sync $W; sleep 0.3
                {{act}}
                for wait in $(seq 1 25); do
                    sleep 0.3
                    xdotool getwindowgeometry $W | grep -q "Geometry: 1280x800" && { full=1; break; }
                done
                [ $full = 1 ] && break
            done
            xdotool getwindowgeometry $W > "{{geometry}}"
            P=$(xdotool getwindowpid $W 2>/dev/null); [ -n "$P" ] && kill -TERM $P
            """);
        var psi = new ProcessStartInfo("bash", script) { UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        // The script must be started first, because the Run call below blocks until the game
        // exits, and it is the script that makes it exit.
        using var injector = Process.Start(psi)!;
        var r = ZonkaProcess.Run(args, new Dictionary<string, string?> { ["ZONKA_DATA_DIR"] = dir, ["DISPLAY"] = display }, 120_000);
        injector.WaitForExit(10_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.True(File.Exists(geometry), "the script found no window: " + r.StdErr);
        return File.ReadAllText(geometry) + "\n" + r.StdErr + r.StdOut;
    }

    string FullscreenPreference() => File.ReadAllText(Path.Combine(dir, "prefs.json"));

    [WindowManagerFact]
    public void F11_makes_the_window_cover_the_screen_and_keeps_the_choice()
    {
        StartScreenWithWindowManager();
        // The window starts smaller than the screen both ways, so a geometry of 1280x800 can't be
        // its starting size. The frame count bounds the run if the script never closes the game.
        var seen = RunWithScript(new[] { "--window", "800x500", "--frames", "3600" }, "xdotool keydown F11; sleep 0.15; xdotool keyup F11");
        Assert.True(seen.Contains("Geometry: 1280x800"), seen);
        Assert.DoesNotContain("Fullscreen is not available here", seen);
        Assert.Matches("\"fullscreen\":\\s*\\{\\s*\"int\":\\s*1", FullscreenPreference());
    }

    [WindowManagerFact]
    public void The_options_switch_makes_the_window_cover_the_screen()
    {
        StartScreenWithWindowManager();
        // A first start opens the welcome notice over the page: Escape closes it. Then the switch of
        // the Display panel: its first row, in the 1280 x 720 layout of the page.
        var seen = RunWithScript(new[] { "--window", "1280x720", "--page", "options", "--frames", "3600" },
            "xdotool key Escape; sleep 0.5; xdotool mousemove --window $W 498 402; sleep 0.3; xdotool click 1");
        // The window was already 1280 wide, so the proof is the height, which goes from 720 to
        // 800.
        Assert.True(seen.Contains("Geometry: 1280x800"), seen);
        Assert.Matches("\"fullscreen\":\\s*\\{\\s*\"int\":\\s*1", FullscreenPreference());
    }
}
