/*
 * Turns the arguments of the host and join commands into a running online meeting. Both entry
 * points go through Run, which sorts the arguments into settings for the meeting and options for
 * the window, and checks them before anything starts. It then registers the scenes, starts the
 * meeting and hands over to the window, whose result becomes the exit code. Help gives 0; a
 * refused argument gives 2, with the usage text on standard error.
 */
using System.Globalization;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Game.Replays;
using Quillbash.Game.Simulation;
using Quillbash.Net;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Desktop;

/// <summary>
/// <c>zonka host [--port P]</c> and <c>zonka join ADDRESS[:PORT]</c>: an online versus meeting in the
/// window, this machine's human on the keyboard (and a mouse click on a draft card). The window's
/// frames go through the online session: each game frame is one tick of the rollback session, which
/// may replay earlier frames inside it.
/// </summary>
public static class OnlineWindow
{
    public const string SCENE = "online";
    public const string HOST_USAGE = "usage: zonka host [--port P | --relay ADDRESS[:PORT]] [--delay F] [--lives 1-5] [--arena NAME] [--screenshot PNG --frames N]\n";
    public const string JOIN_USAGE = "usage: zonka join ADDRESS[:PORT] | zonka join ROOM --relay ADDRESS[:PORT]  [--delay F] [--screenshot PNG --frames N]\n";

    public static int Host(string[] args) => Run(args, host: true);
    public static int Join(string[] args) => Run(args, host: false);

    static int Run(string[] args, bool host)
    {
        string usage = host ? HOST_USAGE : JOIN_USAGE;
        int port = NetLink.DEFAULT_PORT, delay = RollbackOptions.DEFAULT_INPUT_DELAY, lives = 3;
        string arena = "";
        System.Net.IPEndPoint? target = null, relay = null;
        string typed = "";
        // Window options in command-line form, with the online scene already named. The loop
        // passes --screenshot and --frames on as text; CommandLine.Parse judges their values
        // further down.
        var window = new List<string> { "--scene", SCENE };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            // Fails when no value follows; NumberStyles.None admits digits only, so "-1", "+5" and
            // " 5" are refused. A failed try still overwrites the out variable, but the option
            // then falls to the default case, which returns 2 before that variable is read.
            bool Int(out int n, int min, int max) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;
            switch (a)
            {
                case "-h" or "--help": Console.Write(usage); return 0;
                case "--port" when host && Int(out port, 0, 65535): i++; break;
                case "--delay" when Int(out delay, 0, RollbackSession.MAX_INPUT_DELAY): i++; break;
                case "--lives" when host && Int(out lives, VersusSetup.MIN_LIVES, VersusSetup.MAX_LIVES): i++; break;
                case "--arena" when host && v is not null && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'): arena = v; i++; break;
                case "--screenshot" or "--frames" when v is not null: window.Add(a); window.Add(v); i++; break;
                case "--relay" when v is not null && NetAddress.TryParse(v, RelayServer.DEFAULT_PORT, out var at): relay = at; i++; break;
                default:
                    // Only join takes a bare word, and just one: in "join A B", A is kept and B is
                    // reported as an error.
                    if (!host && typed.Length == 0 && !a.StartsWith('-'))
                    {
                        typed = a;
                        break;
                    }
                    Console.Error.Write($"{(host ? "host" : "join")}: '{SimulationOptions.Clip(a)}' is not an option here (or its value is missing)\n" + usage);
                    return 2;
            }
        }
        if (!host && typed.Length == 0) { Console.Error.Write("join: whom? Give the host's address.\n" + usage); return 2; }
        string room = "";
        // Decided after the loop because --relay may stand before or after the word whose meaning
        // it changes: a room code with a relay, an address without one.
        if (!host && relay is not null)
        {
            room = RoomCode.Normalize(typed) ?? "";
            if (room.Length == 0) { Console.Error.Write($"join: '{SimulationOptions.Clip(typed)}' is not a room code\n" + usage); return 2; }
        }
        else if (!host)
        {
            if (!NetAddress.TryParse(typed, NetLink.DEFAULT_PORT, out var ep)) { Console.Error.Write($"join: '{SimulationOptions.Clip(typed)}' is not an address to reach\n" + usage); return 2; }
            target = ep;
        }
        var options = CommandLine.Parse(window.ToArray());
        if (!options.IsValid) { Console.Error.Write(options.Error + "\n" + usage); return 2; }

        GameScene.Register();
        Quillbash.UI.MenuScene.Register();
        OnlineMeeting.Register();
        // The meeting is started before the window opens. No scene is loaded here because the
        // window's own options name it.
        OnlineMeeting.Start(new OnlineMeetingOptions
        {
            host = host, port = port, target = target, relay = relay, room = room, typed = typed,
            inputDelay = delay, lives = lives, arena = arena, closeWhenOver = true,
        }, loadScene: false);
        try
        {
            return DesktopApp.Run(options);
        }
        finally
        {
            // Runs on a normal close and when the window throws, so a started meeting is stopped
            // either way.
            OnlineMeeting.Stop();
        }
    }
}
