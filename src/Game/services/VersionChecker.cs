using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>
/// Once per process, downloads the one-line file naming the latest published version and, when
/// this build is older, opens its window (its first child) saying so. Works offline: a failed
/// download is logged and the window stays hidden. The downloaded text is never shown as such:
/// only the version number read from it.
/// </summary>
public sealed class VersionChecker : Component
{
    public const string RELEASE_CHANNEL = "dev";
    public const string VERSION_FILE_PATTERN = "{0}-{1}-{2}.txt";
    public const string CONTENT_OBJECT = "NewVersionContent§";
    public const string DOWNLOAD_OBJECT = "NewVersionDownload§";
    /// <summary>A version file is one short line; anything longer is refused unread.</summary>
    public const int MAX_VERSION_FILE_BYTES = 1024;
    public static readonly TimeSpan REQUEST_TIMEOUT = TimeSpan.FromSeconds(10);

    static bool fisrtRun = true;

    public UIText? textComponent;
    public GameObject? downloadButton;

    /// <summary>The running build's version (the build setting unless replaced, for tests).</summary>
    public static string applicationVersion = BuildSettings.VERSION;

    public static void ResetClassState()
    {
        fisrtRun = true;
        applicationVersion = BuildSettings.VERSION;
    }

    GameObject? Window => transform.childCount > 0 ? transform.GetChild(0).gameObject : null;

    /// <summary>The runtime platform's name in lower case.</summary>
    public static string GetPlatform()
    {
        if (OperatingSystem.IsAndroid()) return "android";
        if (OperatingSystem.IsIOS()) return "ios";
        if (OperatingSystem.IsWindows()) return "windows";
        if (OperatingSystem.IsMacOS()) return "osx";
        if (OperatingSystem.IsLinux()) return "linux";
        return "unknown";
    }

    public static string GetUrlFor(string service) =>
        BuildSettings.WEB_URL + string.Format(CultureInfo.InvariantCulture, VERSION_FILE_PATTERN, service, GetPlatform(), RELEASE_CHANNEL);

    protected override void Awake()
    {
        SetActive(Window, true);
        textComponent = FindNamed(CONTENT_OBJECT)?.GetComponent<UIText>();
        downloadButton = FindNamed(DOWNLOAD_OBJECT);
        if (textComponent is null || downloadButton is null)
            throw new InvalidOperationException($"VersionChecker '{name}': the window object is ill-formed (needs \"{CONTENT_OBJECT}\" with a text and \"{DOWNLOAD_OBJECT}\").");
        downloadButton.SetActive(false);
        SetActive(Window, false);
    }

    protected override void Start()
    {
        if (!fisrtRun)
        {
            SetActive(Window, false);
            return;
        }
        fisrtRun = false;
        StartRoutine(Check());
    }

    IEnumerator Check()
    {
        var url = GetUrlFor("version");
        var request = Http.Client.GetText(url, REQUEST_TIMEOUT, MAX_VERSION_FILE_BYTES);
        yield return new WaitUntil(() => request.isDone);
        if (request.isError)
        {
            // Offline is normal for a desktop game: a line in the log file, nothing on the terminal.
            Log.Info("Could not find version at URL: " + url + ".");
            yield break;
        }
        try
        {
            var current = DottedVersion.Parse(applicationVersion);
            var last = DottedVersion.Parse(request.downloadedText);
            if (last <= current)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Version is up-to-date (cur={0}, last={1}).", current, last));
                yield break;
            }
            ShowNewVersion(last.ToString());
        }
        catch (FormatException e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Issue found while getting last version at {0}: {1}.", url, e.Message));
        }
    }

    /// <summary>Opens the window saying that <paramref name="last"/> is available.</summary>
    public void ShowNewVersion(string last)
    {
        if (textComponent is not null && !textComponent.IsDestroyed)
            textComponent.text = T._("Be happy: version {0} is available!\n(Current version: {1})", last, applicationVersion);
        SetActive(Window, true);
    }

    public void OnClose() => SetActive(Window, false);

    public void OnDownload() => SetActive(Window, false);

    GameObject? FindNamed(string objectName) =>
        UIIntroNotice.FindDescendant(gameObject, objectName) ?? GameObject.Find(objectName);

    static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && !go.IsDestroyed) go.SetActive(active);
    }

    /// <summary>A checker with a plain window under <paramref name="parent"/> (a canvas): a message and a close button.</summary>
    public static VersionChecker CreateDefault(Transform parent)
    {
        var root = new GameObject("VersionChecker");
        root.transform.SetParent(parent, worldPositionStays: false);
        root.AddComponent<RectTransform>().Stretch();
        // A band at the top of the screen, tinted, so it reads apart from the welcome notice below it.
        var window = UIIntroNotice.Panel(root, "Window", new Vector2(780f, 120f));
        window.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -290f);
        window.GetComponent<UIImage>()!.color = new Color(1f, 0.93f, 0.72f, 1f);
        var text = UIIntroNotice.Label(window, CONTENT_OBJECT, "", 24f, new Vector2(-130f, 0f), new Vector2(490f, 100f));
        text.alignment = TextAnchor.MiddleCenter;
        // Dark ink on the cream band.
        text.color = TextContrast.Readable(text.color, window.GetComponent<UIImage>()!.color, text.fontSize);
        var download = UIIntroNotice.ButtonObject(window, DOWNLOAD_OBJECT, T._("Download"), new Vector2(250f, 0f), null);
        var checker = root.AddComponent<VersionChecker>();
        UIIntroNotice.ButtonObject(window, "Close", T._("Close"), new Vector2(250f, 0f), checker.OnClose);
        download.GetComponent<UIButton>()?.eventPointerUp.AddListener(checker.OnDownload);
        return checker;
    }
}
