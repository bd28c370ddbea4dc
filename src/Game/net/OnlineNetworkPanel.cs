using System.Numerics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Quillbash.Engine;

namespace Quillbash.Net;

/// <summary>
/// What an online meeting shows over the window: while waiting, where to join this machine or whom
/// it calls; during the match, a small panel (F9 shows or hides it) with the round trip, the input
/// delay, the frames replayed per second and the longest rollback, and "Connection interrupted"
/// with its countdown; at the end, why the meeting ended.
/// </summary>
public sealed class OnlineNetworkPanel : Component, IDrawable2D
{
    public const Key TOGGLE_KEY = Key.F9;
    public static OnlineSession? session;
    public static bool visible = true;
    /// <summary>Who the joining side calls, as typed.</summary>
    public static string calling = "";

    long framesAtLastSecond;
    double lastSecond;
    int replayedPerSecond;
    string? addresses;

    public int SortOrder => 10_000;
    public DrawSpace Space => DrawSpace.Screen;

    /// <summary>This machine's IPv4 addresses, to give the other player.</summary>
    public static string LocalAddresses()
    {
        try
        {
            var list = NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Where(a => a.Address.AddressFamily == AddressFamily.InterNetwork)
                .Select(a => a.Address.ToString()).Distinct().ToList();
            return list.Count == 0 ? IPAddress.Loopback.ToString() : string.Join("  ", list);
        }
        catch (NetworkInformationException)
        {
            return IPAddress.Loopback.ToString();
        }
    }

    public void Draw(IRenderer r)
    {
        var s = session;
        if (s is null) return;
        if (InputState.WasKeyPressedThisFrame(TOGGLE_KEY)) visible = !visible;
        var size = r.ScreenSize;
        var centre = size * 0.5f;
        switch (s.State)
        {
            case OnlineState.Handshaking when s.Link.IsHost && s.Link.ThroughRelay:
                Centered(r, centre + new Vector2(0, -40), "Waiting for the other player", 40, Color.White);
                Centered(r, centre + new Vector2(0, 20), s.Link.RoomCode is { } code ? $"Room code {code}" : "Asking the relay for a room…", 32, Color.White);
                Centered(r, centre + new Vector2(0, 64), "They start: zonka join ROOM --relay RELAY", 20, Color.Grey);
                break;
            case OnlineState.Handshaking when s.Link.IsHost:
                addresses ??= LocalAddresses();
                Centered(r, centre + new Vector2(0, -40), "Waiting for the other player", 40, Color.White);
                Centered(r, centre + new Vector2(0, 20), $"Address {addresses}   port {s.Link.LocalPort}", 26, Color.White);
                Centered(r, centre + new Vector2(0, 60), "They start: zonka join ADDRESS:PORT", 20, Color.Grey);
                break;
            case OnlineState.Handshaking:
                Centered(r, centre, $"Calling {calling}…", 36, Color.White);
                break;
            case OnlineState.Playing:
                if (s.Notice is { } notice)
                {
                    r.FillRectangle(new Vector2(0, centre.Y - 40), new Vector2(size.X, 80), new Color(0f, 0f, 0f, 0.6f));
                    Centered(r, centre, notice, 40, Color.White);
                }
                if (visible) Panel(r, s, size);
                break;
            case OnlineState.Ended:
                r.FillRectangle(new Vector2(0, centre.Y - 60), new Vector2(size.X, 120), new Color(0f, 0f, 0f, 0.7f));
                Centered(r, centre + new Vector2(0, -14), s.EndMessage ?? "", 40, Color.White);
                Centered(r, centre + new Vector2(0, 34), "Escape closes the window", 20, Color.Grey);
                break;
        }
    }

    void Panel(IRenderer r, OnlineSession s, Vector2 size)
    {
        var rb = s.Rollback;
        if (rb is null) return;
        double now = LoopTime.realtimeSinceStartup;
        if (now - lastSecond >= 1.0)
        {
            replayedPerSecond = (int)(rb.RollbackFrames - framesAtLastSecond);
            framesAtLastSecond = rb.RollbackFrames;
            lastSecond = now;
        }
        if (rb.RollbackFrames < framesAtLastSecond) framesAtLastSecond = 0;
        var text = $"round trip {s.Link.RoundTripMs} ms   delay {rb.Options.inputDelay}   rollback {replayedPerSecond} frames/s   longest {rb.LongestRollback}";
        var m = r.MeasureText(text, 18);
        // Bottom left, clear of the fighters' cards at the top and the power buttons at the right.
        var at = new Vector2(16, size.Y - m.Y - 14);
        r.FillRectangle(at - new Vector2(8, 4), m + new Vector2(16, 8), new Color(0f, 0f, 0f, 0.5f));
        r.DrawText(text, at, 18, Color.White);
    }

    static void Centered(IRenderer r, Vector2 centre, string text, float size, Color colour)
    {
        var m = r.MeasureText(text, size);
        r.DrawText(text, centre - m * 0.5f, size, colour);
    }
}
