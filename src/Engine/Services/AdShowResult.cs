namespace Quillbash.Engine;

/// <summary>How a shown advertisement ended.</summary>
public enum AdShowResult
{
    /// <summary>Nothing was shown (not ready, not initialised, or interrupted).</summary>
    Failed = 0,
    /// <summary>The viewer closed it before the end.</summary>
    Skipped = 1,
    /// <summary>Watched to the end.</summary>
    Finished = 2,
}
