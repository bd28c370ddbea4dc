/*
 * Checks which addresses UrlOpener hands to the installed IUrlOpener and which it refuses with a
 * warning. The constructor puts a Recording into the static UrlOpener.Current, so nothing is
 * really opened and tests can see what got through, and Dispose resets it.
 */
namespace Quillbash.Engine.Tests.Services;

public sealed class UrlOpenerTests : IDisposable
{
    sealed class Recording : IUrlOpener
    {
        public readonly List<string> opened = new();
        /// <summary>
        /// Returns true so that a false from UrlOpener.Open can only come from a refusal.
        /// </summary>
        public bool Open(string url) { opened.Add(url); return true; }
    }

    readonly Recording recording = new();

    public UrlOpenerTests() => UrlOpener.Current = recording;

    public void Dispose() => UrlOpener.Reset();

    [Theory]
    [InlineData("https://zonka.example/CHANGELOG")]
    [InlineData("http://zonka.example/a?b=c")]
    [InlineData("mailto:support@zonka.example?subject=Zonka%20fury&body=a%0D%0Ab")]
    public void Web_and_mail_addresses_are_opened(string url)
    {
        Assert.True(UrlOpener.Open(url));
        Assert.Equal(url, Assert.Single(recording.opened));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://zonka.example/x")]
    [InlineData("smb://host/share")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("zonka.example")]
    [InlineData("https://zonka.example/a b")]
    [InlineData("https://zonka.example/\n--x")]
    [InlineData("https://zonka.example/;rm -rf ~")]
    [InlineData("http:/zonka.example")]
    [InlineData("")]
    public void Other_schemes_and_malformed_addresses_are_refused(string url)
    {
        using var log = Log.Capture();
        Assert.False(UrlOpener.Open(url));
        // The check has to come before the opener is called, so the list stays empty.
        Assert.Empty(recording.opened);
        Assert.True(log.Contains(LogLevel.Warning, "Refused to open"));
    }

    [Fact]
    public void Over_long_addresses_are_refused()
    {
        // The 22 characters before the run of letters take the address over the limit.
        Assert.False(UrlOpener.IsAllowed("https://zonka.example/" + new string('a', UrlOpener.MaxUrlLength)));
    }

    [Fact]
    public void Headless_there_is_nothing_to_open_with()
    {
        // Drops the recorder; even an acceptable address then yields false.
        UrlOpener.Reset();
        Assert.False(UrlOpener.Open("https://zonka.example/"));
    }
}
