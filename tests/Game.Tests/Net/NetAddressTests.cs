/*
 * Checks which typed addresses NetAddress.TryParse turns into an endpoint and which it refuses,
 * with NetLink.DEFAULT_PORT handed in for text that names no port.
 */
using Quillbash.Net;

namespace Quillbash.Game.Tests.Net;

public class NetAddressTests
{
    /// <summary>
    /// The first row ties DEFAULT_PORT to 7770, and the second shows that spaces around the text
    /// are dropped.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1:7770")]
    [InlineData(" 192.168.1.20:9000 ", "192.168.1.20:9000")]
    [InlineData("localhost:7001", "127.0.0.1:7001")]
    public void An_address_with_or_without_a_port_is_read(string typed, string expected)
    {
        Assert.True(NetAddress.TryParse(typed, NetLink.DEFAULT_PORT, out var ep));
        Assert.Equal(expected, ep.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:70000")]
    [InlineData("127.0.0.1:x")]
    [InlineData("host;rm -rf /")]
    [InlineData("../../etc/passwd")]
    [InlineData("no-such-host.invalid")]
    public void Anything_else_is_refused(string typed) => Assert.False(NetAddress.TryParse(typed, NetLink.DEFAULT_PORT, out _));
}
