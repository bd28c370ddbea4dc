/*
 * Lays out the online versus page and turns what is typed there into an OnlineMeetingOptions
 * passed to OnlineMeeting.Start. Build creates the panels, wires the buttons to Host, Join and
 * StepDelay, and fills the fields from stored values. Host and Join follow the same path: save the
 * relay text, parse it, stop with a message if it is bad, then start. The delay lives in
 * Preferences and the recent list in OnlineMeeting, so Refresh repaints both from there and must
 * run after a change to either that should be seen.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.I18N;
using Quillbash.Net;

namespace Quillbash.UI;

/// <summary>
/// VERSUS → ONLINE: host a match (the waiting screen then shows this machine's address and port,
/// or the room code a relay gave) or join one by its address (or room code through a relay), the
/// last three remembered. The relay's address and the input delay (0 to 8 frames) are settings kept
/// in the preferences.
/// </summary>
public sealed class UIOnlinePage : UIPage
{
    /// <summary>
    /// Holds an address or a room code; whether a relay is set decides in Join how the text is
    /// read. Build assigns these fields after the component exists, hence the null checks
    /// elsewhere.
    /// </summary>
    public UITextInput? address;
    public UITextInput? relay;
    public UIText? delayText, hint;
    /// <summary>
    /// Button i stands for entry i of OnlineMeeting.Recent(), so Build must add them in that order.
    /// </summary>
    readonly List<UIButton> recent = new();

    public override string AnalyticsPageName() => "Online";

    public override void OnActivation() => Refresh();

    public override void OnBackButton() => OpenPage(MenuPages.Versus);

    /// <summary>
    /// Clamped on reading as well, so an out-of-range number in the preferences never reaches the
    /// label or a match.
    /// </summary>
    static int Delay() => Math.Clamp(Preferences.GetInt(OnlineMeeting.DELAY_PREF, RollbackOptions.DEFAULT_INPUT_DELAY), 0, RollbackSession.MAX_INPUT_DELAY);

    /// <summary>
    /// Steps from the clamped value and clamps again: at 0, a step of -1 gives -1 and is stored as
    /// 0.
    /// </summary>
    public void StepDelay(int by)
    {
        Preferences.SetInt(OnlineMeeting.DELAY_PREF, Math.Clamp(Delay() + by, 0, RollbackSession.MAX_INPUT_DELAY));
        Preferences.Save();
        Refresh();
    }

    void Refresh()
    {
        if (delayText is not null) delayText.text = T._("Input delay: {0} frames", Delay());
        var list = OnlineMeeting.Recent();
        for (int i = 0; i < recent.Count; i++)
        {
            // Buttons beyond the list are hidden: with two remembered entries, the first two show
            // and the third does not.
            recent[i].gameObject.SetActive(i < list.Count);
            if (i < list.Count && recent[i].GetComponentInChildren<UIText>() is { } label) label.text = list[i];
        }
    }

    /// <summary>
    /// Stores the trimmed text without checking it, and callers run it before Relay, so a mistyped
    /// address is still in the field when the page is built again.
    /// </summary>
    void SaveRelay()
    {
        Preferences.SetString(OnlineMeeting.RELAY_PREF, relay?.text.Trim() ?? "");
        Preferences.Save();
    }

    /// <summary>The relay set on the page, or none; false when something is typed that is no address.</summary>
    bool Relay(out System.Net.IPEndPoint? at)
    {
        at = null;
        var typed = relay?.text.Trim() ?? "";
        // An empty field is a valid choice: the result is true with a null endpoint, which Join
        // takes as connecting by address.
        if (typed.Length == 0) return true;
        if (NetAddress.TryParse(typed, RelayServer.DEFAULT_PORT, out var ep)) { at = ep; return true; }
        Say(T._("The relay's address is not one to reach"));
        return false;
    }

    void Say(string text)
    {
        if (hint is not null) hint.text = text;
    }

    public void Host()
    {
        SaveRelay();
        if (!Relay(out var via)) return;
        OnlineMeeting.Start(new OnlineMeetingOptions { host = true, relay = via, inputDelay = Delay() });
    }

    /// <summary>
    /// Nothing is remembered or started until the typed text has passed the check for its kind, so
    /// rejected input stays out of the recent list.
    /// </summary>
    public void Join()
    {
        SaveRelay();
        if (!Relay(out var via)) return;
        var typed = address?.text.Trim() ?? "";
        var how = new OnlineMeetingOptions { host = false, relay = via, typed = typed, inputDelay = Delay() };
        if (via is not null)
        {
            // With a relay the text is only ever read as a room code, even if it looks like an
            // address. A null from Normalize becomes empty and ends in the message below.
            how.room = RoomCode.Normalize(typed) ?? "";
            if (how.room.Length == 0) { Say(T._("Type the room code the host was given")); return; }
        }
        else if (!NetAddress.TryParse(typed, NetLink.DEFAULT_PORT, out var target))
        {
            Say(T._("Type the host's address (and :port if it is not {0})", NetLink.DEFAULT_PORT));
            return;
        }
        else how.target = target;
        // Keeps the text as typed, not the normalized code or parsed endpoint, because the recent
        // buttons put it back into the field to be read again.
        OnlineMeeting.RememberRecent(typed);
        OnlineMeeting.Start(how);
    }

    static UITextInput Field(Transform parent, string name, string placeholder, Vector2 at, Vector2 size, string value)
    {
        var field = MenuStyle.Image(parent, name, new Color(0.05f, 0.05f, 0.09f), ImageShape.RoundedRect, 10f);
        field.rectTransform.SetFixed(Vector2.Zero, size, at);
        field.raycastTarget = true;
        var input = field.gameObject.AddComponent<UITextInput>();
        input.maxLength = 64;
        var text = MenuStyle.Label(field.transform, "Text", value, 24f, MenuStyle.Text, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch();
        text.rectTransform.sizeDelta = new Vector2(-28f, 0f);
        input.textComponent = text;
        input.text = value;
        var hint = MenuStyle.Label(field.transform, "Hint", placeholder, 20f, MenuStyle.Locked, TextAnchor.MiddleLeft);
        hint.rectTransform.Stretch();
        hint.rectTransform.sizeDelta = new Vector2(-28f, 0f);
        // The handler below is attached only after the starting value is set, so the placeholder's
        // first state has to be set here.
        hint.gameObject.SetActive(value.Length == 0);
        input.onValueChanged = v => hint.gameObject.SetActive(v.Length == 0);
        return input;
    }

    public static void Build(GameObject root)
    {
        var page = MenuStyle.Page<UIOnlinePage>(root, T._("ONLINE"), "OnlineBack");
        var t = root.transform;
        var note = MenuStyle.Label(t, "Note", T._("Two players, each on their own machine. Online matches give no XP or gold."), 20f, MenuStyle.Dim, TextAnchor.MiddleLeft);
        note.rectTransform.SetFixed(Vector2.Zero, new Vector2(1100f, 30f), new Vector2(112f, 84f));

        UIButton Btn(Transform parent, string name, string text, Action onClick, Vector2 at, Vector2 size, string id, Color color, float font = 26f)
        {
            var b = MenuStyle.Button(parent, name, text, onClick, color, font);
            b.rectTransform.SetFixed(Vector2.Zero, size, at);
            b.buttonId = id;
            return b;
        }

        var hosting = MenuStyle.PagePanel(t, "Hosting", Vector2.Zero, new Vector2(560f, 300f), new Vector2(40f, 130f));
        var ht = hosting.transform;
        var hostText = MenuStyle.Label(ht, "About", T._("Host a match: the next screen shows the address and port (or the room code) to give the other player."), 20f, MenuStyle.Text, TextAnchor.UpperLeft);
        hostText.rectTransform.SetFixed(Vector2.Zero, new Vector2(512f, 110f), new Vector2(24f, 24f));
        hostText.wrap = true;
        Btn(ht, "Host", T._("HOST"), page.Host, new Vector2(24f, 200f), new Vector2(512f, 72f), "OnlineHost", MenuStyle.Accent, 32f);

        var joining = MenuStyle.PagePanel(t, "Joining", Vector2.Zero, new Vector2(600f, 300f), new Vector2(640f, 130f));
        var jt = joining.transform;
        // Starts with the first remembered entry, or empty when there is none.
        page.address = Field(jt, "Address", T._("Address[:port] or room code"), new Vector2(24f, 24f), new Vector2(552f, 56f), OnlineMeeting.Recent().FirstOrDefault() ?? "");
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by all its lambdas; without this copy each button
            // would see i as 3 when clicked.
            int index = i;
            var b = Btn(jt, "Recent" + (i + 1), "", () =>
            {
                var list = OnlineMeeting.Recent();
                // The list is read afresh on the click, so the index is checked again. The
                // callback is invoked by hand so that the placeholder follows the new text.
                if (index < list.Count && page.address is { } a) { a.text = list[index]; a.onValueChanged?.Invoke(a.text); }
            }, new Vector2(24f + i * 186f, 96f), new Vector2(180f, 40f), "OnlineRecent" + (i + 1), MenuStyle.PanelLight, 18f);
            page.recent.Add(b);
        }
        Btn(jt, "Join", T._("JOIN"), page.Join, new Vector2(24f, 200f), new Vector2(552f, 72f), "OnlineJoin", MenuStyle.Accent, 32f);

        var settings = MenuStyle.PagePanel(t, "Settings", Vector2.Zero, new Vector2(1200f, 150f), new Vector2(40f, 450f));
        var st = settings.transform;
        var relayLabel = MenuStyle.Label(st, "RelayLabel", T._("Relay (for players behind routers; empty: none)"), 20f, MenuStyle.Text, TextAnchor.MiddleLeft);
        relayLabel.rectTransform.SetFixed(Vector2.Zero, new Vector2(560f, 30f), new Vector2(24f, 16f));
        page.relay = Field(st, "Relay", T._("relay address[:port]"), new Vector2(24f, 56f), new Vector2(560f, 56f), Preferences.GetString(OnlineMeeting.RELAY_PREF));
        Btn(st, "DelayDown", "-", () => page.StepDelay(-1), new Vector2(640f, 56f), new Vector2(56f, 56f), "OnlineDelayDown", MenuStyle.PanelLight);
        page.delayText = MenuStyle.Label(st, "Delay", "", 22f, MenuStyle.Text);
        page.delayText.rectTransform.SetFixed(Vector2.Zero, new Vector2(300f, 56f), new Vector2(700f, 56f));
        Btn(st, "DelayUp", "+", () => page.StepDelay(1), new Vector2(1004f, 56f), new Vector2(56f, 56f), "OnlineDelayUp", MenuStyle.PanelLight);
        page.hint = MenuStyle.Label(t, "Hint", "", 22f, MenuStyle.Accent, TextAnchor.MiddleLeft);
        page.hint.rectTransform.SetFixed(Vector2.Zero, new Vector2(1100f, 40f), new Vector2(40f, 620f));
        // The delay label and recent buttons were created with empty text; this fills them and
        // hides the unused buttons.
        page.Refresh();
    }
}
