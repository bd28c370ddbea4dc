/*
 * Turns JSON texts into data assets by reflection, in two passes. LoadFolder reads the files and
 * hands their texts to LoadTexts, where ParseAsset creates each asset and SetMember and TryConvert
 * fill it, calling each other for nested records. References to other assets can't be followed yet
 * at that point, so they are queued as PendingRef entries, and Resolve fills them in once the
 * whole batch is parsed and indexed by guidDB. A bad field costs only that field, while a bad
 * header costs the file. The only state kept between calls is the cached map of asset kinds.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// Reads data assets from JSON files: <c>"$type"</c> names the asset kind, <c>"guidDB"</c> its
/// identifier, and every other property sets the public field (or settable property) of that name.
/// References to other assets are GUID strings, resolved once every file is read; embedded records
/// are objects; arrays and lists are JSON arrays; enums take their name or number; vectors take
/// <c>[x, y]</c> or <c>{"x":..,"y":..}</c>; layer masks take a number or layer names; types with a static <c>FromString</c>/<c>FromHex</c>/<c>Parse</c>
/// accept a string. Problems are logged with the file and the field; a file that cannot be used is
/// skipped and the rest load.
/// </summary>
public static class AssetJsonLoader
{
    /// <summary>
    /// Size limit passed to the reader for each asset file: 4 * 1024 * 1024 = 4,194,304 bytes.
    /// </summary>
    const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Asset kinds by simple class name, shared by all loads. Null means the next look-up has to
    /// scan.
    /// </summary>
    static Dictionary<string, Type>? kinds;

    /// <summary>
    /// A reference waiting for the second pass. With index -1 the found asset goes into member of
    /// target; with index 0 or more, target is the array or list itself, index is the slot, and
    /// member is null. It holds plain strings rather than JSON elements, because the document is
    /// disposed before the reference is resolved.
    /// </summary>
    readonly record struct PendingRef(AssetBase owner, object target, MemberInfo member, Type refType, string guid, int index, string path, string fieldPath);

    /// <summary>Loads every *.json under a content folder, in ordinal order of their relative paths.</summary>
    public static List<AssetBase> LoadFolder(string relativeFolder) => LoadFolder(relativeFolder, null);

    /// <summary>As <see cref="LoadFolder(string)"/>, adding to <paramref name="failures"/> each file that could
    /// not be made an asset, with its text when it could be read.</summary>
    public static List<AssetBase> LoadFolder(string relativeFolder, List<(string path, string? text)>? failures)
    {
        // The order of this list matters further on: when two files share a guidDB, the one read
        // first wins the look-ups.
        var files = ContentPaths.List(relativeFolder, "*.json");
        var sources = new List<(string path, string text)>(files.Length);
        foreach (var f in files)
        {
            var full = ContentPaths.Resolve(f);
            // A path that does not resolve is passed over without a log line and without an entry
            // in failures.
            if (full is null) continue;
            try
            {
                sources.Add((f, RegularFile.ReadAllText(full, MaxFileBytes)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{f}: cannot read asset file: {e.Message}");
                // Null text tells the caller that the file could not be read at all; LoadTexts
                // adds the text when reading worked but parsing did not.
                failures?.Add((f, null));
            }
        }
        return LoadTexts(sources, failures);
    }

    /// <summary>Parses assets from (path, json) pairs and resolves their references among themselves.</summary>
    public static List<AssetBase> LoadTexts(IEnumerable<(string path, string text)> sources, List<(string path, string? text)>? failures = null)
    {
        var loaded = new List<AssetBase>();
        // Filled by ParseAsset across the whole batch, so a file may refer to one that comes
        // later, and two assets may refer to each other.
        var pending = new List<PendingRef>();
        foreach (var (path, text) in sources)
        {
            var asset = ParseAsset(path, text, pending);
            if (asset is not null) loaded.Add(asset);
            else failures?.Add((path, text));
        }
        // Covers this batch only: a reference to an asset loaded by another call is reported as
        // not found. A duplicate stays in the returned list, but references go to the first asset
        // with that guidDB.
        var index = new Dictionary<string, AssetBase>(StringComparer.Ordinal);
        foreach (var a in loaded)
        {
            if (!index.TryAdd(a.guidDB, a))
                Log.Warning($"{a.sourcePath}: guidDB '{a.guidDB}' is already used by {index[a.guidDB].sourcePath}; the first one is kept for look-ups.");
        }
        // Must wait until the index is complete. The returned assets are fully linked only after
        // this loop, apart from references that were reported.
        foreach (var p in pending) Resolve(p, index);
        return loaded;
    }

    /// <summary>
    /// Returns null, after logging why, when the text, "$type" or "guidDB" is unusable or the asset
    /// can't be created. Problems in other fields are logged further down and leave the asset in
    /// use with that field's initial value.
    /// </summary>
    static AssetBase? ParseAsset(string path, string text, List<PendingRef> pending)
    {
        JsonDocument doc;
        try
        {
            // MaxDepth also bounds the recursion between SetMember and TryConvert, since they go
            // one level deeper for each nested object or array. Deeper nesting raises
            // JsonException and the file is skipped.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            Log.Error($"{path}: not valid JSON ({e.Message}); skipped.");
            return null;
        }
        // JSON elements are only valid until the document is disposed, so each value is converted
        // or copied to a string inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Log.Error($"{path}: an asset must be a JSON object; skipped."); return null; }
            if (!root.TryGetProperty("$type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(typeEl.GetString()))
            {
                Log.Error($"{path}: field \"$type\" is missing; skipped.");
                return null;
            }
            var typeName = typeEl.GetString()!;
            var kind = FindKind(typeName);
            if (kind is null) { Log.Error($"{path}: field \"$type\": unknown asset kind '{typeName}'; skipped."); return null; }
            // AssetBase gives itself a random GUID, but that would change with each load and no
            // other file could refer to it, so the file has to supply one.
            if (!root.TryGetProperty("guidDB", out var guidEl) || guidEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(guidEl.GetString()))
            {
                Log.Error($"{path}: field \"guidDB\" is missing or empty; skipped.");
                return null;
            }
            AssetBase asset;
            // Catches whatever a constructor throws, so that one failing kind costs its own file
            // and not the batch. Field initialisers run here, which is where the values of fields
            // absent from the JSON come from.
            try { asset = (AssetBase)Activator.CreateInstance(kind, nonPublic: true)!; }
            catch (Exception e) { Log.Error($"{path}: cannot create a {typeName}: {e.Message}; skipped."); return null; }
            // Set before the fields are read, as LoadTexts uses sourcePath to name both files when
            // a guidDB is used twice.
            asset.sourcePath = path;
            asset.guidDB = guidEl.GetString()!;
            foreach (var prop in root.EnumerateObject())
            {
                if (prop.Name is "$type" or "guidDB") continue;
                var member = FindMember(kind, prop.Name);
                if (member is null) { Log.Warning($"{path}: field \"{prop.Name}\": {typeName} has no such field; ignored."); continue; }
                // SetMember takes its target as a boxed object so that it can also fill structs.
                // An asset is a class, so this is the same instance.
                object boxed = asset;
                SetMember(asset, ref boxed, member, prop.Value, path, prop.Name, pending);
            }
            return asset;
        }
    }

    /// <summary>
    /// Finds the class for a "$type" name, case-sensitively. A name missing from the cache triggers
    /// a full new scan, so each file with an unknown kind pays for one.
    /// </summary>
    static Type? FindKind(string name)
    {
        kinds ??= ScanKinds();
        if (kinds.TryGetValue(name, out var k)) return k;
        // An assembly with more kinds (a test, a tool) may have loaded since the last scan.
        kinds = ScanKinds();
        return kinds.TryGetValue(name, out k) ? k : null;
    }

    /// <summary>
    /// Maps simple class names, without namespace, to the concrete AssetBase classes. If two
    /// classes share a name, the first one met is kept.
    /// </summary>
    static Dictionary<string, Type> ScanKinds()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type?[] types;
            // When some types of an assembly can't be loaded, the exception still carries the
            // others, with null in the gaps. The pattern test in the loop below drops those nulls.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t is { IsAbstract: false } && typeof(AssetBase).IsAssignableFrom(t)) map.TryAdd(t.Name, t);
        }
        return map;
    }

    /// <summary>
    /// Finds the public instance member a JSON property may set, matching case. A field is
    /// preferred to a property, and a property needs a setter. A member marked NonSerializedAsset
    /// gives null, just like an unknown name, so a file can't set it.
    /// </summary>
    static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        MemberInfo? m = type.GetField(name, flags);
        if (m is null && type.GetProperty(name, flags) is { CanWrite: true } p) m = p;
        if (m is not null && m.GetCustomAttribute<NonSerializedAssetAttribute>() is not null) return null;
        return m;
    }

    static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// Stores one JSON value in a member of target. References are queued and other values
    /// converted at once. On failure the member keeps the value its initialiser gave it, which
    /// differs from an explicit null or empty string on a reference, as those clear it.
    /// </summary>
    static void SetMember(AssetBase owner, ref object target, MemberInfo member, JsonElement value, string path, string fieldPath, List<PendingRef> pending)
    {
        var type = MemberType(member);
        if (typeof(AssetBase).IsAssignableFrom(type))
        {
            if (value.ValueKind == JsonValueKind.Null) { Assign(target, member, null); return; }
            if (value.ValueKind != JsonValueKind.String) { Log.Error($"{path}: field \"{fieldPath}\": expected a GUID string."); return; }
            var guid = value.GetString()!;
            if (guid.Length == 0) { Assign(target, member, null); return; }
            // A boxed struct is copied when it is stored in its owner. A reference resolved later
            // would be written to the old box and never reach the owner, hence the refusal here.
            if (target.GetType().IsValueType)
            {
                Log.Error($"{path}: field \"{fieldPath}\": a reference inside a value-type record cannot be resolved; make the record a class.");
                return;
            }
            pending.Add(new PendingRef(owner, target, member, type, guid, -1, path, fieldPath));
            return;
        }
        if (!TryConvert(owner, value, type, path, fieldPath, pending, out var converted)) return;
        Assign(target, member, converted);
    }

    static void Assign(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    /// <summary>
    /// Converts a value to the wanted type, trying the cases in order, and logs the reason when it
    /// returns false. A true result can still carry null, for a nullable, a string or a class.
    /// Failed items or members inside a list or record are logged on their own and don't make the
    /// whole value fail.
    /// </summary>
    static bool TryConvert(AssetBase owner, JsonElement value, Type type, string path, string fieldPath, List<PendingRef> pending, out object? result)
    {
        result = null;
        try
        {
            var underlying = Nullable.GetUnderlyingType(type);
            // Null is settled here for a nullable; any other value is then treated as the
            // underlying type, so int? follows the same rules as int.
            if (underlying is not null)
            {
                if (value.ValueKind == JsonValueKind.Null) return true;
                type = underlying;
            }
            if (type == typeof(string))
            {
                if (value.ValueKind == JsonValueKind.Null) return true;
                if (value.ValueKind != JsonValueKind.String) return Fail("a string");
                result = value.GetString();
                return true;
            }
            if (type == typeof(bool))
            {
                if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail("true or false");
                result = value.GetBoolean();
                return true;
            }
            if (type.IsEnum)
            {
                // TryParse also accepts digits in a string, such as "7", so IsDefined is needed to
                // restrict strings to values the enum declares.
                if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!))
                { result = e; return true; }
                // Numbers skip the IsDefined test, so a combination of flags without a name of its
                // own can be given this way.
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n))
                { result = Enum.ToObject(type, n); return true; }
                return Fail($"one of {string.Join(", ", Enum.GetNames(type))}");
            }
            if (IsNumber(type))
            {
                if (value.ValueKind != JsonValueKind.Number) return Fail("a number");
                result = ReadNumber(value, type, out var ok);
                return ok || Fail($"a number that fits a {type.Name}");
            }
            if (type == typeof(Vector2) || type == typeof(Vector3))
            {
                // A Vector3 given as [1, 2] gets z = 0, and a Vector2 given three numbers drops
                // the third.
                var (x, y, z) = ReadVector(value, out var ok);
                if (!ok) return Fail("[x, y] or {\"x\":..,\"y\":..}");
                result = type == typeof(Vector2) ? new Vector2(x, y) : new Vector3(x, y, z);
                return true;
            }
            if (type == typeof(LayerMask))
            {
                if (!TryReadLayerMask(value, out var mask, out var problem)) return Fail(problem);
                result = mask;
                return true;
            }
            if (type.IsArray)
            {
                // Null becomes an empty array, and an empty list in the next case, so code that
                // loops over the field needs no null check.
                if (value.ValueKind == JsonValueKind.Null) { result = Array.CreateInstance(type.GetElementType()!, 0); return true; }
                if (value.ValueKind != JsonValueKind.Array) return Fail("an array");
                var el = type.GetElementType()!;
                var arr = Array.CreateInstance(el, value.GetArrayLength());
                FillList(owner, value, el, arr, path, fieldPath, pending);
                result = arr;
                return true;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (value.ValueKind == JsonValueKind.Null) { result = Activator.CreateInstance(type); return true; }
                if (value.ValueKind != JsonValueKind.Array) return Fail("an array");
                var el = type.GetGenericArguments()[0];
                var arr = Array.CreateInstance(el, value.GetArrayLength());
                var list = (IList)Activator.CreateInstance(type)!;
                FillList(owner, value, el, arr, path, fieldPath, pending, list);
                result = list;
                return true;
            }
            // Comes before the record case, so a type with a string factory can be written either
            // as a string or as an object with fields.
            if (value.ValueKind == JsonValueKind.String && FindStringFactory(type) is { } factory)
            {
                result = factory.Invoke(null, new object?[] { value.GetString() });
                return true;
            }
            if (value.ValueKind == JsonValueKind.Object && (type.IsValueType || type.IsClass) && !type.IsAbstract)
            {
                // For a struct this is a box, and the members are set inside that box through
                // reflection. The finished box is then copied into the owner by the caller.
                object instance = Activator.CreateInstance(type, nonPublic: true)!;
                foreach (var prop in value.EnumerateObject())
                {
                    var member = FindMember(type, prop.Name);
                    if (member is null) { Log.Warning($"{path}: field \"{fieldPath}.{prop.Name}\": {type.Name} has no such field; ignored."); continue; }
                    SetMember(owner, ref instance, member, prop.Value, path, fieldPath + "." + prop.Name, pending);
                }
                result = instance;
                return true;
            }
            if (value.ValueKind == JsonValueKind.Null && !type.IsValueType) return true;
            return Fail($"a value of kind {type.Name}");
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException or ArgumentException or TargetInvocationException or MissingMethodException)
        {
            // An exception thrown by a string factory or a property setter arrives wrapped by
            // reflection; GetBaseException digs out the message that names the real cause.
            Log.Error($"{path}: field \"{fieldPath}\": {e.GetBaseException().Message}");
            return false;
        }

        bool Fail(string expected)
        {
            Log.Error($"{path}: field \"{fieldPath}\": expected {expected}, found {Describe(value)}.");
            return false;
        }
    }

    /// <summary>
    /// Fills arr, or list when one is given, with exactly one entry per JSON item, bad ones
    /// included. Queued references rely on this, as they remember their slot by number: ["a", null,
    /// "b"] queues slots 0 and 2 of a three-entry list.
    /// </summary>
    static void FillList(AssetBase owner, JsonElement value, Type el, Array arr, string path, string fieldPath, List<PendingRef> pending, IList? list = null)
    {
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            var itemPath = $"{fieldPath}[{i}]";
            if (typeof(AssetBase).IsAssignableFrom(el))
            {
                // Reserves the slot that Resolve will write to; a new array already has its nulls.
                // A reference that can't be resolved leaves this null in place.
                list?.Add(null);
                if (item.ValueKind == JsonValueKind.String && item.GetString() is { Length: > 0 } g)
                    pending.Add(new PendingRef(owner, (object?)list ?? arr, null!, el, g, i, path, itemPath));
                else if (item.ValueKind != JsonValueKind.Null)
                    Log.Error($"{path}: field \"{itemPath}\": expected a GUID string.");
            }
            else if (TryConvert(owner, item, el, path, itemPath, pending, out var v))
            {
                if (list is not null) list.Add(v); else arr.SetValue(v, i);
            }
            else
            {
                // Keeps the later items at their own positions, with zero or null standing where
                // the bad item was.
                var fallback = el.IsValueType ? Activator.CreateInstance(el) : null;
                if (list is not null) list.Add(fallback); else arr.SetValue(fallback, i);
            }
            i++;
        }
    }

    /// <summary>
    /// Writes the asset found for a queued reference into its place. An unknown GUID or an asset of
    /// the wrong class is logged, and the place keeps what it had.
    /// </summary>
    static void Resolve(PendingRef p, Dictionary<string, AssetBase> index)
    {
        if (!index.TryGetValue(p.guid, out var found))
        {
            Log.Error($"{p.path}: field \"{p.fieldPath}\": no asset has GUID '{p.guid}'.");
            return;
        }
        if (!p.refType.IsInstanceOfType(found))
        {
            Log.Error($"{p.path}: field \"{p.fieldPath}\": GUID '{p.guid}' is a {found.GetType().Name}, not a {p.refType.Name}.");
            return;
        }
        if (p.index >= 0)
        {
            // Arrays implement IList too, so this one line serves both arrays and lists.
            if (p.target is IList list) list[p.index] = found;
            return;
        }
        Assign(p.target, p.member, found);
    }

    /// <summary>A layer mask as a number, a layer name, names joined by '|', or an array of names.</summary>
    static bool TryReadLayerMask(JsonElement value, out LayerMask mask, out string problem)
    {
        mask = default;
        problem = "a layer mask: a number, \"Name|Name\" or [\"Name\", ...]";
        if (value.ValueKind == JsonValueKind.Number)
        {
            // Accepts both ways of writing 32 bits. The unchecked cast keeps the bit pattern, so
            // 4294967295 and -1 both give a mask with every bit set.
            if (!value.TryGetInt64(out var n) || n < int.MinValue || n > uint.MaxValue) return false;
            mask = new LayerMask(unchecked((int)n));
            return true;
        }
        IEnumerable<string?> names;
        if (value.ValueKind == JsonValueKind.String) names = value.GetString()!.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        else if (value.ValueKind == JsonValueKind.Array) names = value.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() : null);
        else return false;
        // The game's layers have to be defined before their names can be looked up, and assets may
        // be loaded before anything else has done so.
        GameLayers.Define();
        int bits = 0;
        foreach (var name in names)
        {
            int layer = PhysicsLayers.NameToLayer(name);
            if (layer < 0) { problem = $"a known physics layer name, not '{Trim(name)}'"; return false; }
            // Each layer number is a bit position: layers 3 and 5 give 8 | 32 = 40. With no names
            // at all the mask stays 0.
            bits |= 1 << layer;
        }
        mask = new LayerMask(bits);
        return true;
    }

    /// <summary>
    /// Finds a public static method taking exactly one string and returning the type or a subtype.
    /// The names are tried in the order listed, so FromString wins over Parse. Guid, for example,
    /// qualifies through its Parse.
    /// </summary>
    static MethodInfo? FindStringFactory(Type type)
    {
        foreach (var name in new[] { "FromString", "FromHex", "Parse" })
        {
            var m = type.GetMethod(name, BindingFlags.Public | BindingFlags.Static, new[] { typeof(string) });
            if (m is not null && type.IsAssignableFrom(m.ReturnType)) return m;
        }
        return null;
    }

    /// <summary>
    /// Any type added here also needs a branch in ReadNumber, or its values would be refused as not
    /// fitting.
    /// </summary>
    static bool IsNumber(Type t) => t == typeof(int) || t == typeof(uint) || t == typeof(short) || t == typeof(ushort)
        || t == typeof(long) || t == typeof(ulong) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(float) || t == typeof(double);

    /// <summary>
    /// Returns the number boxed as exactly type t, which reflection needs when storing it in an
    /// array or field. Nothing is rounded or wrapped for integers: 300 for a byte or 1.5 for an int
    /// sets ok to false.
    /// </summary>
    static object? ReadNumber(JsonElement v, Type t, out bool ok)
    {
        ok = true;
        // Checked as a double first, because the cast would turn a value such as 1e39 into
        // infinity without an error.
        if (t == typeof(float)) { var d = v.GetDouble(); ok = double.IsFinite(d) && Math.Abs(d) <= float.MaxValue; return (float)d; }
        if (t == typeof(double)) return v.GetDouble();
        if (t == typeof(int) && v.TryGetInt32(out var i)) return i;
        if (t == typeof(uint) && v.TryGetUInt32(out var u)) return u;
        if (t == typeof(short) && v.TryGetInt16(out var s)) return s;
        if (t == typeof(ushort) && v.TryGetUInt16(out var us)) return us;
        if (t == typeof(long) && v.TryGetInt64(out var l)) return l;
        if (t == typeof(ulong) && v.TryGetUInt64(out var ul)) return ul;
        if (t == typeof(byte) && v.TryGetByte(out var b)) return b;
        if (t == typeof(sbyte) && v.TryGetSByte(out var sb)) return sb;
        ok = false;
        return null;
    }

    /// <summary>
    /// Reads two or three numbers from an array, or x, y and z from an object in any order. Early
    /// returns leave ok false. Components an object leaves out are 0, so {"y": 2} gives (0, 2, 0),
    /// while any other property name makes the whole value fail.
    /// </summary>
    static (float, float, float) ReadVector(JsonElement v, out bool ok)
    {
        ok = false;
        float x = 0, y = 0, z = 0;
        if (v.ValueKind == JsonValueKind.Array)
        {
            int n = v.GetArrayLength();
            if (n is < 2 or > 3) return default;
            int i = 0;
            foreach (var c in v.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Number) return default;
                var f = (float)c.GetDouble();
                if (i == 0) x = f; else if (i == 1) y = f; else z = f;
                i++;
            }
            ok = true;
        }
        else if (v.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in v.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number) return default;
                var f = (float)p.Value.GetDouble();
                switch (p.Name) { case "x": x = f; break; case "y": y = f; break; case "z": z = f; break; default: return default; }
            }
            ok = true;
        }
        return (x, y, z);
    }

    /// <summary>
    /// Words the value found for an error message, with long strings cut.
    /// </summary>
    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Trim(v.GetString())}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };

    /// <summary>
    /// Keeps log lines short: beyond 40 characters only the first 40 are shown, followed by three
    /// dots.
    /// </summary>
    static string Trim(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Forgets the cached list of asset kinds (after loading an assembly with new kinds).</summary>
    public static void RefreshKinds() => kinds = null;
}
