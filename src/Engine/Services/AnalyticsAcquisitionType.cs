namespace Quillbash.Engine;

/// <summary>Where an acquired or spent item came from: bought with game currency ("soft") or real money ("premium").</summary>
public enum AnalyticsAcquisitionType { Soft = 0, Premium = 1 }
