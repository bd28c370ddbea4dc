namespace Quillbash.I18N;

/// <summary>
/// The sources of texts that <c>zonka strings</c> collects. Subsystems with texts of their own
/// (widget templates, for one) register a source here at start-up.
/// </summary>
public static class TextSources
{
    static readonly List<ITextSource> registered = new() { new DataAssetTextSource(), new CampaignTableTextSource(), new ArenaTextSource() };
    static readonly object gate = new();

    public static IReadOnlyList<ITextSource> All { get { lock (gate) return registered.ToArray(); } }

    /// <summary>Adds a source once; a second source of the same name replaces the first.</summary>
    public static void Register(ITextSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (gate)
        {
            registered.RemoveAll(s => s.Name == source.Name);
            registered.Add(source);
        }
    }
}
