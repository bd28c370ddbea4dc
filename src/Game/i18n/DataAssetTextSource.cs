using System.Text.Json;
using Quillbash.Engine;

namespace Quillbash.I18N;

/// <summary>
/// Texts of the designer data assets (content/DB/**/*.json): the string fields that are shown to
/// the player, at any depth of the asset. In these texts the two characters backslash-n mark a
/// line break; they are collected as shown, with a real line break, which is also the text the
/// game looks up.
/// </summary>
public sealed class DataAssetTextSource : ITextSource
{
    /// <summary>The fields of data assets whose text is displayed.</summary>
    public static readonly string[] TRANSLATABLE_FIELDS =
    {
        "rewardDisplayName", "rewardDescription", "characterName", "characterDescription",
    };

    /// <summary>Bigger files are not data assets someone typed; they are skipped.</summary>
    const long MAX_ASSET_BYTES = 4 * 1024 * 1024;

    readonly string folder;
    readonly HashSet<string> fields;

    public DataAssetTextSource(string folder = "DB", IEnumerable<string>? fields = null)
    {
        this.folder = folder;
        this.fields = new HashSet<string>(fields ?? TRANSLATABLE_FIELDS, StringComparer.Ordinal);
    }

    public string Name => "data assets";

    public void Collect(DummySourceGenerator generator)
    {
        foreach (var relative in ContentPaths.List(folder, "*.json"))
        {
            var full = ContentPaths.Resolve(relative);
            if (full is null) continue;
            try
            {
                if (new FileInfo(full).Length > MAX_ASSET_BYTES)
                {
                    Log.Warning($"Data asset '{relative}' is too big to be read for texts; skipped.");
                    continue;
                }
            }
            catch (IOException) { continue; }
            var json = ContentPaths.ReadText(relative);
            if (json is null) continue;
            try
            {
                using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
                Walk(doc.RootElement, generator);
            }
            catch (JsonException e)
            {
                Log.Warning($"Data asset '{relative}' is not valid JSON ({e.Message}); its texts are skipped.");
            }
        }
    }

    void Walk(JsonElement element, DummySourceGenerator generator)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String && fields.Contains(p.Name))
                        generator.add_(AsShown(p.Value.GetString()));
                    else
                        Walk(p.Value, generator);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) Walk(item, generator);
                break;
        }
    }

    static string? AsShown(string? s) => s?.Replace("\\n", "\n");
}
