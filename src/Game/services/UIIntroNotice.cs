using System.Collections;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>
/// The welcome window of the first menu of a process: the designer's welcome text, then this
/// version's part of the online changelog, with buttons to read the whole changelog and to
/// write to support. The changelog is outside input: it is size-capped, cleaned of control
/// characters and shown as literal text, never as markup.
/// </summary>
public sealed partial class UIIntroNotice : Component
{
    public const string CONTENT_OBJECT = "IntroNoticeContent§";
    public const string CHANGELOG_FILE = "CHANGELOG";
    public const string VERSION_TAG = "{VERSION}";
    public const string KNOWN_BUGS_MARKER = "Known bugs:";
    public const int MAX_CHANGELOG_BYTES = 256 * 1024;
    /// <summary>A section longer than this is cut, so a hostile file cannot flood the window.</summary>
    public const int MAX_SECTION_CHARS = 4000;
    public static readonly TimeSpan REQUEST_TIMEOUT = TimeSpan.FromSeconds(10);

    static bool fisrtRun = true;

    public GameObject? noticeContainer;
    /// <summary>Designer flag; nothing reads it.</summary>
    public bool showInEditor;
    public UIText? textComponent;

    /// <summary>The running build's version (the build setting unless replaced, for tests).</summary>
    public static string applicationVersion = BuildSettings.VERSION;

    public static void ResetClassState()
    {
        fisrtRun = true;
        applicationVersion = BuildSettings.VERSION;
    }

    public static string ChangelogUrl => BuildSettings.WEB_URL + CHANGELOG_FILE;

    protected override void Awake()
    {
        textComponent = FindDescendant(noticeContainer, CONTENT_OBJECT)?.GetComponent<UIText>();
        if (textComponent is null)
            throw new InvalidOperationException($"UIIntroNotice '{name}': the window object is ill-formed (needs \"{CONTENT_OBJECT}\" with a text under the notice container).");
        if (fisrtRun)
        {
            fisrtRun = false;
            SetActive(noticeContainer, true);
        }
        else SetActive(noticeContainer, false);
    }

    protected override void Start()
    {
        if (textComponent is null) return;
        // A hidden notice (every menu after the first) has nothing to fill.
        if (noticeContainer is null || noticeContainer.IsDestroyed || !noticeContainer.activeSelfFlag) return;
        StartRoutine(Fill(textComponent));
    }

    IEnumerator Fill(UIText text)
    {
        string opening = (text.text ?? "").Replace(VERSION_TAG, applicationVersion, StringComparison.Ordinal);
        string end = T._("\n<i>Full changelog and known bugs are available via button below.</i>");
        text.text = opening + T._("<i>Loading changelog...</i>\n") + end;
        var url = ChangelogUrl;
        var request = Http.Client.GetText(url, REQUEST_TIMEOUT, MAX_CHANGELOG_BYTES);
        yield return new WaitUntil(() => request.isDone);
        if (text.IsDestroyed) yield break;
        if (request.isError)
        {
            var error = request.errorMessage ?? HttpTextRequest.NETWORK_ERROR;
            // Offline is a normal state for a desktop game: the welcome alone, a quiet line in the log.
            if (error.StartsWith(HttpTextRequest.NETWORK_ERROR, StringComparison.Ordinal))
            {
                text.text = opening.TrimEnd('\n');
                Compact();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "No changelog: {0} could not be reached ({1}).", url, error));
            }
            else ShowOffline(text, opening, url, error);
            yield break;
        }
        string? section;
        try
        {
            section = ExtractVersionChangelog(request.downloadedText ?? "", applicationVersion);
        }
        catch (Exception e) when (e is ArgumentException or RegexMatchTimeoutException or FormatException)
        {
            ShowOffline(text, opening, url, e.Message);
            yield break;
        }
        if (string.IsNullOrEmpty(section))
        {
            text.text = opening + end;
            yield break;
        }
        section = BulletLines(Clean(section));
        text.text = opening + RichText.Literal(section) + end;
        GrowParent(text, section);
    }

    /// <summary>The notice shrunk round its one welcome line, its buttons just under it.</summary>
    void Compact()
    {
        if (noticeContainer is null || noticeContainer.IsDestroyed || noticeContainer.GetComponent<RectTransform>() is not { } panel) return;
        panel.sizeDelta = new Vector2(panel.sizeDelta.X, COMPACT_HEIGHT);
        if (textComponent is { } t) { t.rectTransform.sizeDelta = new Vector2(t.rectTransform.sizeDelta.X, 60f); t.rectTransform.anchoredPosition = new Vector2(0f, -COMPACT_HEIGHT * 0.5f + 50f); }
        foreach (var name in new[] { "Changelog", "Support", "Close" })
            if (FindDescendant(noticeContainer, name)?.GetComponent<RectTransform>() is { } b)
                b.anchoredPosition = new Vector2(b.anchoredPosition.X, COMPACT_HEIGHT * 0.5f - 50f);
    }

    const float COMPACT_HEIGHT = 190f;

    static void ShowOffline(UIText text, string opening, string url, string error)
    {
        text.text = opening + T._("Could not get online changelog. Please check your connection.");
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Issue found while getting notice at {0}: {1}.", url, error));
    }

    /// <summary>About one more line of height per 50 characters of the section; one line when it has no line break.</summary>
    static void GrowParent(UIText text, string section)
    {
        var parent = text.rectTransform.ParentRect;
        if (parent is null) return;
        int lines = 0;
        foreach (char c in section) if (c == '\n') lines++;
        int n = 1;
        if (lines > 0) n = Math.Max(1, (int)((float)section.Length / lines / 50f * lines));
        parent.sizeDelta = new Vector2(parent.sizeDelta.X, parent.sizeDelta.Y + text.fontSize * n);
    }

    /// <summary>Control characters other than line breaks and tabs removed; cut to <see cref="MAX_SECTION_CHARS"/>.</summary>
    static string Clean(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, MAX_SECTION_CHARS));
        foreach (char c in s)
        {
            if (sb.Length >= MAX_SECTION_CHARS) break;
            if (c == '\n' || c == '\t' || !char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    [GeneratedRegex(@"^(\t*)- ", RegexOptions.Multiline, matchTimeoutMilliseconds: 1000)]
    private static partial Regex DashBullet();

    /// <summary>Tabs then "- " at the start of a line become the same tabs then "• ".</summary>
    public static string BulletLines(string section) => DashBullet().Replace(section, "$1\u2022 ");

    public void OnClose() => SetActive(noticeContainer, false);

    public void OnShowChangelog() => UrlOpener.Open(ChangelogUrl);

    public void OnEmailSupport() => UrlOpener.Open(SupportMailUrl(BuildSettings.PRODUCT_NAME, applicationVersion, RuntimeInformation.OSDescription, DeviceModel()));

    /// <summary>The mail link with the feedback template; line breaks written as CR LF.</summary>
    public static string SupportMailUrl(string productName, string version, string system, string device)
    {
        var subject = EscapeURL(productName + " - Feedback");
        var bodyText = "[THIS IS A TEMPLATE. PLEASE ADD RELEVANT INFO.]\n\n- Game: " + productName
            + ".\n- Version: " + version
            + ".\n- System: " + system
            + ".\n- Device: " + device
            + ".\n- Feedback type: Bug | Enhancement [PLEASE CHOOSE].\n\nDescription and steps to reproduce: \n[PLEASE FILL]\n";
        var body = EscapeURL(bodyText.Replace("\r", "")).Replace("%0A", "%0D%0A", StringComparison.Ordinal);
        return "mailto:" + BuildSettings.SUPPORT_EMAIL + "?subject=" + subject + "&body=" + body;
    }

    /// <summary>A desktop has no model name; the machine's own name is not sent.</summary>
    static string DeviceModel() => "Desktop computer (" + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant() + ")";

    /// <summary>Form escaping of <paramref name="url"/> (spaces as plus signs), then every plus sign as "%20".</summary>
    public static string EscapeURL(string url) => (WebUtility.UrlEncode(url ?? "") ?? "").Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>
    /// The changelog section of <paramref name="version"/> (the running version when blank): from
    /// its line, which must follow a line break, up to and including the first line break of the
    /// next empty line. None when the version has no section or the section never ends.
    /// </summary>
    public static string? ExtractVersionChangelog(string input, string? version)
    {
        if (string.IsNullOrEmpty(input)) return null;
        input = input.Replace("\r", "", StringComparison.Ordinal);
        if (string.IsNullOrWhiteSpace(version)) version = applicationVersion;
        int from = 0;
        while (true)
        {
            int at = input.IndexOf("\n" + version, from, StringComparison.Ordinal);
            if (at < 0) return null;
            int after = at + 1 + version.Length;
            // "1.2" must not take the section of "1.20" or "1.2.1".
            bool longerVersion = after < input.Length
                && (char.IsAsciiDigit(input[after]) || (input[after] == '.' && after + 1 < input.Length && char.IsAsciiDigit(input[after + 1])));
            if (longerVersion) { from = at + 1; continue; }
            int end = input.IndexOf("\n\n", at + 1, StringComparison.Ordinal);
            if (end < 0) return null;
            return input.Substring(at + 1, end - at);
        }
    }

    /// <summary>The tab-indented lines after the "Known bugs:" line of the version's section, trimmed.</summary>
    public static List<string> ExtractKnownBugs(string input, string? version)
    {
        var bugs = new List<string>();
        var section = ExtractVersionChangelog(input, version);
        if (section is null) return bugs;
        bool inBugs = false;
        foreach (var line in section.Split('\n'))
        {
            if (!inBugs)
            {
                if (string.Equals(line, KNOWN_BUGS_MARKER, StringComparison.OrdinalIgnoreCase)) inBugs = true;
                continue;
            }
            if (!line.StartsWith('\t')) break;
            bugs.Add(line.Trim());
        }
        return bugs;
    }

    /// <summary>The first descendant named <paramref name="objectName"/>, inactive ones included, each level's children before going deeper.</summary>
    public static GameObject? FindDescendant(GameObject? root, string objectName)
    {
        if (root is null || root.IsDestroyed) return null;
        var queue = new Queue<Transform>();
        queue.Enqueue(root.transform);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                if (c.gameObject.name == objectName) return c.gameObject;
            }
            for (int i = 0; i < t.childCount; i++) queue.Enqueue(t.GetChild(i));
        }
        return null;
    }

    static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && !go.IsDestroyed) go.SetActive(active);
    }

    /// <summary>
    /// A notice with a plain window under <paramref name="parent"/> (a canvas): the welcome text
    /// (with <see cref="VERSION_TAG"/>) and changelog, support, and close buttons.
    /// </summary>
    public static UIIntroNotice CreateDefault(Transform parent, string welcomeTemplate)
    {
        var root = new GameObject("UIIntroNotice");
        root.transform.SetParent(parent, worldPositionStays: false);
        root.AddComponent<RectTransform>().Stretch();
        var container = Panel(root, "NoticeContainer", new Vector2(900f, 420f));
        // While shown it has the keys and the focus, as any window above the page.
        var modal = container.AddComponent<Quillbash.Engine.UI.UIModal>();
        var text = Label(container, CONTENT_OBJECT, welcomeTemplate ?? "", 22f, new Vector2(0f, -40f), new Vector2(840f, 300f));
        text.richText = true;
        root.SetActive(false);
        var notice = root.AddComponent<UIIntroNotice>();
        notice.noticeContainer = container;
        root.SetActive(true);
        ButtonObject(container, "Changelog", T._("Changelog"), new Vector2(-280f, 160f), notice.OnShowChangelog);
        ButtonObject(container, "Support", T._("Contact support"), new Vector2(0f, 160f), notice.OnEmailSupport);
        ButtonObject(container, "Close", T._("Close"), new Vector2(280f, 160f), notice.OnClose);
        modal.onBack = notice.OnClose;
        return notice;
    }

    internal static GameObject Panel(GameObject parent, string objectName, Vector2 size)
    {
        var go = Child(parent, objectName);
        var image = go.AddComponent<UIImage>();
        image.shape = ImageShape.RoundedRect;
        // The game's own dark panel, so a notice reads as part of the menu.
        image.color = Quillbash.UI.MenuStyle.WithAlpha(Quillbash.UI.MenuStyle.PanelColor, 1f);
        image.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), size, Vector2.Zero, new Vector2(0.5f, 0.5f));
        return go;
    }

    internal static UIText Label(GameObject parent, string objectName, string content, float size, Vector2 position, Vector2 box)
    {
        var t = Child(parent, objectName).AddComponent<UIText>();
        t.text = content;
        t.fontSize = size;
        t.color = Quillbash.UI.MenuStyle.Text;
        t.alignment = TextAnchor.UpperLeft;
        t.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), box, position, new Vector2(0.5f, 0.5f));
        return t;
    }

    internal static GameObject ButtonObject(GameObject parent, string objectName, string label, Vector2 position, Action? onClick)
    {
        var go = Child(parent, objectName);
        var image = go.AddComponent<UIImage>();
        image.shape = ImageShape.RoundedRect;
        image.color = objectName == "Close" ? Quillbash.UI.MenuStyle.Accent : Quillbash.UI.MenuStyle.PanelLight;
        image.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(240f, 60f), position, new Vector2(0.5f, 0.5f));
        var button = go.AddComponent<UIButton>();
        if (onClick is not null) button.eventPointerUp.AddListener(onClick);
        var text = Label(go, "Text", label, 24f, Vector2.Zero, new Vector2(220f, 50f));
        text.color = TextContrast.Readable(Color.White, image.color, text.fontSize);
        text.alignment = TextAnchor.MiddleCenter;
        return go;
    }

    static GameObject Child(GameObject parent, string objectName)
    {
        var go = new GameObject(objectName);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.AddComponent<RectTransform>();
        return go;
    }
}
