/*
 * Drives the online page through a MenuWorld and checks its hint, the state of OnlineMeeting and
 * the stored preferences. The page tests go through VERSUS with Open, fill the text fields and tap
 * JOIN, while the test of recent addresses calls OnlineMeeting directly. Preferences and
 * OnlineMeeting hold static state, so the constructor points Preferences at a fresh folder first,
 * and Dispose stops the meeting before it puts the old path back and deletes the folder.
 */
using Quillbash.Engine;
using Quillbash.Net;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

/// <summary>VERSUS → ONLINE: what the page refuses before any network opens, and the settings it keeps.</summary>
public sealed class UIOnlinePageTests : IDisposable
{
    readonly MenuWorld w = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-online-page-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before
    /// Preferences.Open is called there.
    /// </summary>
    readonly string prefsBefore = Preferences.FilePath;

    public UIOnlinePageTests()
    {
        Preferences.Open(Path.Combine(dir, "prefs.json"));
        w.NewUser();
    }

    public void Dispose()
    {
        // The joining test ends with a meeting still active, and being static it would carry over
        // into the next test.
        OnlineMeeting.Stop();
        w.Dispose();
        Preferences.FilePath = prefsBefore;
        // A missing folder or a file still held open raises an IOException, which must not fail a
        // test that has already passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    UIOnlinePage Open()
    {
        w.OpenMenu(MenuPages.Versus);
        w.Tap("VersusOnline");
        return w.Page<UIOnlinePage>();
    }

    [Theory]
    [InlineData("", "", "Type the host's address (and :port if it is not 7770)")]
    [InlineData("host;rm -rf ~", "", "Type the host's address (and :port if it is not 7770)")]
    [InlineData("127.0.0.1:99999", "", "Type the host's address (and :port if it is not 7770)")]
    [InlineData("127.0.0.1", "127.0.0.1:7780", "Type the room code the host was given")]
    [InlineData("AB12CD34", "not a relay!", "The relay's address is not one to reach")]
    public void What_cannot_be_reached_is_said_and_no_meeting_starts(string address, string relay, string said)
    {
        var page = Open();
        page.address!.text = address;
        page.relay!.text = relay;
        w.Tap("OnlineJoin");
        Assert.Equal(said, page.hint!.text);
        Assert.False(OnlineMeeting.IsActive);
        Assert.Empty(OnlineMeeting.Recent());
    }

    [Fact]
    public void Joining_an_address_starts_the_meeting_remembers_it_and_the_delay_is_a_setting_from_0_to_8()
    {
        var page = Open();
        // Twelve taps overshoot the range on purpose: the value has to stop at the maximum, and
        // twelve taps down from there have to stop at 0.
        for (int i = 0; i < 12; i++) w.Tap("OnlineDelayUp");
        Assert.Equal(RollbackSession.MAX_INPUT_DELAY, Preferences.GetInt(OnlineMeeting.DELAY_PREF));
        for (int i = 0; i < 12; i++) w.Tap("OnlineDelayDown");
        Assert.Equal(0, Preferences.GetInt(OnlineMeeting.DELAY_PREF));
        Assert.Equal("Input delay: 0 frames", page.delayText!.text);

        page.address!.text = "127.0.0.1:7001";
        w.Tap("OnlineJoin");
        Assert.True(OnlineMeeting.IsActive);
        Assert.Equal(new[] { "127.0.0.1:7001" }, OnlineMeeting.Recent());
    }

    [Fact]
    public void Recent_addresses_keep_the_newest_three_and_drop_what_is_not_an_address()
    {
        foreach (var a in new[] { "10.0.0.1", "10.0.0.2", "10.0.0.3", "10.0.0.2", "10.0.0.4" }) OnlineMeeting.RememberRecent(a);
        Assert.Equal(new[] { "10.0.0.4", "10.0.0.2", "10.0.0.3" }, OnlineMeeting.Recent());
        // Writing the stored string directly goes round RememberRecent, so the two bad entries
        // have to be dropped when Recent reads the list.
        Preferences.SetString(OnlineMeeting.RECENT_PREF, "10.0.0.9|../etc/passwd|$(reboot)");
        Assert.Equal(new[] { "10.0.0.9" }, OnlineMeeting.Recent());
    }
}
