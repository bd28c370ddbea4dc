using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// check-data for decision and animation graphs: every file of the graph folder read by the game's
/// own graph loader (states and parameters referenced exist, the default state exists, numbers are
/// sane), and the AI's graphs checked for what the AI needs of them.
/// </summary>
public static class GraphChecks
{
    public const string FOLDER = "graphs";

    /// <summary>Reports each graph problem as (file, line, message); returns the number of graph files.</summary>
    public static int Check(Action<string, int, string> report, IEnumerable<AssetBase> assets)
    {
        var aiGraphs = new HashSet<string>(StringComparer.Ordinal) { AIData.DEFAULT_CONTROLLER };
        foreach (var ai in assets.OfType<AIData>())
            if (!string.IsNullOrEmpty(ai.fsmController)) aiGraphs.Add(ai.fsmController);
        foreach (var ai in assets.OfType<AIData>())
            if (!string.IsNullOrEmpty(ai.fsmController) && !ContentPaths.Exists(ai.fsmController))
                report(ai.sourcePath, ContentLines.LineOf(ai.sourcePath, "\"fsmController\""), $"fsmController: graph '{ai.fsmController}' does not exist.");

        var files = ContentPaths.List(FOLDER, "*.json");
        foreach (var file in files)
            foreach (var (line, message) in Problems(file, ContentPaths.ReadText(file), aiGraphs.Contains(file)))
                report(file, line, message);
        CheckAnimationNames(report, assets);
        return files.Length;
    }

    /// <summary>Every attack's animation must be a state of the fighters' graph, or the fighter never shows it.</summary>
    static void CheckAnimationNames(Action<string, int, string> report, IEnumerable<AssetBase> assets)
    {
        var text = ContentPaths.ReadText(SkinTemplate.GRAPH_PATH);
        if (text is null) return; // reported with the graph files (or missing: the fighters fall back to their poses)
        AnimatorGraph? graph;
        using (Log.Capture()) graph = AnimatorGraphLoader.Parse(text, SkinTemplate.GRAPH_PATH);
        if (graph is null) return;
        foreach (var fd in assets.OfType<FrameData>())
            if (!string.IsNullOrEmpty(fd.targetAnimation) && graph.FindState(fd.targetAnimation) < 0)
                report(fd.sourcePath, ContentLines.LineOf(fd.sourcePath, "\"targetAnimation\""),
                    $"field \"targetAnimation\": '{fd.targetAnimation}' is not a state of {SkinTemplate.GRAPH_PATH}.");
    }

    /// <summary>What is wrong with one graph text: the loader's refusals, then what the AI misses when it is an AI graph.</summary>
    public static List<(int line, string message)> Problems(string file, string? text, bool isAIGraph)
    {
        var found = new List<(int, string)>();
        if (text is null) { found.Add((0, "cannot read the file.")); return found; }
        var messages = new List<string>();
        AnimatorGraph? graph;
        using (Log.Capture()) graph = AnimatorGraphLoader.Parse(text, file, messages);
        foreach (var m in messages)
        {
            // "file: field: problem"
            var rest = m.StartsWith(file + ": ", StringComparison.Ordinal) ? m[(file.Length + 2)..] : m;
            int colon = rest.IndexOf(": ", StringComparison.Ordinal);
            var field = colon > 0 ? rest[..colon] : "";
            found.Add((ContentLines.LineOfMessage(text, field, rest), rest));
        }
        if (graph is not null && isAIGraph)
            foreach (var (field, problem) in AIGraphRequirements.Missing(graph))
                found.Add((ContentLines.LineIn(text, "\"" + field + "\""), $"{field}: {problem}."));
        return found;
    }
}
