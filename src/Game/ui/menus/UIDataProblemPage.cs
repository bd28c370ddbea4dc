using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.UI;
using Quillbash.Utilities;

/// <summary>
/// Opens in place of the home page when the game data leaves no usable progression table: the
/// problems with their files and lines, and what still works — the sandbox and the settings.
/// </summary>
public sealed class UIDataProblemPage : UIPage
{
    public const int MAX_LINES = 9;

    static bool noticeShown;

    public UIText? problemsText;

    public override string AnalyticsPageName() => "DataProblem";

    /// <summary>The page to open instead of <paramref name="page"/>: this one replaces the home page while the progression is off.</summary>
    public static Template? Redirect(Template? page) =>
        ReferenceEquals(page, MenuPages.Home) && !ContentHealth.ProgressionUsable ? MenuPages.DataProblem : page;

    /// <summary>Once per process, when the game plays on despite data problems, says so in a dialog.</summary>
    public static void ShowNoticeOnce()
    {
        if (noticeShown || !ContentHealth.ProgressionUsable || ContentHealth.Problems.Count == 0) return;
        var dialog = UIDialog.instance;
        if (dialog is null || dialog.IsDialogActive()) return;
        noticeShown = true;
        dialog.ShowPopup(T._("Some game data could not be loaded"), ProblemText(5),
            new UIDialog.ButtonParameter(UIDialog.ButtonType.Neutral, null, T._("OK")));
    }

    public static void ResetClassState() => noticeShown = false;

    /// <summary>The first problems, one a line, and how many more the log holds.</summary>
    public static string ProblemText(int maxLines)
    {
        var all = ContentHealth.Problems;
        var lines = all.Take(maxLines).Select(p => p.Length <= 140 ? p : p[..140] + "...").ToList();
        if (all.Count > maxLines) lines.Add(T._n("... and {0} more problem (see the log).", "... and {0} more problems (see the log).", all.Count - maxLines, all.Count - maxLines));
        return string.Join("\n", lines);
    }

    public override void OnActivation()
    {
        base.OnActivation();
        if (problemsText is not null && !problemsText.IsDestroyed) problemsText.text = ProblemText(MAX_LINES);
    }

    public override void OnBackButton()
    {
        var dialog = UIDialog.instance;
        if (dialog is null || dialog.IsDialogActive()) return;
        dialog.ShowPopup(T._("Quit Zonka fury ?"), T._("Do you really want to quit zonka fury ?"),
            new UIDialog.ButtonParameter(UIDialog.ButtonType.Negative, null, T._("Cancel")),
            new UIDialog.ButtonParameter(UIDialog.ButtonType.Neutral, ApplicationUtility.Quit, T._("Yes")));
    }

    public void SandboxButton() => SceneController.GetOrCreate().LoadScene(SandboxScene.NAME);

    public void SettingsButton() => OpenPage(MenuPages.Settings);

    public static void Build(GameObject root)
    {
        var page = MenuStyle.Page<UIDataProblemPage>(root, T._("DATA PROBLEM"), "DataProblemBack");
        var t = root.transform;
        var panel = MenuStyle.PagePanel(t, "Problems", Vector2.Zero, new Vector2(1160f, 470f), new Vector2(60f, 110f));
        var pt = panel.transform;
        var intro = MenuStyle.Label(pt, "Intro", T._("The game data could not be loaded, so the campaign, the shop and your progress are off until it is fixed. Your saved progress is untouched."), 22f, MenuStyle.Text, TextAnchor.UpperLeft);
        intro.rectTransform.SetFixed(Vector2.Zero, new Vector2(1112f, 64f), new Vector2(24f, 18f));
        page.problemsText = MenuStyle.Label(pt, "List", "", 18f, MenuStyle.Dim, TextAnchor.UpperLeft);
        page.problemsText.rectTransform.SetFixed(Vector2.Zero, new Vector2(1112f, 370f), new Vector2(24f, 90f));

        var sandbox = MenuStyle.Button(t, "Sandbox", T._("SANDBOX"), page.SandboxButton, MenuStyle.Accent, 32f);
        sandbox.rectTransform.SetFixed(Vector2.Zero, new Vector2(560f, 80f), new Vector2(60f, 600f));
        sandbox.buttonId = "DataProblemSandbox";
        var settings = MenuStyle.Button(t, "Settings", T._("SETTINGS"), page.SettingsButton, MenuStyle.PanelLight, 32f);
        settings.rectTransform.SetFixed(Vector2.Zero, new Vector2(560f, 80f), new Vector2(660f, 600f));
        settings.buttonId = "DataProblemSettings";
    }
}
