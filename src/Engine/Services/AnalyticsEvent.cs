namespace Quillbash.Engine;

/// <summary>
/// One recorded analytics event as read back from the log: when, which session, the event's name
/// and its parameters (strings, longs, doubles, booleans or null).
/// </summary>
public sealed record AnalyticsEvent(DateTimeOffset time, string session, long sequence, string name, IReadOnlyDictionary<string, object?> parameters)
{
    public object? this[string parameter] => parameters.TryGetValue(parameter, out var v) ? v : null;
}
