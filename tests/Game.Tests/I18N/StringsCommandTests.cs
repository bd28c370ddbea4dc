/*
 * Tests the command that writes collected game texts into a C# file of translation calls, which
 * xgettext can then read. Most tests call StringsCommand.Run in the same process, often through
 * RunCommand, with their own text sources and string writers, and check the exit code, the
 * messages and the file. Others pass the file on to the real gettext tools, the last one as far as
 * a compiled catalog and a translated widget. GettextTools finds and starts those tools, and
 * GettextToolsFact skips a test when one is missing. Each test writes into its own ContentFolder,
 * deleted by Dispose.
 */
using System.Diagnostics;
using System.Globalization;
using Quillbash.Engine;
using Quillbash.I18N;

namespace Quillbash.Game.Tests.I18N;

/// <summary>A fact that runs only where the gettext tools are installed.</summary>
public sealed class GettextToolsFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set and shows the text as the reason. With no argument only
    /// xgettext is required, so a test that starts other tools must name them.
    /// </summary>
    public GettextToolsFactAttribute(params string[] tools)
    {
        var missing = (tools.Length == 0 ? new[] { "xgettext" } : tools).Where(t => GettextTools.Find(t) is null).ToArray();
        if (missing.Length > 0) Skip = string.Join(", ", missing) + " not on PATH";
    }
}

internal static class GettextTools
{
    /// <summary>
    /// Returns the first match in PATH order, or null when there is none. The file name is tested
    /// exactly as given, and an unset PATH counts as empty.
    /// </summary>
    public static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The tool must be on PATH: callers make sure of that with GettextToolsFact, which uses the
    /// same Find.
    /// </summary>
    public static (int exitCode, string stderr) Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(Find(tool)!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // ArgumentList hands over each argument whole, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Fixes the language of the tools' messages and their encoding, whatever the machine's own
        // settings.
        psi.Environment["LC_ALL"] = "C.UTF-8";
        using var p = Process.Start(psi)!;
        // Both pipes must be drained at the same time. If stdout were read to its end first, a
        // tool that fills the stderr pipe would block, and both processes would wait for ever.
        var stderrTask = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stderrTask.Result);
    }
}

public sealed class StringsCommandTests : IDisposable
{
    readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>Texts as widgets would hand them over: plain or as an argument list.</summary>
    sealed class WidgetTexts : ITextSource
    {
        readonly string[] texts;
        public WidgetTexts(params string[] texts) { this.texts = texts; }
        public string Name => "widgets";
        public void Collect(DummySourceGenerator generator) { foreach (var t in texts) generator.add_autoParse(t); }
    }

    /// <summary>
    /// A source that fails while collecting. The command has to report it by its Name.
    /// </summary>
    sealed class Exploding : ITextSource
    {
        public string Name => "exploding";
        public void Collect(DummySourceGenerator generator) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Writes five texts to collect, plus values that must be left out: the guids and an empty
    /// description. These are raw strings, so the backslashes reach the JSON as shown: "\\n"
    /// decodes to a backslash and an "n", which the command writes as the escape \n, while the lone
    /// backslash in "Path \ back" is doubled.
    /// </summary>
    void WriteAssets()
    {
        content.WriteBytes("DB/Characters/Charlie.json", """
            { "$type": "CharacterData", "guidDB": "Charlie", "characterName": "Charlie",
              "characterDescription": "A fast fighter.\\nLoves \"X-mas\".", "enable": true }
            """u8.ToArray());
        // Two texts sit inside a nested object and a list, so the search has to go below the top
        // level.
        content.WriteBytes("DB/Rewards/Arena1.json", """
            { "$type": "ArenaData", "guidDB": "Arena1", "rewardDisplayName": "Ice cave", "rewardDescription": "",
              "nested": { "rewardDisplayName": "Path \\ back" }, "list": [ { "characterName": "Ünïcødé — ok" } ],
              "guidNotShown": "not a text" }
            """u8.ToArray());
        // Cut off in the middle of the JSON: the command must name this file on stderr and still
        // finish with exit code 0.
        content.WriteBytes("DB/Broken.json", "{ \"characterName\": "u8.ToArray());
    }

    (int code, string stdout, string stderr, string file) RunCommand(IEnumerable<ITextSource> sources, params string[] extra)
    {
        var file = content.PathOf("out/GameObjects.cs");
        // The command refuses to write into a missing folder, so the folder is made first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = StringsCommand.Run(new[] { "--out", file }.Concat(extra).ToArray(), stdout, stderr, sources);
        return (code, stdout.ToString(), stderr.ToString(), file);
    }

    [Fact]
    public void CollectsDataAssetTextsAndWarnsAboutBrokenFiles()
    {
        WriteAssets();
        var (code, stdout, stderr, file) = RunCommand(new ITextSource[] { new DataAssetTextSource(), new WidgetTexts("\"menu\", \"Quit\"", "Play") });

        Assert.Equal(0, code);
        var text = File.ReadAllText(file);
        Assert.Contains("\tGetString(\"Charlie\");\n", text);
        Assert.Contains("\tGetString(\"A fast fighter.\\nLoves \\\"X-mas\\\".\");\n", text);
        Assert.Contains("\tGetString(\"Ice cave\");\n", text);
        Assert.Contains("\tGetString(\"Path \\\\ back\");\n", text);
        Assert.Contains("\tGetString(\"Ünïcødé — ok\");\n", text);
        Assert.Contains("\tGetParticularString(\"menu\", \"Quit\");\n", text);
        Assert.DoesNotContain("not a text", text);
        Assert.DoesNotContain("Arena1", text);
        // Five texts from the data files and two from the widgets.
        Assert.Contains("Wrote 7 texts", stdout);
        Assert.Contains("DB/Broken.json", stderr);
    }

    [Fact]
    public void ShortCallsAndDefaultContextOptions()
    {
        // The default context goes to texts that bring none: "Play" becomes _p("UI", "Play"), and
        // the singular, plural and count become a _pn call.
        var (code, _, _, file) = RunCommand(new[] { new WidgetTexts("Play", "\"one\", \"many\", 2") }, "--short-calls", "--context", "UI");
        Assert.Equal(0, code);
        var text = File.ReadAllText(file);
        Assert.Contains("\t_p(\"UI\", \"Play\");\n", text);
        Assert.Contains("\t_pn(\"UI\", \"one\", \"many\", 2);\n", text);
    }

    [Theory]
    [InlineData(new string[0], "--out FILE is required")]
    [InlineData(new[] { "--out" }, "unexpected argument '--out'")]
    [InlineData(new[] { "--out", "x.cs", "--frobnicate" }, "unexpected argument '--frobnicate'")]
    public void BadArgumentsPrintUsage(string[] args, string message)
    {
        // Wrong arguments give exit code 2 and the usage text, whereas a failure while collecting
        // or writing gives 1. A final "--out" without a value is reported as an unexpected
        // argument.
        var stderr = new StringWriter();
        Assert.Equal(2, StringsCommand.Run(args, new StringWriter(), stderr, Array.Empty<ITextSource>()));
        Assert.Contains(message, stderr.ToString());
        Assert.Contains("usage: zonka strings", stderr.ToString());
    }

    [Fact]
    public void The_output_replaces_a_link_without_writing_its_target_and_a_missing_folder_is_refused()
    {
        var target = content.PathOf("precious.txt");
        File.WriteAllText(target, "keep me");
        var output = content.PathOf("strings.cs");
        File.CreateSymbolicLink(output, target);
        // Writing through the link would overwrite the file it points to. The link itself must be
        // replaced, so afterwards the target keeps its text and the output is an ordinary file
        // with no LinkTarget.
        Assert.Equal(0, StringsCommand.Run(new[] { "--out", output }, new StringWriter(), new StringWriter(), new[] { new WidgetTexts("Play") }));
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Contains("Play", File.ReadAllText(output));
        Assert.Null(new FileInfo(output).LinkTarget);

        var missing = content.PathOf("no/such/dir/x.cs");
        var stderr = new StringWriter();
        Assert.Equal(1, StringsCommand.Run(new[] { "--out", missing }, new StringWriter(), stderr, new[] { new WidgetTexts("Play") }));
        Assert.Contains("does not exist", stderr.ToString());
        // Not even the first folder of the missing path may have been created.
        Assert.False(Directory.Exists(content.PathOf("no")));
    }

    [Fact]
    public void FailuresGiveExitCodeOne()
    {
        var stderr = new StringWriter();
        // A folder already stands at the output path, so the texts are collected but the file
        // cannot be written.
        var folderAsFile = content.PathOf("a-folder");
        Directory.CreateDirectory(folderAsFile);
        Assert.Equal(1, StringsCommand.Run(new[] { "--out", folderAsFile }, new StringWriter(), stderr, new[] { new WidgetTexts("Play") }));
        Assert.Contains("could not write", stderr.ToString());

        stderr = new StringWriter();
        Assert.Equal(1, StringsCommand.Run(new[] { "--out", content.PathOf("x.cs") }, new StringWriter(), stderr, new ITextSource[] { new Exploding() }));
        Assert.Contains("exploding", stderr.ToString());
        // A failed collection must not leave an output file behind, as a partial one could pass
        // for a complete list.
        Assert.False(File.Exists(content.PathOf("x.cs")));
    }

    [Fact]
    public void DefaultSourcesIncludeTheDataAssets()
    {
        Assert.Contains(TextSources.All, s => s is DataAssetTextSource);
    }

    [GettextToolsFact]
    public void ExtractionToolReadsTheGeneratedFile()
    {
        WriteAssets();
        // The widget texts cover the argument shapes: context and text; singular, plural and
        // count; and context, singular, plural and count. The last one has escaped quotes inside
        // its context.
        var (code, _, _, file) = RunCommand(new ITextSource[]
        {
            new DataAssetTextSource(),
            new WidgetTexts("\"menu\", \"Quit\"", "\"{0} apple\", \"{0} apples\", 3", "\"Shop\", \"coin\", \"coins\", 2", "\"say \\\"x\\\"\", \"Hi\""),
        });
        Assert.Equal(0, code);

        var pot = content.PathOf("out/GameObjects.pot");
        // No keywords are passed, since xgettext already knows the GetString family of calls for
        // C#.
        var (exit, err) = GettextTools.Run("xgettext", "--language=C#", "--from-code=UTF-8", "-o", pot, file);
        Assert.True(exit == 0, err);
        var text = File.ReadAllText(pot);
        Assert.Contains("msgid \"Charlie\"", text);
        Assert.Contains("msgid \"Ice cave\"", text);
        Assert.Contains("msgid \"Path \\\\ back\"", text);
        Assert.Contains("msgid \"Ünïcødé — ok\"", text);
        // xgettext splits a message after each newline into a further quoted line, hence the real
        // line break between the two halves.
        Assert.Contains("\"A fast fighter.\\n\"\n\"Loves \\\"X-mas\\\".\"", text);
        Assert.Contains("msgctxt \"menu\"\nmsgid \"Quit\"", text);
        Assert.Contains("msgid \"{0} apple\"\nmsgid_plural \"{0} apples\"", text);
        Assert.Contains("msgctxt \"Shop\"\nmsgid \"coin\"\nmsgid_plural \"coins\"", text);
        // Widget texts keep their escapes as typed, so the backslash is part of the message.
        Assert.Contains("msgctxt \"say \\\\\\\"x\\\\\\\"\"\nmsgid \"Hi\"", text);
    }

    [GettextToolsFact]
    public void ShortCallsAreReadWithTheGameKeywords()
    {
        // The short names are not among xgettext's C# defaults, so this test passes the same
        // keywords as the check of the game's code.
        var (code, _, _, file) = RunCommand(new[] { new WidgetTexts("Play", "\"menu\", \"Quit\"", "\"one\", \"many\", 2") }, "--short-calls");
        Assert.Equal(0, code);
        var pot = content.PathOf("out/short.pot");
        var (exit, err) = GettextTools.Run("xgettext", "--language=C#", "--from-code=UTF-8",
            "--keyword=_", "--keyword=_n:1,2", "--keyword=_p:1c,2", "--keyword=_pn:1c,2,3", "-o", pot, file);
        Assert.True(exit == 0, err);
        var text = File.ReadAllText(pot);
        Assert.Contains("msgid \"Play\"", text);
        Assert.Contains("msgctxt \"menu\"\nmsgid \"Quit\"", text);
        Assert.Contains("msgid \"one\"\nmsgid_plural \"many\"", text);
    }

    /// <summary>
    /// From widget text to screen: generate, extract, "translate" every message by prefixing it,
    /// compile, load, and check that the texts as typed find their translations.
    /// </summary>
    [GettextToolsFact("xgettext", "msgen", "msgfilter", "msgfmt")]
    public void ExtractedMessagesAreFoundAgainAtRunTime()
    {
        string[] typed = { "Play", "\"menu\", \"Quit\"", "\"say \\\"hi\\\"\"", "\"{0} apple\", \"{0} apples\", 5" };
        var (code, _, _, file) = RunCommand(new[] { new WidgetTexts(typed) });
        Assert.Equal(0, code);

        string pot = content.PathOf("out/g.pot"), po = content.PathOf("out/g.po"), prefixed = content.PathOf("out/p.po");
        // The path comes from the loader's own buildPath, so the compiled file lies where the
        // loader looks for pl_PL.
        var mo = content.PathOf(CatalogLoader.buildPath(CatalogLoader.DEFAULT_LOCALE_DIR, CatalogLoader.DEFAULT_DOMAIN_UI_TEXT, "pl_PL"));
        Directory.CreateDirectory(Path.GetDirectoryName(mo)!);
        Assert.Equal(0, GettextTools.Run("xgettext", "--language=C#", "--from-code=UTF-8", "-o", pot, file).exitCode);
        // xgettext leaves these header fields as blanks to fill in. The later tools need a real
        // charset, and the lookup needs a real plural rule, here with two forms.
        File.WriteAllText(pot, File.ReadAllText(pot)
            .Replace("charset=CHARSET", "charset=UTF-8")
            .Replace("nplurals=INTEGER; plural=EXPRESSION;", "nplurals=2; plural=(n != 1);"));
        // msgen fills each translation with its own source text, which gives msgfilter something
        // to prefix.
        Assert.Equal(0, GettextTools.Run("msgen", "-o", po, pot).exitCode);
        // sed puts "@" before each translation, so a translated text can be told from an
        // untranslated one. The header is kept as it is, because a prefix would spoil its charset
        // and plural lines.
        Assert.Equal(0, GettextTools.Run("msgfilter", "--keep-header", "-i", po, "-o", prefixed, "sed", "-e", "s/^/@/").exitCode);
        var (exit, err) = GettextTools.Run("msgfmt", "-o", mo, prefixed);
        Assert.True(exit == 0, err);

        var catalog = T.switchUICatalog(null, CultureInfo.GetCultureInfo("pl-PL"), false);
        var shown = typed.Select(t =>
        {
            var go = new GameObject("w");
            var me = go.AddComponent<TranslateMe>();
            me.setOriginalText(t);
            return me.translated(catalog);
        }).ToArray();

        // The context "menu" selects the message but is not shown. The count 5 is not 1, so the
        // plural form is chosen, and its "{0}" stays unfilled. The backslashes typed in the third
        // text are part of the message and come back unchanged.
        Assert.Equal(new[] { "@Play", "@Quit", "@say \\\"hi\\\"", "@{0} apples" }, shown);
    }
}
