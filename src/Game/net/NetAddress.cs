using System.Globalization;
using System.Net;

namespace Quillbash.Net;

/// <summary>An address typed by a player: an IPv4 address or a host name, with an optional port.</summary>
public static class NetAddress
{
    /// <summary>Reads "ADDRESS[:PORT]"; a name is looked up once here, never again from the network.</summary>
    public static bool TryParse(string typed, int defaultPort, out IPEndPoint endPoint)
    {
        endPoint = null!;
        var s = typed.Trim();
        if (s.Length == 0 || s.Length > 253) return false;
        int port = defaultPort;
        int colon = s.LastIndexOf(':');
        if (colon >= 0)
        {
            if (!int.TryParse(s[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535) return false;
            s = s[..colon];
        }
        if (IPAddress.TryParse(s, out var ip) && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork)
        {
            endPoint = new IPEndPoint(ip, port);
            return true;
        }
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '.')) return false;
        try
        {
            var found = Dns.GetHostAddresses(s).FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
            if (found is null) return false;
            endPoint = new IPEndPoint(found, port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }
}
