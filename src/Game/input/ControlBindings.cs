using System.Text;
using System.Text.Json;
using Quillbash.Engine;
using Quillbash.I18N;

/// <summary>
/// Which keys and gamepad buttons do what. Kept in a JSON file players can edit,
/// <c>controls.json</c> in the user's data folder, written with the defaults when missing:
/// <code>{ "format": 1, "keyboard": { "Attack": ["J", "Space"], ... }, "gamepad": { "Attack": ["X"], ... }, "stickFlick": true }</code>
/// An action left out keeps its default; an entry naming an unknown key, button or action is
/// reported with the file and the entry, and the default is kept. A file that cannot be read is
/// reported and left alone, and the defaults are used.
/// </summary>
public sealed class ControlBindings
{
    public const string FileName = "controls.json";
    /// <summary>A larger file is not a controls file.</summary>
    public const long MaxFileBytes = 64 * 1024;

    static readonly int ActionCount = ControlActions.All.Length;

    readonly Key[][] keys = new Key[ActionCount][];
    readonly PadButton[][] pad = new PadButton[ActionCount][];

    /// <summary>A flick of the left stick swipes in its direction.</summary>
    public bool stickFlick = true;
    /// <summary>How far the stick must be pushed (0..1) for a flick; it must come back near the centre before the next.</summary>
    public float stickFlickThreshold = 0.8f;

    public ReadOnlySpan<Key> KeysFor(ControlAction a) => keys[(int)a];
    public ReadOnlySpan<PadButton> ButtonsFor(ControlAction a) => pad[(int)a];

    public void Bind(ControlAction a, params Key[] k) => keys[(int)a] = (Key[])k.Clone();
    public void Bind(ControlAction a, params PadButton[] b) => pad[(int)a] = (PadButton[])b.Clone();

    public static string DefaultPath => Path.Combine(Preferences.DataDirectory, FileName);

    /// <summary>The bindings in use, for the controls help; the desktop sets it when it loads the file.</summary>
    public static ControlBindings Current { get; set; } = Defaults();

    public static ControlBindings Defaults()
    {
        var b = new ControlBindings();
        b.Bind(ControlAction.Attack, Key.J, Key.Space);
        b.Bind(ControlAction.Block, Key.K, Key.LeftShift);
        b.Bind(ControlAction.Special, Key.U);
        b.Bind(ControlAction.Ultimate, Key.I);
        b.Bind(ControlAction.SwipeUp, Key.W, Key.Up);
        b.Bind(ControlAction.SwipeUpRight, Key.E);
        b.Bind(ControlAction.SwipeRight, Key.D, Key.Right);
        b.Bind(ControlAction.SwipeDownRight, Key.C);
        b.Bind(ControlAction.SwipeDown, Key.S, Key.Down);
        b.Bind(ControlAction.SwipeDownLeft, Key.Z);
        b.Bind(ControlAction.SwipeLeft, Key.A, Key.Left);
        b.Bind(ControlAction.SwipeUpLeft, Key.Q);
        b.Bind(ControlAction.HeavyAttack, Key.L);

        b.Bind(ControlAction.Attack, PadButton.X);
        b.Bind(ControlAction.Block, PadButton.B, PadButton.LeftShoulder);
        b.Bind(ControlAction.Special, PadButton.Y);
        b.Bind(ControlAction.Ultimate, PadButton.RightShoulder);
        b.Bind(ControlAction.SwipeUp, PadButton.A, PadButton.DPadUp);
        b.Bind(ControlAction.SwipeUpRight, Array.Empty<PadButton>());
        b.Bind(ControlAction.SwipeRight, PadButton.DPadRight);
        b.Bind(ControlAction.SwipeDownRight, Array.Empty<PadButton>());
        b.Bind(ControlAction.SwipeDown, PadButton.DPadDown);
        b.Bind(ControlAction.SwipeDownLeft, Array.Empty<PadButton>());
        b.Bind(ControlAction.SwipeLeft, PadButton.DPadLeft);
        b.Bind(ControlAction.SwipeUpLeft, Array.Empty<PadButton>());
        b.Bind(ControlAction.HeavyAttack, PadButton.RightTrigger);
        return b;
    }

    /// <summary>
    /// The left half of the keyboard for one of two people sharing it: W A S D (and Q E Z C) swipe,
    /// F attacks, R heavy, G blocks, T special, V ultimate. It shares no key with <see cref="RightHalfDefaults"/>.
    /// </summary>
    public static ControlBindings LeftHalfDefaults()
    {
        var b = Unbound();
        b.Bind(ControlAction.Attack, Key.F);
        b.Bind(ControlAction.HeavyAttack, Key.R);
        b.Bind(ControlAction.Block, Key.G);
        b.Bind(ControlAction.Special, Key.T);
        b.Bind(ControlAction.Ultimate, Key.V);
        b.Bind(ControlAction.SwipeUp, Key.W);
        b.Bind(ControlAction.SwipeUpRight, Key.E);
        b.Bind(ControlAction.SwipeRight, Key.D);
        b.Bind(ControlAction.SwipeDownRight, Key.C);
        b.Bind(ControlAction.SwipeDown, Key.S);
        b.Bind(ControlAction.SwipeDownLeft, Key.Z);
        b.Bind(ControlAction.SwipeLeft, Key.A);
        b.Bind(ControlAction.SwipeUpLeft, Key.Q);
        return b;
    }

    /// <summary>
    /// The right half: the arrows swipe (two at once for a diagonal), K attacks, I heavy, L blocks,
    /// O special, M ultimate.
    /// </summary>
    public static ControlBindings RightHalfDefaults()
    {
        var b = Unbound();
        b.Bind(ControlAction.Attack, Key.K);
        b.Bind(ControlAction.HeavyAttack, Key.I);
        b.Bind(ControlAction.Block, Key.L);
        b.Bind(ControlAction.Special, Key.O);
        b.Bind(ControlAction.Ultimate, Key.M);
        b.Bind(ControlAction.SwipeUp, Key.Up);
        b.Bind(ControlAction.SwipeRight, Key.Right);
        b.Bind(ControlAction.SwipeDown, Key.Down);
        b.Bind(ControlAction.SwipeLeft, Key.Left);
        return b;
    }

    /// <summary>One gamepad of a local versus match: the pad buttons of <see cref="Defaults"/>, no keys.</summary>
    public static ControlBindings GamepadDefaults()
    {
        var b = Defaults();
        foreach (var a in ControlActions.All) b.keys[(int)a] = Array.Empty<Key>();
        return b;
    }

    static ControlBindings Unbound()
    {
        var b = new ControlBindings { stickFlick = false };
        foreach (var a in ControlActions.All)
        {
            b.keys[(int)a] = Array.Empty<Key>();
            b.pad[(int)a] = Array.Empty<PadButton>();
        }
        return b;
    }

    /// <summary>The keys two sets of bindings share, each once, in action order of <paramref name="a"/>.</summary>
    public static List<Key> SharedKeys(ControlBindings a, ControlBindings b)
    {
        var shared = new List<Key>();
        foreach (var action in ControlActions.All)
            foreach (var k in a.keys[(int)action])
                if (!shared.Contains(k))
                    foreach (var other in ControlActions.All)
                        if (Array.IndexOf(b.keys[(int)other], k) >= 0) { shared.Add(k); break; }
        return shared;
    }

    /// <summary>The bindings in <paramref name="path"/>; writes the defaults there when the file is missing.</summary>
    public static ControlBindings Load(string path) => Load(path, Defaults);

    /// <summary>The bindings in <paramref name="path"/> over <paramref name="defaults"/>; writes those there when the file is missing.</summary>
    public static ControlBindings Load(string path, Func<ControlBindings> defaults)
    {
        var b = defaults();
        if (!File.Exists(path))
        {
            WriteDefaults(path, b);
            return b;
        }
        string text;
        try
        {
            text = RegularFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: could not be read ({e.Message}); using the default controls.");
            return b;
        }
        b.Apply(text, path);
        return b;
    }

    static void WriteDefaults(string path, ControlBindings defaults)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            RegularFile.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(defaults.ToJson()));
            Log.Info($"controls: wrote the default controls to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"{path}: the default controls could not be written ({e.Message}); using them anyway.");
        }
    }

    /// <summary>Reads bindings from JSON text over the current ones; <paramref name="source"/> names the file in messages.</summary>
    public void Apply(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Warning($"{source}: not valid JSON ({e.Message}); using the default controls.");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{source}: not a JSON object; using the default controls.");
                return;
            }
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "format":
                        break;
                    case "keyboard":
                        ReadSection(p.Value, source, "keyboard", keys);
                        break;
                    case "gamepad":
                        ReadSection(p.Value, source, "gamepad", pad);
                        break;
                    case "stickFlick":
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) stickFlick = p.Value.GetBoolean();
                        else Log.Warning($"{source}: \"stickFlick\" must be true or false; kept {Lower(stickFlick)}.");
                        break;
                    case "stickFlickThreshold":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var t) && t > 0.1f && t <= 1f) stickFlickThreshold = t;
                        else Log.Warning($"{source}: \"stickFlickThreshold\" must be a number above 0.1 and at most 1; kept {stickFlickThreshold}.");
                        break;
                    default:
                        Log.Warning($"{source}: unknown entry \"{p.Name}\"; ignored.");
                        break;
                }
            }
        }
    }

    static string Lower(bool v) => v ? "true" : "false";

    static void ReadSection<T>(JsonElement section, string source, string sectionName, T[][] into) where T : struct, Enum
    {
        if (section.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"{source}: \"{sectionName}\" must be an object of action names; kept the default {sectionName} controls.");
            return;
        }
        foreach (var entry in section.EnumerateObject())
        {
            if (!TryParseName<ControlAction>(entry.Name, out var action))
            {
                Log.Warning($"{source}: {sectionName} entry \"{entry.Name}\" is not an action (known: {string.Join(", ", ControlActions.All)}); ignored.");
                continue;
            }
            var names = new List<string>();
            if (entry.Value.ValueKind == JsonValueKind.String) names.Add(entry.Value.GetString()!);
            else if (entry.Value.ValueKind == JsonValueKind.Array)
            {
                bool ok = true;
                foreach (var item in entry.Value.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.String) names.Add(item.GetString()!);
                    else ok = false;
                }
                if (!ok)
                {
                    Log.Warning($"{source}: {sectionName} entry \"{entry.Name}\" must list names as strings; kept the default.");
                    continue;
                }
            }
            else
            {
                Log.Warning($"{source}: {sectionName} entry \"{entry.Name}\" must be a name or a list of names; kept the default.");
                continue;
            }

            var parsed = new List<T>();
            string? unknown = null;
            foreach (var n in names)
            {
                if (TryParseName<T>(n, out var v)) { if (!parsed.Contains(v)) parsed.Add(v); }
                else { unknown = n; break; }
            }
            if (unknown is not null)
            {
                Log.Warning($"{source}: {sectionName} entry \"{entry.Name}\" names an unknown {(sectionName == "keyboard" ? "key" : "button")} \"{unknown}\" (known: {string.Join(", ", Enum.GetNames<T>())}); kept the default.");
                continue;
            }
            into[(int)action] = parsed.ToArray();
        }
    }

    /// <summary>An enum member by its name (any case); numbers and combinations are not names.</summary>
    static bool TryParseName<T>(string name, out T value) where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0])) return false;
        foreach (char c in name) if (!char.IsLetterOrDigit(c)) return false;
        return Enum.TryParse(name, ignoreCase: true, out value) && Enum.IsDefined(value);
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("keyboard");
            foreach (var a in ControlActions.All)
            {
                w.WriteStartArray(a.ToString());
                foreach (var k in keys[(int)a]) w.WriteStringValue(k.ToString());
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartObject("gamepad");
            foreach (var a in ControlActions.All)
            {
                w.WriteStartArray(a.ToString());
                foreach (var k in pad[(int)a]) w.WriteStringValue(k.ToString());
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteBoolean("stickFlick", stickFlick);
            w.WriteNumber("stickFlickThreshold", stickFlickThreshold);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>Every binding and the stick settings taken from <paramref name="other"/>.</summary>
    public void CopyFrom(ControlBindings other)
    {
        foreach (var a in ControlActions.All)
        {
            keys[(int)a] = other.keys[(int)a].ToArray();
            pad[(int)a] = other.pad[(int)a].ToArray();
        }
        stickFlick = other.stickFlick;
        stickFlickThreshold = other.stickFlickThreshold;
    }

    /// <summary>
    /// Makes <paramref name="key"/> the first key of <paramref name="action"/> (keeping one other key
    /// it had). A key belongs to one action only: the action that had it loses it and is returned.
    /// </summary>
    public ControlAction? Rebind(ControlAction action, Key key)
    {
        ControlAction? taken = null;
        foreach (var a in ControlActions.All)
            if (a != action && Array.IndexOf(keys[(int)a], key) >= 0)
            {
                keys[(int)a] = keys[(int)a].Where(k => k != key).ToArray();
                taken = a;
            }
        keys[(int)action] = new[] { key }.Concat(keys[(int)action].Where(k => k != key).Take(1)).ToArray();
        return taken;
    }

    /// <summary>The same for a pad button.</summary>
    public ControlAction? Rebind(ControlAction action, PadButton button)
    {
        ControlAction? taken = null;
        foreach (var a in ControlActions.All)
            if (a != action && Array.IndexOf(pad[(int)a], button) >= 0)
            {
                pad[(int)a] = pad[(int)a].Where(k => k != button).ToArray();
                taken = a;
            }
        pad[(int)action] = new[] { button }.Concat(pad[(int)action].Where(k => k != button).Take(1)).ToArray();
        return taken;
    }

    /// <summary>Writes the bindings to <paramref name="path"/> atomically; false (with a warning) when it could not.</summary>
    public bool Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            RegularFile.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(ToJson()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"{path}: the controls could not be saved ({e.Message}); they apply until the game closes.");
            return false;
        }
    }

    /// <summary>The controls as a Markdown table (action, keys, gamepad), as the README shows them.</summary>
    public string MarkdownTable()
    {
        var sb = new StringBuilder("| action | keys | gamepad |\n|---|---|---|\n");
        foreach (var a in ControlActions.All)
        {
            var k = keys[(int)a];
            var p = pad[(int)a];
            sb.Append("| ").Append(Describe(a)).Append(" | ")
              .Append(k.Length > 0 ? string.Join(", ", k) : "-").Append(" | ")
              .Append(p.Length > 0 ? string.Join(", ", p) : "-").Append(" |\n");
        }
        if (stickFlick) sb.Append("| ").Append(T._("Swipe any way")).Append(" | - | ").Append(T._("flick the left stick")).Append(" |\n");
        return sb.ToString();
    }

    /// <summary>What the action does, in the player's words.</summary>
    public static string Name(ControlAction a) => Describe(a);

    /// <summary>One line per action for the controls help, e.g. "Attack (tap right): J, Space / pad X".</summary>
    public IEnumerable<string> HelpLines()
    {
        foreach (var (what, bound) in HelpEntries()) yield return what + ": " + bound;
    }

    /// <summary>The controls help as (what it does, what is bound to it) pairs.</summary>
    public IEnumerable<(string what, string bound)> HelpEntries()
    {
        foreach (var a in ControlActions.All)
        {
            var k = keys[(int)a];
            var p = pad[(int)a];
            var line = new StringBuilder(ControlNames.Join(k));
            if (p.Length > 0) line.Append(" / ").Append(T._("pad {0}", ControlNames.Join(p)));
            yield return (Describe(a), line.ToString());
        }
        if (stickFlick) yield return (T._("Swipe any way"), T._("flick the left stick"));
    }

    static string Describe(ControlAction a) => a switch
    {
        ControlAction.Attack => T._("Attack (tap right)"),
        ControlAction.HeavyAttack => T._("Heavy attack (tap high right)"),
        ControlAction.Block => T._("Block (hold left)"),
        ControlAction.Special => T._("Special"),
        ControlAction.Ultimate => T._("Ultimate"),
        ControlAction.SwipeUp => T._("Swipe up"),
        ControlAction.SwipeUpRight => T._("Swipe up-right"),
        ControlAction.SwipeRight => T._("Swipe right"),
        ControlAction.SwipeDownRight => T._("Swipe down-right"),
        ControlAction.SwipeDown => T._("Swipe down"),
        ControlAction.SwipeDownLeft => T._("Swipe down-left"),
        ControlAction.SwipeLeft => T._("Swipe left"),
        _ => T._("Swipe up-left"),
    };
}
