/*
 * Turns graph JSON into an AnimatorGraph in two stages: the text is parsed into a JsonDocument,
 * then Read walks its elements and builds parameters, states and transitions. The order inside
 * Read matters: parameters and state names are collected first, because the transition and
 * condition readers look them up. One Context travels through the readers and counts problems. A
 * reader that meets bad data reports it and usually carries on, so a single run can list many
 * mistakes, and the graph is constructed only if the count is still zero at the end.
 */
using System.Globalization;
using System.Text.Json;

namespace Quillbash.Engine;

/// <summary>
/// Reads animator graphs from JSON files under <c>content/graphs/</c>.
/// <code>
/// {
///   "name": "AIDecision",              // optional; the file name without extension by default
///   "defaultState": "Root",            // optional; the first state by default
///   "parameters": [                    // optional
///     { "name": "TargetDist", "type": "float", "default": 0 },   // type: float | int | bool | trigger
///     { "name": "HasTarget",  "type": "bool" },                  // default: number for float/int, true/false for bool
///     { "name": "Hit",        "type": "trigger" }                // triggers take no default
///   ],
///   "states": [                        // required, at least one
///     {
///       "name": "Root",                // required, unique
///       "length": 1.0,                 // required, seconds, above 0
///       "loop": true,                  // optional, false by default
///       "speed": 1.0,                  // optional, 0 or more, 1 by default
///       "tag": "idle",                 // optional
///       "data": { "sprite": "idle_0", "frames": 4 },   // optional; strings, numbers or bools, read by renderers
///       "transitions": [               // optional, checked in order after the any-state ones
///         {
///           "to": "Block",             // required, a state of this graph
///           "conditions": [            // optional, all must hold
///             { "param": "HasTarget", "op": "If" },
///             { "param": "TargetDist", "op": "Less", "value": 3 }
///           ],                         // op: Greater | Less | Equals | NotEqual (number parameters, need "value"),
///                                      //     If (bool true or trigger set) | IfNot (bool false)
///           "exitTime": 0.9,           // optional, normalized time of the source state (0 or more; at most 1 for a non-looping state)
///           "duration": 0.1            // optional cross-fade in seconds, 0 or more
///         }
///       ]
///     }
///   ],
///   "anyState": [                      // optional; transitions checked from every state first
///     { "to": "Root", "conditions": [ { "param": "Dead", "op": "If" } ], "canTransitionToSelf": false }
///   ]
/// }
/// </code>
/// Comments and trailing commas are accepted; a "comment" field is allowed on any object; any
/// other unknown field is an error, so a misspelt name is never silently ignored. Every problem is
/// logged as "file: field: problem" and the whole graph is refused (null); bad data never throws.
/// </summary>
public static class AnimatorGraphLoader
{
    /// <summary>Largest graph file read, in characters.</summary>
    public const int MaxFileLength = 4 * 1024 * 1024;

    /// <summary>
    /// The documented format nests seven levels deep at most, from the root object down to a
    /// condition, so a depth of 32 leaves ample room. Deeper input makes the parser throw
    /// JsonException, which Parse reports like any other syntax error.
    /// </summary>
    static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    /// <summary>Loads a graph by its path under the content folder, e.g. "graphs/ai.json"; null when missing or broken.</summary>
    public static AnimatorGraph? Load(string relativePath, List<string>? problems = null)
    {
        // Existence is tested apart from reading so that a wrong path and an unreadable file give
        // different messages.
        if (!ContentPaths.Exists(relativePath))
        {
            Report(problems, $"{relativePath}: file not found (or not a plain path inside the content folder)");
            return null;
        }
        var text = ContentPaths.ReadText(relativePath);
        if (text is null)
        {
            Report(problems, $"{relativePath}: file could not be read");
            return null;
        }
        // The path doubles as the source name in messages and as the fallback for the graph's own
        // name.
        return Parse(text, relativePath, problems);
    }

    /// <summary>Builds a graph from JSON text; <paramref name="fileName"/> names the source in messages.</summary>
    public static AnimatorGraph? Parse(string json, string fileName, List<string>? problems = null)
    {
        // Created before any check, so that even the size and syntax failures go through the same
        // reporting.
        var ctx = new Context(fileName, problems);
        // Checked before parsing, so an oversized text costs no parse. A text of exactly 4,194,304
        // characters still passes.
        if (json.Length > MaxFileLength)
        {
            ctx.Problem("(file)", $"larger than {MaxFileLength} characters");
            return null;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            ctx.Problem("(file)", $"not valid JSON: {e.Message}");
            return null;
        }
        // Every JsonElement is a view into this document and becomes unusable once it is disposed.
        // Read therefore has to finish inside the block and hand only strings, numbers, bools and
        // lists to the graph objects.
        using (doc)
        {
            try { return Read(doc.RootElement, ctx); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
            {
                // Validation below should leave nothing for the graph to refuse; this is the last line of defence.
                ctx.Problem("(graph)", e.Message);
                return null;
            }
        }
    }

    /// <summary>
    /// Carries the source name, the caller's list and the running problem count through one parse.
    /// The count rises even when no list was passed, so refusing a graph doesn't depend on the
    /// caller collecting messages.
    /// </summary>
    sealed class Context
    {
        readonly List<string>? sink;
        public readonly string File;
        public int Count;

        public Context(string file, List<string>? sink) { File = file; this.sink = sink; }

        public void Problem(string field, string problem)
        {
            Count++;
            Report(sink, $"{File}: {field}: {problem}");
        }
    }

    /// <summary>
    /// Shared by Load, which has no Context yet, and by Context.Problem. The list is only appended
    /// to, so a caller may gather the problems of several files in one list.
    /// </summary>
    static void Report(List<string>? problems, string message)
    {
        problems?.Add(message);
        Log.Error(message);
    }

    /// <summary>
    /// Returns null if anything at all was reported. Sections are read even after earlier ones
    /// failed, which can cause follow-up messages: a parameter refused here is also unknown to each
    /// condition that names it.
    /// </summary>
    static AnimatorGraph? Read(JsonElement root, Context ctx)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            ctx.Problem("(root)", "must be a JSON object");
            return null;
        }
        CheckFields(root, "(root)", ctx, "name", "defaultState", "parameters", "states", "anyState");

        string? graphName = OptionalString(root, "name", "name", ctx);

        var parameters = new List<AnimatorParameter>();
        // Names are compared exactly, so "Hit" and "hit" are different keys. The type is kept
        // because ReadCondition decides from it which operators are allowed.
        var paramTypes = new Dictionary<string, AnimatorParameterType>(StringComparer.Ordinal);
        // The graph finds parameters by name hash, so two different names sharing a hash can't
        // coexist. Keeping the earlier name lets the message say which two collide.
        var paramHashes = new Dictionary<int, string>();
        if (root.TryGetProperty("parameters", out var ps))
        {
            if (ps.ValueKind != JsonValueKind.Array) ctx.Problem("parameters", "must be an array");
            else
            {
                int i = 0;
                foreach (var p in ps.EnumerateArray())
                {
                    var param = ReadParameter(p, $"parameters[{i}]", ctx);
                    if (param is not null)
                    {
                        // The equal-name test comes first because equal names also share a hash
                        // and would otherwise get the misleading advice to rename one. The first
                        // of two duplicates stays registered, so conditions can still be checked
                        // against it.
                        if (paramTypes.ContainsKey(param.name)) ctx.Problem($"parameters[{i}].name", $"duplicate parameter '{param.name}'");
                        else if (paramHashes.TryGetValue(param.nameHash, out var other)) ctx.Problem($"parameters[{i}].name", $"'{param.name}' has the same hash as '{other}'; rename one");
                        else
                        {
                            paramTypes[param.name] = param.type;
                            paramHashes[param.nameHash] = param.name;
                            parameters.Add(param);
                        }
                    }
                    // Advances for refused entries too, so the number in a message is the
                    // element's real position in the array.
                    i++;
                }
            }
        }

        // State names first, so transitions can refer to states declared later.
        var stateLoops = new Dictionary<string, bool>(StringComparer.Ordinal);
        var stateHashes = new Dictionary<int, string>();
        // Only elements with a valid, unique name get here. ReadState relies on that when it
        // fetches the name without checking it.
        var stateElements = new List<(JsonElement element, string path)>();
        if (!root.TryGetProperty("states", out var ss)) ctx.Problem("states", "missing; a graph needs at least one state");
        else if (ss.ValueKind != JsonValueKind.Array) ctx.Problem("states", "must be an array");
        else if (ss.GetArrayLength() == 0) ctx.Problem("states", "empty; a graph needs at least one state");
        else
        {
            int i = 0;
            foreach (var s in ss.EnumerateArray())
            {
                string path = $"states[{i++}]";
                // A state skipped in this pass is not looked into further, so mistakes inside it
                // show up only after its name has been corrected.
                if (s.ValueKind != JsonValueKind.Object) { ctx.Problem(path, "must be an object"); continue; }
                var n = RequiredString(s, "name", path + ".name", ctx);
                if (n is null) continue;
                int h = Animator.StringToHash(n);
                if (stateLoops.ContainsKey(n)) { ctx.Problem(path + ".name", $"duplicate state '{n}'"); continue; }
                if (stateHashes.TryGetValue(h, out var other)) { ctx.Problem(path + ".name", $"'{n}' has the same hash as '{other}'; rename one"); continue; }
                stateHashes[h] = n;
                bool loop = s.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
                stateLoops[n] = loop;
                stateElements.Add((s, path));
            }
        }

        var states = new List<AnimatorState>();
        // Second pass: all usable names are known by now, so a transition in states[0] may point
        // to states[5].
        foreach (var (s, path) in stateElements)
        {
            var st = ReadState(s, path, ctx, stateLoops, paramTypes);
            if (st is not null) states.Add(st);
        }

        var any = new List<AnimatorTransition>();
        if (root.TryGetProperty("anyState", out var anyEl))
        {
            if (anyEl.ValueKind != JsonValueKind.Array) ctx.Problem("anyState", "must be an array");
            else
            {
                int i = 0;
                foreach (var t in anyEl.EnumerateArray())
                {
                    string path = $"anyState[{i++}]";
                    // An any-state transition has no single source, so the limit for non-looping
                    // sources can't be applied. Passing true for sourceLoops lets an exit time
                    // above 1 through.
                    var tr = ReadTransition(t, path, ctx, stateLoops, paramTypes, sourceLoops: true, anyState: true);
                    if (tr is not null) any.Add(tr);
                }
            }
        }

        // Left null when the field is absent, in which case the graph constructor takes the state
        // at index 0.
        string? defaultState = OptionalString(root, "defaultState", "defaultState", ctx);
        if (defaultState is not null && !stateLoops.ContainsKey(defaultState))
            ctx.Problem("defaultState", $"unknown state '{defaultState}'");

        // The gate for the whole graph. It has to test the count and not look for null results,
        // because an unknown field or a malformed tag is reported while the reader still returns
        // an object.
        if (ctx.Count > 0) return null;
        // For example, "graphs/ai.json" gives the name "ai".
        graphName ??= Path.GetFileNameWithoutExtension(ctx.File);
        return new AnimatorGraph(graphName, states, parameters, any, defaultState);
    }

    /// <summary>
    /// Returns null after reporting. Name and type are both read before giving up, so a parameter
    /// lacking both yields two messages.
    /// </summary>
    static AnimatorParameter? ReadParameter(JsonElement p, string path, Context ctx)
    {
        if (p.ValueKind != JsonValueKind.Object) { ctx.Problem(path, "must be an object"); return null; }
        CheckFields(p, path, ctx, "name", "type", "default");
        var n = RequiredString(p, "name", path + ".name", ctx);
        var typeText = RequiredString(p, "type", path + ".type", ctx);
        if (n is null || typeText is null) return null;
        AnimatorParameterType type;
        // Type names ignore case, so "Float" and "float" mean the same.
        switch (typeText.ToLowerInvariant())
        {
            case "float": type = AnimatorParameterType.Float; break;
            case "int": type = AnimatorParameterType.Int; break;
            case "bool": type = AnimatorParameterType.Bool; break;
            case "trigger": type = AnimatorParameterType.Trigger; break;
            default: ctx.Problem(path + ".type", $"unknown type '{typeText}' (float, int, bool or trigger)"); return null;
        }
        // A "default" written as null still counts as present, so it fails the type check below
        // and is not treated as omitted.
        bool hasDefault = p.TryGetProperty("default", out var d);
        switch (type)
        {
            case AnimatorParameterType.Float:
                if (!hasDefault) return AnimatorParameter.Float(n);
                if (!TryFiniteNumber(d, out double f)) { ctx.Problem(path + ".default", "must be a finite number"); return null; }
                return AnimatorParameter.Float(n, (float)f);
            case AnimatorParameterType.Int:
                if (!hasDefault) return AnimatorParameter.Int(n);
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // returns false for 2.5 and for 3000000000, which doesn't fit in 32 bits.
                if (d.ValueKind != JsonValueKind.Number || !d.TryGetInt32(out int iv)) { ctx.Problem(path + ".default", "must be a whole number"); return null; }
                return AnimatorParameter.Int(n, iv);
            case AnimatorParameterType.Bool:
                if (!hasDefault) return AnimatorParameter.Bool(n);
                if (d.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { ctx.Problem(path + ".default", "must be true or false"); return null; }
                return AnimatorParameter.Bool(n, d.GetBoolean());
            default:
                if (hasDefault) { ctx.Problem(path + ".default", "a trigger takes no default"); return null; }
                return AnimatorParameter.Trigger(n);
        }
    }

    /// <summary>
    /// Builds one state from an element that already passed the name pass in Read. A failure only
    /// clears ok and reading goes on, so the remaining fields and transitions are still checked;
    /// the placeholder values never reach a state, since null is returned.
    /// </summary>
    static AnimatorState? ReadState(JsonElement s, string path, Context ctx, Dictionary<string, bool> stateLoops,
        Dictionary<string, AnimatorParameterType> paramTypes)
    {
        CheckFields(s, path, ctx, "name", "length", "loop", "speed", "tag", "data", "transitions");
        // Needs no check: Read queued this element only after RequiredString accepted its name.
        string n = s.GetProperty("name").GetString()!;
        bool ok = true;

        float length = 1f;
        // The upper bound matters because the value is narrowed to float: 1e39 is a finite double
        // but would become infinity.
        if (!s.TryGetProperty("length", out var lenEl)) { ctx.Problem(path + ".length", "missing; seconds above 0"); ok = false; }
        else if (!TryFiniteNumber(lenEl, out double len) || len <= 0 || len > float.MaxValue) { ctx.Problem(path + ".length", "must be a number of seconds above 0"); ok = false; }
        else length = (float)len;

        bool loop = false;
        if (s.TryGetProperty("loop", out var loopEl))
        {
            if (loopEl.ValueKind is JsonValueKind.True or JsonValueKind.False) loop = loopEl.GetBoolean();
            else { ctx.Problem(path + ".loop", "must be true or false"); ok = false; }
        }

        float speed = 1f;
        if (s.TryGetProperty("speed", out var spEl))
        {
            // Zero is allowed, and so is 1000 itself; negative speeds are refused.
            if (!TryFiniteNumber(spEl, out double sp) || sp < 0 || sp > 1000) { ctx.Problem(path + ".speed", "must be a number from 0 to 1000"); ok = false; }
            else speed = (float)sp;
        }

        string? tag = OptionalString(s, "tag", path + ".tag", ctx);

        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (s.TryGetProperty("data", out var dataEl))
        {
            // Keys are free-form here, so CheckFields is not applied to this object.
            if (dataEl.ValueKind != JsonValueKind.Object) { ctx.Problem(path + ".data", "must be an object"); ok = false; }
            else
                foreach (var kv in dataEl.EnumerateObject())
                {
                    switch (kv.Value.ValueKind)
                    {
                        case JsonValueKind.String: data[kv.Name] = kv.Value.GetString()!; break;
                        // Keeps the digits as written, so 1.50 is stored as "1.50" with no
                        // rounding or culture formatting.
                        case JsonValueKind.Number: data[kv.Name] = kv.Value.GetRawText(); break;
                        case JsonValueKind.True: data[kv.Name] = "true"; break;
                        case JsonValueKind.False: data[kv.Name] = "false"; break;
                        default: ctx.Problem($"{path}.data.{kv.Name}", "must be a string, a number or a bool"); ok = false; break;
                    }
                }
        }

        var transitions = new List<AnimatorTransition>();
        if (s.TryGetProperty("transitions", out var trs))
        {
            if (trs.ValueKind != JsonValueKind.Array) { ctx.Problem(path + ".transitions", "must be an array"); ok = false; }
            else
            {
                int i = 0;
                foreach (var t in trs.EnumerateArray())
                {
                    // Uses the value of loop parsed above, so "loop" has to be read before the
                    // transitions. If that field was malformed, loop is false and an exit time
                    // above 1 is reported as well.
                    var tr = ReadTransition(t, $"{path}.transitions[{i++}]", ctx, stateLoops, paramTypes, sourceLoops: loop, anyState: false);
                    if (tr is null) ok = false;
                    else transitions.Add(tr);
                }
            }
        }

        return ok ? new AnimatorState(n, length, loop, speed, tag, data, transitions) : null;
    }

    /// <summary>
    /// Serves both state transitions and any-state ones. The two flags change only which fields are
    /// accepted, how far the exit time may go and whether an unconditional transition is refused.
    /// </summary>
    static AnimatorTransition? ReadTransition(JsonElement t, string path, Context ctx, Dictionary<string, bool> stateLoops,
        Dictionary<string, AnimatorParameterType> paramTypes, bool sourceLoops, bool anyState)
    {
        if (t.ValueKind != JsonValueKind.Object) { ctx.Problem(path, "must be an object"); return null; }
        // Only any-state transitions may carry canTransitionToSelf; on a state's own transition it
        // is reported as an unknown field.
        if (anyState) CheckFields(t, path, ctx, "to", "conditions", "exitTime", "duration", "canTransitionToSelf");
        else CheckFields(t, path, ctx, "to", "conditions", "exitTime", "duration");
        bool ok = true;

        var to = RequiredString(t, "to", path + ".to", ctx);
        if (to is null) ok = false;
        else if (!stateLoops.ContainsKey(to)) { ctx.Problem(path + ".to", $"unknown state '{to}'"); ok = false; }

        float? exitTime = null;
        if (t.TryGetProperty("exitTime", out var exEl))
        {
            // With a non-looping source, 0.9 and 1 are accepted and 1.5 is refused; with a looping
            // source 1.5 is fine.
            if (!TryFiniteNumber(exEl, out double ex) || ex < 0 || ex > 1_000_000) { ctx.Problem(path + ".exitTime", "must be a normalized time, 0 or more"); ok = false; }
            else if (ex > 1 && !sourceLoops) { ctx.Problem(path + ".exitTime", $"{ex.ToString(CultureInfo.InvariantCulture)} is never reached: a non-looping state stops at 1"); ok = false; }
            else exitTime = (float)ex;
        }

        float duration = 0f;
        if (t.TryGetProperty("duration", out var duEl))
        {
            if (!TryFiniteNumber(duEl, out double du) || du < 0 || du > 1_000_000) { ctx.Problem(path + ".duration", "must be a number of seconds, 0 or more"); ok = false; }
            else duration = (float)du;
        }

        bool toSelf = false;
        if (t.TryGetProperty("canTransitionToSelf", out var selfEl))
        {
            if (selfEl.ValueKind is JsonValueKind.True or JsonValueKind.False) toSelf = selfEl.GetBoolean();
            else { ctx.Problem(path + ".canTransitionToSelf", "must be true or false"); ok = false; }
        }

        var conditions = new List<AnimatorCondition>();
        if (t.TryGetProperty("conditions", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) { ctx.Problem(path + ".conditions", "must be an array"); ok = false; }
            else
            {
                int i = 0;
                foreach (var c in cs.EnumerateArray())
                {
                    var cond = ReadCondition(c, $"{path}.conditions[{i++}]", ctx, paramTypes);
                    if (cond is null) ok = false;
                    else conditions.Add(cond);
                }
            }
        }

        // Testing ok first avoids a misleading extra message: if the only condition was malformed,
        // the list is empty because that condition was dropped, not because none was written. An
        // empty "conditions" array counts as no conditions.
        if (anyState && ok && conditions.Count == 0 && exitTime is null)
        {
            ctx.Problem(path, "an any-state transition without conditions or exit time would fire on every update");
            ok = false;
        }

        return ok ? new AnimatorTransition(to!, conditions, exitTime, duration, toSelf) : null;
    }

    /// <summary>
    /// Applies the same pairing of operator and parameter type that AnimatorGraph enforces when it
    /// resolves conditions, but reports it with the exact field path. A change to the rule has to
    /// be made in both places.
    /// </summary>
    static AnimatorCondition? ReadCondition(JsonElement c, string path, Context ctx, Dictionary<string, AnimatorParameterType> paramTypes)
    {
        if (c.ValueKind != JsonValueKind.Object) { ctx.Problem(path, "must be an object"); return null; }
        CheckFields(c, path, ctx, "param", "op", "value");
        var param = RequiredString(c, "param", path + ".param", ctx);
        var opText = RequiredString(c, "op", path + ".op", ctx);
        if (param is null || opText is null) return null;
        if (!paramTypes.TryGetValue(param, out var type)) { ctx.Problem(path + ".param", $"unknown parameter '{param}'"); return null; }
        if (!TryParseMode(opText, out var mode))
        {
            ctx.Problem(path + ".op", $"unknown op '{opText}' (Greater, Less, Equals, NotEqual, If, IfNot)");
            return null;
        }
        bool numeric = type is AnimatorParameterType.Float or AnimatorParameterType.Int;
        if (mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot)
        {
            // Number parameters accept neither operator, bools accept both, and triggers accept
            // only If.
            if (numeric || (mode == AnimatorConditionMode.IfNot && type == AnimatorParameterType.Trigger))
            {
                ctx.Problem(path + ".op", $"{mode} does not apply to {type.ToString().ToLowerInvariant()} parameter '{param}'");
                return null;
            }
            // A value is refused, not ignored, because these operators never compare with a
            // threshold.
            if (c.TryGetProperty("value", out _)) { ctx.Problem(path + ".value", $"{mode} takes no value"); return null; }
            return new AnimatorCondition(param, mode);
        }
        if (!numeric)
        {
            ctx.Problem(path + ".op", $"{mode} does not apply to {type.ToString().ToLowerInvariant()} parameter '{param}' (use If or IfNot)");
            return null;
        }
        if (!c.TryGetProperty("value", out var v)) { ctx.Problem(path + ".value", $"missing; {mode} needs a number"); return null; }
        // The magnitude test keeps the cast to float below from turning a large double such as
        // 1e39 into infinity.
        if (!TryFiniteNumber(v, out double threshold) || Math.Abs(threshold) > float.MaxValue) { ctx.Problem(path + ".value", "must be a finite number"); return null; }
        // An int can't equal 2.5, so Equals would never hold and NotEqual would always hold.
        // Greater and Less keep fractional thresholds, since "above 2.5" is meaningful for an int.
        if (type == AnimatorParameterType.Int && mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual && threshold != Math.Floor(threshold))
        {
            ctx.Problem(path + ".value", $"int parameter '{param}' can never equal {threshold.ToString(CultureInfo.InvariantCulture)}");
            return null;
        }
        return new AnimatorCondition(param, mode, (float)threshold);
    }

    /// <summary>
    /// Compares against the member names, ignoring case, so "less" works while a numeric text such
    /// as "4" is refused, which Enum.TryParse would accept.
    /// </summary>
    static bool TryParseMode(string text, out AnimatorConditionMode mode)
    {
        foreach (var m in Enum.GetValues<AnimatorConditionMode>())
            if (string.Equals(m.ToString(), text, StringComparison.OrdinalIgnoreCase)) { mode = m; return true; }
        mode = default;
        return false;
    }

    /// <summary>
    /// Reports repeated and unknown keys but returns nothing: the raised problem count alone makes
    /// Read refuse the graph, even if the calling reader succeeds.
    /// </summary>
    static void CheckFields(JsonElement obj, string path, Context ctx, params string[] allowed)
    {
        int index = 0;
        foreach (var p in obj.EnumerateObject())
        {
            string field = path == "(root)" ? p.Name : $"{path}.{p.Name}";
            // JSON allows a repeated key and readers disagree on which copy wins: refuse it.
            int seen = 0;
            foreach (var q in obj.EnumerateObject())
            {
                // Compares only with earlier properties, so each extra copy is reported once. For
                // keys a, b, a the third has index 2, is compared with the first two and matches
                // the first.
                if (seen++ >= index) break;
                if (q.Name == p.Name) { ctx.Problem(field, "given more than once"); break; }
            }
            index++;
            // Comes after the repeat test, so a second "comment" on the same object is still
            // reported.
            if (p.Name == "comment") continue;
            if (Array.IndexOf(allowed, p.Name) < 0) ctx.Problem(field, "unknown field");
        }
    }

    /// <summary>
    /// Null means the problem has already been reported, so callers must not report it again.
    /// </summary>
    static string? RequiredString(JsonElement obj, string key, string path, Context ctx)
    {
        if (!obj.TryGetProperty(key, out var v)) { ctx.Problem(path, "missing"); return null; }
        if (v.ValueKind != JsonValueKind.String) { ctx.Problem(path, "must be a string"); return null; }
        var s = v.GetString()!;
        if (s.Length == 0) { ctx.Problem(path, "must not be empty"); return null; }
        return s;
    }

    /// <summary>
    /// Null is returned both for an absent field, silently, and for one of the wrong kind, after a
    /// report. Callers that need to tell them apart rely on the problem count.
    /// </summary>
    static string? OptionalString(JsonElement obj, string key, string path, Context ctx)
    {
        if (!obj.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) { ctx.Problem(path, "must be a string"); return null; }
        return v.GetString();
    }

    static bool TryFiniteNumber(JsonElement e, out double value)
    {
        value = 0;
        // The kind test must come first, because TryGetDouble throws on a non-number; a quoted "3"
        // is therefore refused. The last test rejects literals such as 1e999, which can parse to
        // infinity.
        return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value) && double.IsFinite(value);
    }
}
