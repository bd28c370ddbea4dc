/*
 * Opens the menu scene without a window and checks its two start-up notices against a web site run
 * inside the test. The constructor starts the listener, leaves Serve answering in the background
 * and installs the real HTTP client. OpenMenu points the game at the site and builds the scene,
 * then StepUntil advances frames until the answers show in the widgets. The game's settings,
 * client and notices are static state, so they are reset around each test. A test that changes the
 * served text or stops the site must do so before OpenMenu.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.UI;

namespace Quillbash.Desktop.Tests;

/// <summary>
/// The menu scene as the game opens it, over the real HTTP client, talking to a small web site on
/// 127.0.0.1 that serves the version file and the changelog.
/// </summary>
[Collection(nameof(StartUpNoticesTests))]
public sealed class StartUpNoticesTests : IDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Paths asked for, in order of arrival. Serve adds to it from a background task, so reads in
    /// the tests take the same lock.
    /// </summary>
    readonly List<string> requested = new();
    readonly string baseUrl;
    readonly DesktopHttpClient http = new();
    HeadlessHost? host;
    public string versionFile = "9.9.0\n";
    /// <summary>
    /// Two versions parted by a blank line: the running build's, with a nested entry, and an older
    /// one whose entry "first" must not reach the notice.
    /// </summary>
    public string changelog = "\n" + BuildSettings.version + "\n- Sounds for every blow\n\t- and music\n\n0.0.1\n- first\n\n";

    public StartUpNoticesTests()
    {
        int port = FreePort();
        baseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(baseUrl);
        listener.Start();
        _ = Task.Run(Serve);
        VersionChecker.ResetClassState();
        UIIntroNotice.ResetClassState();
        BuildSettings.ResetClassState();
        Http.Client = http;
    }

    public void Dispose()
    {
        // The scene goes first, while the client it uses still exists. The listener is closed
        // next, which also ends the Serve loop.
        host?.Dispose();
        listener.Close();
        Http.Reset();
        http.Dispose();
        BuildSettings.ResetClassState();
        VersionChecker.ResetClassState();
        UIIntroNotice.ResetClassState();
        DataBase.Reset();
    }

    static int FreePort()
    {
        // Port 0 makes the system pick a free port. The probe is stopped before returning because
        // the HttpListener has to bind that number itself, and its prefix needs an explicit port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping or closing the listener makes the pending call throw, which is the normal
            // way out of this loop.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
            // Recorded before the answer is sent, so a path in the list means the request arrived,
            // not that the game has handled the reply.
            lock (requested) requested.Add(path);
            string? body = path == "CHANGELOG" ? changelog
                : path == $"version-{VersionChecker.GetPlatform()}-dev.txt" ? versionFile : null;
            ctx.Response.StatusCode = body is null ? 404 : 200;
            var bytes = Encoding.UTF8.GetBytes(body ?? "not found");
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    (VersionChecker checker, UIIntroNotice notice) OpenMenu(string webUrl)
    {
        // Set before the scene is built, so that the address is in place by the time the menu's
        // components make their requests.
        BuildSettings.WEB_URL = webUrl;
        host = new HeadlessHost(MenuScene.NAME);
        DataBase.Reset();
        MenuScene.Build(host.Scene);
        host.Step(1);
        var checker = SceneManager.FindObjectOfType<VersionChecker>(includeInactive: true);
        var notice = SceneManager.FindObjectOfType<UIIntroNotice>(includeInactive: true);
        Assert.NotNull(checker);
        Assert.NotNull(notice);
        return (checker!, notice!);
    }

    /// <summary>
    /// The checker's first child is the window that opens and closes. The checker object itself is
    /// not what the tests look at.
    /// </summary>
    static GameObject Window(VersionChecker c) => c.transform.GetChild(0).gameObject;

    /// <summary>Steps frames (each a few milliseconds of real time) until the condition holds; the frames never wait for the network.</summary>
    bool StepUntil(Func<bool> condition)
    {
        // The limit is 20 seconds of real time, not game time, since the answers come over a real
        // socket. The short sleep after each frame gives the background work room to run.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            var started = DateTime.UtcNow;
            host!.Step(1);
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(2), "a frame waited for the network");
            if (condition()) return true;
            Thread.Sleep(5);
        }
        // One last look, in case the condition came true during the final sleep.
        return condition();
    }

    [Fact]
    public void The_menu_fetches_the_version_and_this_versions_changelog_and_shows_them()
    {
        var (checker, notice) = OpenMenu(baseUrl);
        Assert.True(notice.noticeContainer!.activeSelfFlag);
        Assert.Contains("Loading changelog", notice.textComponent!.text);
        // The two replies can arrive in either order, so both effects are awaited together before
        // the texts are checked.
        Assert.True(StepUntil(() => Window(checker).activeSelfFlag && notice.textComponent.text.Contains("Sounds for every blow")));

        Assert.Contains("9.9.0", checker.textComponent!.text);
        Assert.Contains(BuildSettings.version, checker.textComponent.text);
        var text = notice.textComponent.text;
        Assert.Contains("Welcome to Zonka fury v" + BuildSettings.version, text);
        Assert.Contains("\u2022 Sounds for every blow", text);
        Assert.Contains("\t\u2022 and music", text);
        Assert.DoesNotContain("first", text);
        lock (requested)
        {
            Assert.Contains("CHANGELOG", requested);
            Assert.Contains($"version-{VersionChecker.GetPlatform()}-dev.txt", requested);
        }
    }

    [Fact]
    public void An_up_to_date_build_keeps_the_version_window_closed()
    {
        versionFile = BuildSettings.version;
        var (checker, notice) = OpenMenu(baseUrl);
        // Two requests are the version file and the changelog. As a request is counted before its
        // reply, the test goes on to wait for the changelog text and 30 more frames, giving a
        // wrongly opened window time to show.
        Assert.True(StepUntil(() => { lock (requested) return requested.Count >= 2; }));
        Assert.True(StepUntil(() => notice.textComponent!.text.Contains("Sounds for every blow")));
        host!.Step(30);
        Assert.False(Window(checker).activeSelfFlag);
    }

    [Fact]
    public void Without_the_site_the_notice_shows_its_offline_text_and_the_version_window_stays_closed()
    {
        // Stopped before the menu opens, so the requests find nothing listening on the port and
        // fail.
        listener.Stop();
        var (checker, notice) = OpenMenu(baseUrl);
        // Offline: the welcome alone, once the request has failed.
        Assert.True(StepUntil(() => !notice.textComponent!.text.Contains("Loading changelog")));
        Assert.DoesNotContain("Could not get online changelog", notice.textComponent!.text);
        Assert.Contains("Welcome to Zonka fury v" + BuildSettings.version, notice.textComponent!.text);
        host!.Step(30);
        Assert.False(Window(checker).activeSelfFlag);
    }
}
