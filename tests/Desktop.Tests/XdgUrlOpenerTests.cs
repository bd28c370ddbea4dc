/*
 * Checks that XdgUrlOpener hands an accepted address to one program unchanged and refuses the
 * rest. Each test passes a delegate in place of the real process start, so nothing is launched and
 * the ProcessStartInfo or the call count can be inspected.
 */
using System.Diagnostics;
using Quillbash.Desktop;

namespace Quillbash.Desktop.Tests;

public sealed class XdgUrlOpenerTests
{
    [Theory]
    [InlineData("https://zonka.example/CHANGELOG")]
    [InlineData("mailto:support@zonka.example?subject=a%20b&body=x%0D%0Ay")]
    public void The_address_goes_to_the_handler_as_its_only_argument_without_a_shell(string url)
    {
        ProcessStartInfo? seen = null;
        var opener = new XdgUrlOpener(psi => { seen = psi; return true; });
        Assert.True(opener.Open(url));
        Assert.NotNull(seen);
        Assert.False(seen!.UseShellExecute);
        Assert.Equal(XdgUrlOpener.OpenerProgram, seen.FileName);
        // One list entry keeps the mailto case whole, although it holds & and %.
        Assert.Equal(new[] { url }, seen.ArgumentList);
        Assert.Equal("", seen.Arguments);
        Assert.DoesNotContain(seen.FileName, new[] { "sh", "bash", "/bin/sh", "cmd.exe" });
    }

    /// <summary>
    /// Refusal means both a false result and a start delegate that was not called.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--version")]
    [InlineData("https://zonka.example/`touch x`; rm")]
    [InlineData("ssh://host")]
    [InlineData("x-scheme-handler:evil")]
    public void Other_addresses_never_start_a_process(string url)
    {
        int started = 0;
        var opener = new XdgUrlOpener(_ => { started++; return true; });
        Assert.False(opener.Open(url));
        Assert.Equal(0, started);
    }
}
