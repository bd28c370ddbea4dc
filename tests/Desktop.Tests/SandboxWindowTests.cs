using System.Diagnostics;

namespace Quillbash.Desktop.Tests;

/// <summary>The sandbox in a real window: the power buttons drawn by the widget painter, and, where
/// xdotool is installed, a mouse and keyboard driving the fighter through the input queue.</summary>
public sealed class SandboxWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-sandbox-" + Guid.NewGuid().ToString("N"));

    public SandboxWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    Dictionary<string, string?> Env => new() { ["ZONKA_DATA_DIR"] = dir };

    [DisplayFact]
    public void The_special_and_ultimate_buttons_are_drawn_bottom_right()
    {
        var file = Path.Combine(dir, "sandbox.png");
        var r = ZonkaProcess.Run(new[] { "--scene", "sandbox", "--screenshot", file, "--frames", "20" }, Env, 120_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var img = PngImage.Decode(File.ReadAllBytes(file));
        // Special: deep teal in the corner; Ultimate: burnt orange beside it (1280 x 720 window, reference layout).
        var special = img.Pixel(1177, 600);
        Assert.True(special.g > 95 && special.b > 85 && special.r < 60, $"special button pixel {special}");
        var ultimate = img.Pixel(1021, 640);
        Assert.True(ultimate.r > 150 && ultimate.g is > 45 and < 120 && ultimate.b < 70, $"ultimate button pixel {ultimate}");
        Assert.True(File.Exists(Path.Combine(dir, "controls.json")), "the default controls file is written on first start");
    }

    [XdotoolFact]
    public void Mouse_and_keys_injected_into_the_window_reach_the_fighter()
    {
        var script = Path.Combine(dir, "inject.sh");
        // Once the gestures are in, the script asks the game to close (a TERM signal, which the game
        // takes as a quit request), so the test lasts as long as the gestures, not a fixed run of frames.
        File.WriteAllText(script, """
            for i in $(seq 1 80); do W=$(xdotool search --name "Zonka fury" 2>/dev/null | head -1); [ -n "$W" ] && break; sleep 0.25; done
            sleep 1.5
            m() { xdotool mousemove --window $W $1 $2; }
            m 900 500; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; sleep 0.25
            m 900 150; xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; sleep 0.25
            m 300 300; xdotool mousedown 1; sleep 0.4; xdotool mouseup 1; sleep 0.25
            m 800 300; xdotool mousedown 1; sleep 0.05; m 900 300; sleep 0.2; xdotool mouseup 1; sleep 0.25
            m 640 300
            xdotool keydown w; sleep 0.08; xdotool keyup w; sleep 0.25
            xdotool keydown u; sleep 0.2; xdotool keyup u; sleep 0.3
            P=$(xdotool getwindowpid $W 2>/dev/null); [ -n "$P" ] && kill -TERM $P
            """);
        var injector = Process.Start(new ProcessStartInfo("bash", script) { UseShellExecute = false })!;
        try
        {
            // The frame limit only guards against a script that never finishes.
            var r = ZonkaProcess.Run(new[] { "--scene", "sandbox", "--log-input", "--frames", "3600" }, Env, 120_000);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            var log = r.StdErr + r.StdOut;
            Assert.Contains(" Attack", log);
            Assert.Contains(" HeavyAttack", log);        // a tap high on the right half
            Assert.Contains(" StartBlock", log);
            Assert.Contains(" MoveAttack (1.00, -0.00)", log);
            Assert.Contains(" MoveAttack (0.00, 1.00)", log);
            Assert.Contains(" Special", log);
        }
        finally
        {
            if (!injector.WaitForExit(10_000)) injector.Kill();
        }
    }
}
