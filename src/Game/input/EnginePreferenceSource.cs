using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// The engine's preference store as the input code sees it. A stored value of the wrong kind is
/// reported once (by the store) and its default used; the key is then answered from the default without asking
/// the store again (the touch area is read several times a frame) until the key is written.
/// </summary>
public sealed class EnginePreferenceSource : IPreferenceSource
{
    readonly HashSet<string> badKeys = new(StringComparer.Ordinal);

    public bool HasKey(string key) => Preferences.HasKey(key);

    public float GetFloat(string key, float defaultValue)
    {
        if (badKeys.Contains(key)) return defaultValue;
        // Stored floats are always finite, so NaN can only mean missing or of another kind.
        float v = Preferences.GetFloat(key, float.NaN);
        if (!float.IsNaN(v)) return v;
        if (Preferences.HasKey(key)) Bad(key);
        return defaultValue;
    }

    public int GetInt(string key, int defaultValue)
    {
        if (badKeys.Contains(key) || !Preferences.HasKey(key)) return defaultValue;
        // Two different defaults tell a stored int from a value of another kind.
        int a = Preferences.GetInt(key, int.MinValue);
        if (a != int.MinValue) return a;
        if (Preferences.GetInt(key, int.MaxValue) == int.MinValue) return int.MinValue;
        Bad(key);
        return defaultValue;
    }

    public void SetFloat(string key, float value)
    {
        badKeys.Remove(key);
        Preferences.SetFloat(key, value);
    }

    public void SetInt(string key, int value)
    {
        badKeys.Remove(key);
        Preferences.SetInt(key, value);
    }

    public void Save() => Preferences.Save();

    // The store has already said which kind it holds and that the default is used; this only stops asking.
    void Bad(string key) => badKeys.Add(key);
}
