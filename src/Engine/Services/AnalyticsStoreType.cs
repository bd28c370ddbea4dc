namespace Quillbash.Engine;

/// <summary>Which store an item click happened in.</summary>
public enum AnalyticsStoreType { SoftCurrency = 0, PremiumCurrency = 1 }
