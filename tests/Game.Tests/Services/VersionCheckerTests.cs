/*
 * Tests the check for a newer game version: a small text file is fetched, parsed as a dotted
 * number and compared with the running version, and a window opens when the online one is higher.
 * Tests of the window give the fake HTTP client an answer, create the checker, run the UI world
 * for a moment and then look at the window and the log. Address, client and checker state are
 * static, so the constructor sets them up and Dispose resets them around each test case. The last
 * two tests cover the web address setting and the version comparison alone.
 */
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Tests.UI;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Services;

public sealed class VersionCheckerTests : IDisposable
{
    readonly UIWorld world = new();
    readonly FakeHttpClient http = new();
    readonly string versionUrl;

    public VersionCheckerTests()
    {
        BuildSettings.WEB_URL = "https://test.zonka.example/game/";
        // Only the first checker of a process sends a request, so this static memory has to be
        // cleared for each test to get its answer.
        VersionChecker.ResetClassState();
        VersionChecker.applicationVersion = "1.2.0";
        Http.Client = http;
        // Built here by hand from its parts, so that the naming test compares GetUrlFor with
        // something other than itself.
        versionUrl = "https://test.zonka.example/game/version-" + VersionChecker.GetPlatform() + "-dev.txt";
    }

    public void Dispose()
    {
        world.Dispose();
        Http.Reset();
        BuildSettings.ResetClassState();
        VersionChecker.ResetClassState();
    }

    VersionChecker Make() => VersionChecker.CreateDefault(UIWorld.Canvas("Menu").transform);

    /// <summary>
    /// The first child is the visible window. It is switched on and off, while the checker sits on
    /// the parent object.
    /// </summary>
    static GameObject Window(VersionChecker c) => c.transform.GetChild(0).gameObject;

    [Fact]
    public void The_version_file_is_named_after_service_platform_and_channel()
    {
        Assert.Equal(versionUrl, VersionChecker.GetUrlFor("version"));
        Assert.Equal(VersionChecker.GetPlatform().ToLowerInvariant(), VersionChecker.GetPlatform());
    }

    /// <summary>
    /// The missing third number in 1.2 counts as zero, so it equals the running 1.2.0. A trailing
    /// line break is accepted.
    /// </summary>
    [Theory]
    [InlineData("1.2.0")]
    [InlineData("1.2")]
    [InlineData("1.1.9\n")]
    [InlineData("0.99.99")]
    public void Not_newer_is_up_to_date_and_the_window_stays_hidden(string online)
    {
        http.answers[versionUrl] = online;
        using var log = Log.Capture();
        var c = Make();
        world.Run(0.1);
        Assert.False(Window(c).activeSelfFlag);
        // The text stops at last= because the number after it differs from case to case.
        Assert.True(log.Contains(LogLevel.Information, "Version is up-to-date (cur=1.2.0, last="));
    }

    /// <summary>
    /// 1.10.0 is newer than 1.2.0 by number, though a text comparison would order them the other
    /// way. The second case has a byte order mark and white space around the number, which must not
    /// reach the window.
    /// </summary>
    [Theory]
    [InlineData("1.10.0", "1.10.0")]
    [InlineData("\uFEFF 1.2.1 \r\n", "1.2.1")]
    [InlineData("2.0", "2.0")]
    public void A_newer_version_opens_the_window_with_the_number(string online, string shown)
    {
        http.answers[versionUrl] = online;
        var c = Make();
        world.Run(0.1);
        Assert.True(Window(c).activeSelfFlag);
        Assert.Equal($"Be happy: version {shown} is available!\n(Current version: 1.2.0)", c.textComponent!.text);
        Assert.False(c.downloadButton!.activeSelfFlag);
        c.OnClose();
        Assert.False(Window(c).activeSelfFlag);
    }

    /// <summary>
    /// Near misses and junk that must not parse as a version: markup or a second line after a valid
    /// number, a sign, an empty part, five parts, a number too large for 32 bits, an embedded null
    /// character, and digits from another script.
    /// </summary>
    public static TheoryData<string> Hostile() => new()
    {
        "latest",
        "1.3.0<color=#ff0000>",
        "1.3.0\n1.4.0",
        "-1.3.0",
        "1..3",
        "1.3.0.0.0",
        "99999999999.0",
        "1.3\u00000",
        "\u0001\u0002\u0003\u00ff\ufffd",
        "<script>alert(1)</script>",
        "",
        new string('9', 500),
        "١.٣.٠",
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_text_is_an_issue_and_the_window_stays_hidden(string online)
    {
        http.answers[versionUrl] = online;
        using var log = Log.Capture();
        var c = Make();
        world.Run(0.1);
        Assert.False(Window(c).activeSelfFlag);
        var issue = Assert.Single(log.Errors, e => e.StartsWith("Issue found while getting last version at " + versionUrl + ": "));
        // The 500-digit answer must not land in the log whole, so the message has to shorten what
        // it quotes.
        Assert.True(issue.Length < 300);
        Assert.DoesNotContain('\u0000', issue);
    }

    [Fact]
    public void An_oversized_file_is_refused_by_the_client_and_logged_as_not_found()
    {
        // One character above the limit. The refusal happens in the client, so the text never
        // reaches the parser and the result is an information line, not an error.
        http.answers[versionUrl] = new string('1', VersionChecker.MAX_VERSION_FILE_BYTES + 1);
        using var log = Log.Capture();
        var c = Make();
        world.Run(0.1);
        Assert.Equal(VersionChecker.MAX_VERSION_FILE_BYTES, Assert.Single(http.requests).maxBytes);
        Assert.True(log.Contains(LogLevel.Information, "Could not find version at URL: " + versionUrl + "."));
        Assert.Empty(log.Errors);
        Assert.False(Window(c).activeSelfFlag);
    }

    [Fact]
    public void Offline_logs_the_address_and_keeps_the_window_hidden()
    {
        Http.Reset();
        using var log = Log.Capture();
        var c = Make();
        world.Run(0.1);
        Assert.True(log.Contains(LogLevel.Information, "Could not find version at URL: " + versionUrl + "."));
        Assert.Empty(log.Errors);
        Assert.False(Window(c).activeSelfFlag);
    }

    [Fact]
    public void Only_the_first_checker_of_the_process_asks_and_it_waits_for_the_answer()
    {
        http.holdRequests = true;
        var first = Make();
        world.Run(0.2);
        Assert.Single(http.requests);
        Assert.False(Window(first).activeSelfFlag);
        // The window was still closed while the request was pending; the answer alone opens it.
        http.pending[0].Succeed("1.3.0");
        world.Run(0.05);
        Assert.True(Window(first).activeSelfFlag);

        var second = Make();
        world.Run(0.1);
        // Still the one request from the first checker: the second neither asks nor shows the
        // known result.
        Assert.Single(http.requests);
        Assert.False(Window(second).activeSelfFlag);
    }

    [Fact]
    public void A_window_without_its_named_parts_is_ill_formed()
    {
        var go = new GameObject("Broken");
        new GameObject("Window").transform.SetParent(go.transform);
        // The parts are looked up while the component is being added, so a broken window fails at
        // once and not when an answer arrives.
        var e = Assert.Throws<InvalidOperationException>(() => go.AddComponent<VersionChecker>());
        Assert.Contains("ill-formed", e.Message);
    }

    /// <summary>
    /// File names are appended straight to this address, so a missing final slash is added. An
    /// address with a query, a scheme other than http or https, or no valid form gives way to the
    /// default.
    /// </summary>
    [Theory]
    [InlineData(null, BuildSettings.DEFAULT_WEB_URL)]
    [InlineData("", BuildSettings.DEFAULT_WEB_URL)]
    [InlineData("https://mirror.example/zonka", "https://mirror.example/zonka/")]
    [InlineData("http://localhost:8000/", "http://localhost:8000/")]
    [InlineData("file:///tmp/", BuildSettings.DEFAULT_WEB_URL)]
    [InlineData("https://x.example/?a=1", BuildSettings.DEFAULT_WEB_URL)]
    [InlineData("not a url", BuildSettings.DEFAULT_WEB_URL)]
    public void The_web_address_setting_is_checked(string? value, string expected)
    {
        Assert.Equal(expected, BuildSettings.ReadWebUrl(value));
    }

    [Theory]
    [InlineData("1.2.0", "1.2.0", 0)]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.10.0", "1.9.9", 1)]
    [InlineData("1.2.0", "1.10.0", -1)]
    [InlineData("0.1.0.1", "0.1.0", 1)]
    public void Versions_compare_number_by_number(string a, string b, int sign)
    {
        Assert.Equal(sign, Math.Sign(DottedVersion.Parse(a).CompareTo(DottedVersion.Parse(b))));
    }
}
