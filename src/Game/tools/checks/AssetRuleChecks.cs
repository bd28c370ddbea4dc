namespace Quillbash.Game;

/// <summary>check-data for the value rules of assets (boxes, frame windows): the same rules the registry applies when the game loads.</summary>
public static class AssetRuleChecks
{
    /// <summary>Reports each broken rule as (file, line, message); returns the number of assets checked.</summary>
    public static int Check(Action<string, int, string> report, IEnumerable<AssetBase> assets)
    {
        int n = 0;
        foreach (var a in assets)
        {
            n++;
            foreach (var (field, problem) in AssetRules.Problems(a))
            {
                int dot = field.LastIndexOf('.');
                var key = dot >= 0 ? field[(dot + 1)..] : field;
                report(a.sourcePath, ContentLines.LineOf(a.sourcePath, "\"" + key + "\""), $"field \"{field}\": {problem}");
            }
        }
        return n;
    }
}
