using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.I18N;

/// <summary>The match names of the campaign table (DB/Progression/Matches.csv), shown on the home page.</summary>
public sealed class CampaignTableTextSource : ITextSource
{
    public string Name => "campaign table";

    public void Collect(DummySourceGenerator generator)
    {
        Match[] matches;
        try
        {
            var text = ProgressionImport.OpenCSV(ProgressionImport.MATCHES_PATH);
            // Bad rows are the data checker's business; here they are only skipped.
            matches = ProgressionImport.ParseMatches(text, ProgressionImport.MATCHES_PATH + ".csv", (line, message) => { });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CorruptionException)
        {
            Log.Warning($"The campaign table could not be read for texts ({e.Message}); its texts are skipped.");
            return;
        }
        foreach (var m in matches) generator.add_(m.displayName);
    }
}
