/*
 * Parses the relay's command line, then runs a RelayServer in a loop on the calling thread until
 * the token is cancelled or the time limit passes. The server does its network work inside Poll,
 * so this loop is what keeps it alive. Status lines go to the given writer about once a minute and
 * once more at the end.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quillbash.Net;

/// <summary><c>zonka relay [--port P]</c>: runs a rendezvous and relay for online players until stopped.</summary>
public static class RelayCommand
{
    public const string USAGE =
        "usage: zonka relay [--port P] [--seconds N]\n" +
        "  serves rooms for online players: hosts get a room code, joining players are introduced\n" +
        "  to them through their routers, and their packets are carried when that fails\n";

    /// <summary>
    /// Returns 0 after help or a normal stop, 1 when the port cannot be opened and 2 for bad
    /// arguments.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken stop = default)
    {
        int port = RelayServer.DEFAULT_PORT;
        // Infinity keeps the time test in the loop true, so without --seconds only the token stops
        // it.
        double seconds = double.PositiveInfinity;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on to the option's value, so the for loop does not then take that value for
            // an option.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--help" or "-h":
                    stdout.Write(USAGE);
                    return 0;
                // NumberStyles.None refuses signs and spaces. A missing or unparsable value fails
                // the guard and falls through to the usage error.
                case "--port" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535:
                    break;
                case "--seconds" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s > 0:
                    seconds = s;
                    break;
                default:
                    stderr.Write($"relay: '{args[i]}' is not an option here (or its value is missing)\n" + USAGE);
                    return 2;
            }
        }
        RelayServer relay;
        try
        {
            relay = new RelayServer(port);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            stderr.Write($"relay: cannot listen on port {port} ({e.Message})\n");
            return 1;
        }
        using var _ = relay;
        // Prints the port actually bound, which differs from the requested one when that was 0.
        stdout.Write($"relay: listening on port {relay.LocalPort}\n");
        stdout.Flush();
        var clock = Stopwatch.StartNew();
        double lastReport = 0;
        while (!stop.IsCancellationRequested && clock.Elapsed.TotalSeconds < seconds)
        {
            relay.Poll();
            if (clock.Elapsed.TotalSeconds - lastReport >= 60)
            {
                lastReport = clock.Elapsed.TotalSeconds;
                stdout.Write($"relay: rooms={relay.Rooms} introductions={relay.Introductions} carried={relay.CarriedPackets}\n");
                stdout.Flush();
            }
            // Gives up the processor between polls, at the price of about 2 ms of added delay for
            // a carried packet.
            Thread.Sleep(2);
        }
        stdout.Write($"relay: rooms={relay.Rooms} introductions={relay.Introductions} carried={relay.CarriedPackets}\n");
        return 0;
    }
}
