/*
 * Tests the welcome notice that downloads the changelog and shows the section for the running
 * version, and the static helpers that cut out, format and escape its text. Tests of the window
 * set an answer on the fake HTTP client, create the notice, then run the UI world briefly so that
 * the request can finish before the text is read. The web address, HTTP client, URL opener and the
 * notice's class state are static, so the constructor prepares them and Dispose puts them back
 * around each test case.
 */
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Tests.UI;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Services;

public sealed class UIIntroNoticeTests : IDisposable
{
    const string Template = "Welcome to Zonka fury {VERSION}!\n";
    const string End = "\n<i>Full changelog and known bugs are available via button below.</i>";
    /// <summary>
    /// The wanted section sits between a newer and an older one, so a cut that starts or ends in
    /// the wrong place shows up. It also holds a nested bullet, a bug list and a line after that
    /// list.
    /// </summary>
    const string Changelog = "\n1.3.0\n- newer\n\n1.2.0\n- fixed\n\t- detail\nKnown bugs:\n\tslow menu\n\tlost sound \nafter\n\n1.1.0\n- old\n\n";

    readonly UIWorld world = new();
    readonly FakeHttpClient http = new();

    /// <summary>
    /// Stands in for the system's URL opener: it keeps the addresses in call order and reports
    /// success, so no browser or mail program starts.
    /// </summary>
    sealed class Recording : IUrlOpener
    {
        public readonly List<string> opened = new();
        public bool Open(string url) { opened.Add(url); return true; }
    }

    public UIIntroNoticeTests()
    {
        BuildSettings.WEB_URL = "https://test.zonka.example/";
        // Only the first notice of a process shows itself, and that memory is static. Without this
        // reset, a test that runs after another would get a hidden notice.
        UIIntroNotice.ResetClassState();
        UIIntroNotice.applicationVersion = "1.2.0";
        Http.Client = http;
    }

    public void Dispose()
    {
        world.Dispose();
        Http.Reset();
        UrlOpener.Reset();
        BuildSettings.ResetClassState();
        UIIntroNotice.ResetClassState();
    }

    UIIntroNotice Make() => UIIntroNotice.CreateDefault(UIWorld.Canvas("Menu").transform, Template);

    [Fact]
    public void The_section_of_the_running_version_is_shown_with_bullets_and_the_window_grows()
    {
        // The answer uses CRLF while the expected text has bare line feeds, so this also proves
        // that line endings are normalised.
        http.answers["https://test.zonka.example/CHANGELOG"] = Changelog.Replace("\n", "\r\n");
        var n = Make();
        var parent = n.textComponent!.rectTransform.ParentRect!;
        // Read before the world runs, because the answer's arrival changes the height.
        float before = parent.sizeDelta.Y;
        Assert.True(n.noticeContainer!.activeSelfFlag);
        world.Run(0.1);
        const string section = "1.2.0\n\u2022 fixed\n\t\u2022 detail\nKnown bugs:\n\tslow menu\n\tlost sound \nafter\n";
        // The section goes through RichText.Literal so that its characters can't act as markup;
        // the closing line stays outside it and keeps its italics.
        Assert.Equal("Welcome to Zonka fury 1.2.0!\n" + RichText.Literal(section) + End, n.textComponent.text);
        Assert.Equal("Welcome to Zonka fury 1.2.0!\n" + section + "\nFull changelog and known bugs are available via button below.", RichText.Strip(n.textComponent.text));
        int lines = section.Count(c => c == '\n');
        // The section has 66 characters in 7 lines, so 66 / 7 / 50 * 7 is about 1.32, which
        // truncates to 1: the window grows by one font size. Math.Max keeps the growth at one or
        // more for a shorter section.
        int grow = Math.Max(1, (int)((float)section.Length / lines / 50f * lines));
        Assert.Equal(before + n.textComponent.fontSize * grow, parent.sizeDelta.Y);
    }

    [Fact]
    public void While_loading_the_notice_says_so()
    {
        // The fake client holds the request open, so the notice stays in its loading state however
        // long the world runs.
        http.holdRequests = true;
        var n = Make();
        world.Run(0.1);
        Assert.Equal("Welcome to Zonka fury 1.2.0!\n<i>Loading changelog...</i>\n" + End, n.textComponent!.text);
    }

    [Fact]
    public void Markup_and_control_characters_in_the_changelog_are_shown_as_plain_text()
    {
        // The closing noparse tag tries to end the literal block early, which would let the colour
        // tag after it take effect.
        http.answers["https://test.zonka.example/CHANGELOG"] = "\n1.2.0\n- <i>hi</i></noparse><color=#ff0000>red\u0007\u0000\n\n";
        var n = Make();
        world.Run(0.1);
        var runs = RichText.Parse(n.textComponent!.text, Color.Black);
        // Joining the parsed runs gives the text a player sees. The i and color tags survive as
        // visible characters, while the noparse tag and the two control characters are gone.
        var shown = string.Concat(runs.Select(r => r.text));
        Assert.Contains("\u2022 <i>hi</i><color=#ff0000>red\n", shown);
        Assert.DoesNotContain('\u0000', shown);
        Assert.DoesNotContain('\u0007', shown);
        // Plain text means no styling either: the hi run isn't italic, and all runs keep the
        // default black given to the parser.
        Assert.All(runs.Where(r => r.text.Contains("hi")), r => Assert.False(r.italic));
        Assert.All(runs, r => Assert.Equal(Color.Black, r.color));
    }

    [Fact]
    public void Offline_the_notice_shows_its_welcome_alone_in_a_small_window_and_logs_one_quiet_line()
    {
        // Undoes the fake client set in the constructor; requests then fail with the network error
        // quoted in the log line below.
        Http.Reset();
        using var log = Log.Capture();
        var n = Make();
        // The height before the failure is known, to compare with the shrunken window afterwards.
        float tall = n.noticeContainer!.GetComponent<Quillbash.Engine.UI.RectTransform>()!.sizeDelta.Y;
        world.Run(0.1);
        // The line break that ends the template is gone too, and so is the closing line about the
        // button.
        Assert.Equal("Welcome to Zonka fury 1.2.0!", n.textComponent!.text);
        Assert.True(n.noticeContainer.GetComponent<Quillbash.Engine.UI.RectTransform>()!.sizeDelta.Y < tall / 2f);
        Assert.True(log.Contains(LogLevel.Information, "No changelog: https://test.zonka.example/CHANGELOG could not be reached (Network or HTTP error (could not reach the URL).)."));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// A section counts only when an empty line ends it. Here the file stops after one line break,
    /// so nothing is extracted, yet the download succeeded and the closing line stays.
    /// </summary>
    [Fact]
    public void A_last_section_not_followed_by_an_empty_line_shows_only_the_welcome_and_the_closing_line()
    {
        http.answers["https://test.zonka.example/CHANGELOG"] = "\n1.3.0\n- newer\n\n1.2.0\n- fixed\n";
        var n = Make();
        world.Run(0.1);
        Assert.Equal("Welcome to Zonka fury 1.2.0!\n" + End, n.textComponent!.text);
    }

    [Fact]
    public void An_oversized_changelog_is_not_taken()
    {
        // The padding alone fills the limit, so the 12 characters before it push the file over.
        // The wanted section stands at the front, so a client that merely cut the file short would
        // still show it and fail this test.
        http.answers["https://test.zonka.example/CHANGELOG"] = "\n1.2.0\n- x\n\n" + new string('a', UIIntroNotice.MAX_CHANGELOG_BYTES);
        var n = Make();
        world.Run(0.1);
        Assert.StartsWith("Welcome to Zonka fury 1.2.0!\nCould not get online changelog.", n.textComponent!.text);
    }

    [Fact]
    public void Only_the_first_notice_of_the_process_shows_and_asks()
    {
        http.answers["https://test.zonka.example/CHANGELOG"] = Changelog;
        var first = Make();
        world.Run(0.1);
        var second = Make();
        world.Run(0.1);
        Assert.True(first.noticeContainer!.activeSelfFlag);
        Assert.False(second.noticeContainer!.activeSelfFlag);
        // The second notice stays hidden and sends no request of its own.
        Assert.Single(http.requests);
        first.OnClose();
        Assert.False(first.noticeContainer.activeSelfFlag);
    }

    [Fact]
    public void The_content_is_found_among_inactive_descendants_breadth_first()
    {
        var root = new GameObject("root");
        var a = new GameObject("a"); a.transform.SetParent(root.transform);
        var deep = new GameObject(UIIntroNotice.CONTENT_OBJECT); deep.transform.SetParent(a.transform);
        var b = new GameObject("b"); b.transform.SetParent(root.transform);
        var shallow = new GameObject(UIIntroNotice.CONTENT_OBJECT); shallow.transform.SetParent(b.transform);
        b.SetActive(false);
        // Both candidates lie two levels down; the one under a is met first because a was attached
        // before b.
        Assert.Same(deep, UIIntroNotice.FindDescendant(root, UIIntroNotice.CONTENT_OBJECT));
        var c = new GameObject(UIIntroNotice.CONTENT_OBJECT); c.transform.SetParent(root.transform);
        c.SetActive(false);
        // A direct child beats the deeper matches although it was attached last and is inactive. A
        // depth-first search would still return the one under a.
        Assert.Same(c, UIIntroNotice.FindDescendant(root, UIIntroNotice.CONTENT_OBJECT));
    }

    [Fact]
    public void The_buttons_open_the_changelog_and_a_support_mail()
    {
        var opener = new Recording();
        UrlOpener.Current = opener;
        var n = Make();
        n.OnShowChangelog();
        n.OnEmailSupport();
        Assert.Equal("https://test.zonka.example/CHANGELOG", opener.opened[0]);
        Assert.StartsWith("mailto:" + BuildSettings.SUPPORT_EMAIL + "?subject=Zonka%20fury%20-%20Feedback&body=%5BTHIS%20IS%20A%20TEMPLATE.", opener.opened[1]);
    }

    [Fact]
    public void The_support_mail_carries_the_template_with_crlf_line_breaks()
    {
        // The ampersand and the plus sign must come out as %26 and %2B: a bare ampersand would
        // start a new mail header field and cut the body short.
        var url = UIIntroNotice.SupportMailUrl("Zonka fury", "1.2.0", "Linux 6.1 & co", "Desktop+1");
        Assert.Equal("mailto:" + BuildSettings.SUPPORT_EMAIL + "?subject=Zonka%20fury%20-%20Feedback&body="
            + "%5BTHIS%20IS%20A%20TEMPLATE.%20PLEASE%20ADD%20RELEVANT%20INFO.%5D%0D%0A%0D%0A-%20Game%3A%20Zonka%20fury."
            + "%0D%0A-%20Version%3A%201.2.0.%0D%0A-%20System%3A%20Linux%206.1%20%26%20co.%0D%0A-%20Device%3A%20Desktop%2B1."
            + "%0D%0A-%20Feedback%20type%3A%20Bug%20%7C%20Enhancement%20%5BPLEASE%20CHOOSE%5D.%0D%0A%0D%0ADescription%20and%20steps%20to%20reproduce%3A%20%0D%0A%5BPLEASE%20FILL%5D%0D%0A", url);
        // The finished address must also pass the opener's own check, or the button would have
        // nothing it may open.
        Assert.True(UrlOpener.IsAllowed(url));
    }

    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("é?&=", "%C3%A9%3F%26%3D")]
    public void EscapeURL_writes_spaces_as_percent_20(string input, string expected)
    {
        Assert.Equal(expected, UIIntroNotice.EscapeURL(input));
    }

    /// <summary>
    /// The version must follow a line break, so a file that begins with it yields null. The 1.20
    /// and 1.2.1 cases put the longer number first, where a plain prefix search for 1.2 would stop
    /// wrongly; a space and a date after the number are accepted.
    /// </summary>
    [Theory]
    [InlineData("\n1.2.0\n- fixed\n\n", "1.2.0", "1.2.0\n- fixed\n")]
    [InlineData("1.2.0\n- first line of the file\n\n", "1.2.0", null)]
    [InlineData("\n1.2.0\n- fixed", "1.2.0", null)]
    [InlineData("\n1.3.0\n- a\n\n", "1.2.0", null)]
    [InlineData("\n1.20\n- later\n\n1.2\n- this one\n\n", "1.2", "1.2\n- this one\n")]
    [InlineData("\n1.2.1\n- patch\n\n1.2\n- this one\n\n", "1.2", "1.2\n- this one\n")]
    [InlineData("\n1.2.0 (2024-05-01)\n- dated\n\n", "1.2.0", "1.2.0 (2024-05-01)\n- dated\n")]
    [InlineData("\r\n1.2.0\r\n- crlf\r\n\r\n", "1.2.0", "1.2.0\n- crlf\n")]
    [InlineData("", "1.2.0", null)]
    public void A_version_section_runs_from_its_line_to_the_next_empty_line(string input, string version, string? expected)
    {
        Assert.Equal(expected, UIIntroNotice.ExtractVersionChangelog(input, version));
    }

    [Fact]
    public void A_blank_version_means_the_running_one()
    {
        // The blank argument falls back to applicationVersion, which the constructor set to 1.2.0.
        Assert.Equal("1.2.0\n- fixed\n", UIIntroNotice.ExtractVersionChangelog("\n1.2.0\n- fixed\n\n", " "));
    }

    [Fact]
    public void Known_bugs_are_the_tab_lines_after_the_marker_in_any_case()
    {
        // The marker matches in any case, and entries are trimmed on both sides. The first line
        // without a tab ends the list, so the tabbed line after it isn't a bug.
        var bugs = UIIntroNotice.ExtractKnownBugs("\n1.2.0\n- fixed\nknown BUGS:\n\tslow menu\n\t lost sound \nnot a bug\n\tnot either\n\n", "1.2.0");
        Assert.Equal(new[] { "slow menu", "lost sound" }, bugs);
        // A version that isn't in the file and a section without the marker both give an empty
        // list, not null.
        Assert.Empty(UIIntroNotice.ExtractKnownBugs(Changelog, "9.9.9"));
        Assert.Empty(UIIntroNotice.ExtractKnownBugs("\n1.2.0\n- nothing known\n\n", "1.2.0"));
    }

    [Fact]
    public void Dash_bullets_keep_their_tabs()
    {
        // Only a dash that starts a line, after optional tabs, becomes a bullet; the dash inside
        // the last line stays.
        Assert.Equal("1.2.0\n\u2022 fixed\n\t\u2022 detail\nnot-a - bullet\n", UIIntroNotice.BulletLines("1.2.0\n- fixed\n\t- detail\nnot-a - bullet\n"));
    }
}
