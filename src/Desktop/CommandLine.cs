/*
 * Turns the program's arguments into one object that the caller reads to decide how to run. Parse
 * makes a single pass, filling the properties as options are recognised and stopping at the first
 * problem. What depends on several options together, the run mode and the default frame count, is
 * settled after the pass, so the order of the options does not matter there. Property setters are
 * private; after parsing, only OpenScene changes a value. Check IsValid before acting on Mode,
 * because a failed parse leaves the mode at Window.
 */
using System.Globalization;

namespace Quillbash.Desktop;

/// <summary>
/// The parsed command line. A first argument without dashes names a sub-command, which gets the
/// remaining arguments as they are; otherwise options are read as "--name value" or "--name=value".
/// A problem leaves <see cref="Error"/> set and the caller prints the usage and exits with 2.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// Applied only at the end of Parse, to a headless or screenshot run that named no frame count;
    /// a plain windowed run keeps Frames null.
    /// </summary>
    public const int DefaultFrames = 60;
    public const string DefaultScene = "menu";

    public RunMode Mode { get; private set; } = RunMode.Window;
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Setting this does not change Mode: the run stays windowed, but gets a frame limit so that
    /// there is a last frame to write.
    /// </summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Parse refuses a blank name but does not check that such a scene exists; OpenScene stores its
    /// argument without either check.
    /// </summary>
    public string SceneName { get; private set; } = DefaultScene;

    /// <summary>Runs another scene than the one asked for (a local versus match opened directly runs the game scene).</summary>
    public void OpenScene(string name) => SceneName = name;
    /// <summary>
    /// Null means no seed was given, which keeps "--seed 0" distinct as a real seed.
    /// </summary>
    public ulong? Seed { get; private set; }
    public bool ShowFps { get; private set; }
    /// <summary>Arena of the sandbox scene (--arena).</summary>
    public string? ArenaName { get; private set; }
    /// <summary>Character the sandbox player plays (--character).</summary>
    public string? CharacterName { get; private set; }
    /// <summary>Multisample anti-aliasing: smoother edges on a GPU, but slow to start with software GL.</summary>
    public bool Msaa { get; private set; }
    /// <summary>Print how long start-up took, phase by phase.</summary>
    public bool LogStartup { get; private set; }
    /// <summary>Log every request the player's gestures make of the fighter, with its game frame (--log-input).</summary>
    public bool LogInput { get; private set; }
    /// <summary>Open with the training overlay shown: boxes, frame data, inputs (--training).</summary>
    public bool Training { get; private set; }
    /// <summary>A content folder to play with instead of the shipped one (--content).</summary>
    public string? ContentDir { get; private set; }
    /// <summary>Print one line "audio: NAME" for each sound that starts playing (--log-audio).</summary>
    public bool LogAudio { get; private set; }
    /// <summary>Keep every information line on standard error while playing (--verbose).</summary>
    public bool Verbose { get; private set; }
    /// <summary>Menu page the menu scene opens on (--page).</summary>
    public string? PageName { get; private set; }
    /// <summary>The places of a local versus match opened directly (--players), e.g. "left,right,pad1,cpu".</summary>
    public string? Players { get; private set; }

    /// <summary>Lives of each fighter of a local versus match opened directly (--lives, 1 to 5).</summary>
    public int? Lives { get; private set; }

    /// <summary>Opponents of the game scene opened directly (--opponents, 1 to 3).</summary>
    public int? Opponents { get; private set; }
    /// <summary>Start in fullscreen (--fullscreen), whatever the stored option says.</summary>
    public bool Fullscreen { get; private set; }
    /// <summary>Window size asked for on the command line (--window WxH).</summary>
    public (int width, int height)? WindowSize { get; private set; }
    /// <summary>
    /// Null unless Mode is SubCommand. Parse does not check the name against the known commands.
    /// </summary>
    public string? SubCommand { get; private set; }
    /// <summary>
    /// Options in here have not been looked at: in "bench --frames 10" both "--frames" and "10"
    /// arrive here and Frames stays null.
    /// </summary>
    public string[] SubCommandArgs { get; private set; } = Array.Empty<string>();
    /// <summary>
    /// Holds the first problem only, since the option loop ends as soon as it is set. Properties
    /// filled by earlier options keep their values.
    /// </summary>
    public string? Error { get; private set; }

    public bool IsValid => Error is null;

    /// <summary>
    /// The defaults and ranges in this text are typed by hand, not built from the constants or the
    /// checks in Parse, so a changed limit, default or option has to be edited here as well.
    /// </summary>
    public const string Usage =
        """
        usage: zonka [options]
               zonka COMMAND [arguments]   (zonka help lists the commands)

        options:
          --scene NAME         scene to run (default "menu")
          --seed N             seed for random draws (a whole number, 0 or more)
          --arena NAME         arena of the sandbox scene (dojo, bridges, towers)
          --character NAME     character of the sandbox player (Arjun, Brakka, Mira, Charlie)
          --frames N           stop after N frames (default 60 with --headless or --screenshot)
          --headless           run without a window (for tools and tests)
          --screenshot FILE    render the frames in the window, then write the last one to FILE as PNG
          --opponents N        opponents of the game scene opened directly (1 to 3)
          --players LIST       a local versus match opened directly: 2 to 4 of left, right, mouse, pad1-pad4, cpu[0-6], each :CHARACTER optional
          --lives N            lives of each fighter of that match (1 to 5, default 3)
          --page NAME          page the menu opens on (home, deck, shop, lobby, gallery, gears, settings, options, challenges)
          --fullscreen         start in fullscreen (F11 or Alt+Enter switches while playing)
          --window WxH         open the window at this size (at least 480x270)
          --verbose            keep information lines on standard error while playing
          --fps                show the frame rate; at exit, log the frame times (min, median, 95th percentile)
          --log-startup        print how long start-up took, up to the first frame of the scene
          --msaa               smooth edges with 4x multisampling (best on a real GPU)
          --log-input          log each attack, swipe, block and power the player's input makes
          --training           open with the training overlay (F1) shown: boxes, frame data, inputs
          --content DIR        play with the data in DIR instead of the shipped content folder
          --log-audio          print "audio: NAME" for each sound that starts (headless too)
          --version            print the game's version
          --help               show this text
        """;

    /// <summary>
    /// Bad input is reported through Error, not by an exception. A value option given twice keeps
    /// the last value: "--seed 1 --seed 2" leaves Seed at 2.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        // Only the first argument can name a sub-command; in "--fps play" the word "play" is an
        // unexpected argument. The length test guards the index, so an empty first argument falls
        // through to the options and is reported there.
        if (args.Count > 0 && args[0].Length > 0 && args[0][0] != '-')
        {
            cl.Mode = RunMode.SubCommand;
            cl.SubCommand = args[0];
            cl.SubCommandArgs = args.Skip(1).ToArray();
            return cl;
        }

        // Held back until the loop is done, because an error outranks them and they outrank one
        // another in a fixed order.
        bool headless = false, help = false, version = false;
        for (int i = 0; i < args.Count && cl.Error is null; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign, so "--content=a=b" gives the value "a=b". An index
            // above 2 demands at least one character of name: "--=x" stays whole and ends as an
            // unknown option. Single-dash arguments are not split either.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Advances the loop's own index when it takes the following argument, so call it once
            // per option. The next argument is taken even if it starts with dashes. A null return
            // means Error is already set; "--page=" returns an empty string instead, leaving the
            // callers to refuse it.
            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count) return args[++i];
                cl.Error = $"option {name} needs a value";
                return null;
            }

            // Refuses "--fps=1" and also "--fps=", whose inline value is empty but not null. The
            // caller still sets its flag afterwards, but Error ends the loop.
            void NoValue()
            {
                if (inline is not null) cl.Error = $"option {name} takes no value";
            }

            switch (name)
            {
                case "--help" or "-h":
                    NoValue();
                    help = true;
                    break;
                case "--headless":
                    NoValue();
                    headless = true;
                    break;
                case "--fps":
                    NoValue();
                    cl.ShowFps = true;
                    break;
                case "--players":
                    // The pattern skips the body when Value returned null, so its "needs a value"
                    // message is not overwritten. Only a blank list is refused here; the places
                    // themselves are stored unchecked.
                    if (Value() is { } players)
                    {
                        if (string.IsNullOrWhiteSpace(players)) cl.Error = "--players needs a list of places, e.g. left,right,pad1,cpu";
                        else cl.Players = players;
                    }
                    break;
                case "--lives":
                    if (Value() is { } lv)
                    {
                        // NumberStyles.None admits digits only, so "+3", "-1", " 3" and "3.0" fail
                        // just as 0 and 6 do, whatever the system's culture.
                        if (int.TryParse(lv, NumberStyles.None, CultureInfo.InvariantCulture, out var lives) && lives is >= 1 and <= 5) cl.Lives = lives;
                        else cl.Error = $"--lives needs 1 to 5 (got '{lv}')";
                    }
                    break;
                case "--opponents":
                    if (Value() is { } o)
                    {
                        if (int.TryParse(o, NumberStyles.None, CultureInfo.InvariantCulture, out var on) && on is >= 1 and <= 3) cl.Opponents = on;
                        else cl.Error = $"--opponents needs 1, 2 or 3 (got '{o}')";
                    }
                    break;
                case "--page":
                    if (Value() is { } page)
                    {
                        if (string.IsNullOrWhiteSpace(page)) cl.Error = "--page needs a page name";
                        else cl.PageName = page;
                    }
                    break;
                case "--verbose":
                    NoValue();
                    cl.Verbose = true;
                    break;
                case "--fullscreen":
                    NoValue();
                    cl.Fullscreen = true;
                    break;
                case "--window":
                    if (Value() is { } size)
                    {
                        // Lowering the case first lets "1280X720" work too. "1280x" yields an
                        // empty second part, which fails to parse, and "1x2x3" yields three parts;
                        // both end in the error below.
                        var parts = size.ToLowerInvariant().Split('x');
                        if (parts.Length == 2
                            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ww)
                            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var wh)
                            && ww >= 480 && wh >= 270 && ww <= 16384 && wh <= 16384)
                            cl.WindowSize = (ww, wh);
                        else cl.Error = $"--window needs a size like 1280x720, at least 480x270 (got '{size}')";
                    }
                    break;
                case "--msaa":
                    NoValue();
                    cl.Msaa = true;
                    break;
                case "--log-startup":
                    NoValue();
                    cl.LogStartup = true;
                    break;
                case "--log-input":
                    NoValue();
                    cl.LogInput = true;
                    break;
                case "--training":
                    NoValue();
                    cl.Training = true;
                    break;
                case "--log-audio":
                    NoValue();
                    cl.LogAudio = true;
                    break;
                case "--version":
                    NoValue();
                    version = true;
                    break;
                case "--frames":
                    if (Value() is { } f)
                    {
                        // A number too large for an int, such as 3000000000, fails to parse and
                        // gets the same error as 0.
                        if (int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) cl.Frames = n;
                        else cl.Error = $"--frames needs a whole number of frames, 1 or more (got '{f}')";
                    }
                    break;
                case "--seed":
                    if (Value() is { } s)
                    {
                        if (ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)) cl.Seed = seed;
                        else cl.Error = $"--seed needs a whole number, 0 or more (got '{s}')";
                    }
                    break;
                case "--scene":
                    if (Value() is { } scene)
                    {
                        if (string.IsNullOrWhiteSpace(scene)) cl.Error = "--scene needs a scene name";
                        else cl.SceneName = scene;
                    }
                    break;
                case "--arena":
                    if (Value() is { } arena)
                    {
                        if (string.IsNullOrWhiteSpace(arena)) cl.Error = "--arena needs an arena name";
                        else cl.ArenaName = arena;
                    }
                    break;
                case "--character":
                    if (Value() is { } character)
                    {
                        if (string.IsNullOrWhiteSpace(character)) cl.Error = "--character needs a character name";
                        else cl.CharacterName = character;
                    }
                    break;
                case "--content":
                    if (Value() is { } dir)
                    {
                        if (string.IsNullOrWhiteSpace(dir)) cl.Error = "--content needs a folder";
                        else cl.ContentDir = dir;
                    }
                    break;
                case "--screenshot":
                    if (Value() is { } file)
                    {
                        if (string.IsNullOrWhiteSpace(file)) cl.Error = "--screenshot needs a file name";
                        else cl.ScreenshotPath = file;
                    }
                    break;
                default:
                    // Reports the whole argument, not the split name, so the user sees "--foo=1"
                    // as typed.
                    cl.Error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    break;
            }
        }
        // Tested before help, so "--help --bogus" reports the unknown option instead of showing
        // the help.
        if (cl.Error is not null) return cl;
        // Help wins over version, and both return before the check below, so "--help --headless
        // --screenshot a.png" still shows the help.
        if (help) { cl.Mode = RunMode.Help; return cl; }
        if (version) { cl.Mode = RunMode.Version; return cl; }
        if (headless && cl.ScreenshotPath is not null)
        {
            cl.Error = "--screenshot draws in a window, so it cannot be used with --headless";
            return cl;
        }
        if (headless) cl.Mode = RunMode.Headless;
        // An explicit count is kept: "--headless --frames 10" runs 10 frames, "--headless" alone
        // 60. Left null, Frames would mean running until the window closes, and a headless run has
        // no window to close.
        if ((headless || cl.ScreenshotPath is not null) && cl.Frames is null) cl.Frames = DefaultFrames;
        return cl;
    }
}
