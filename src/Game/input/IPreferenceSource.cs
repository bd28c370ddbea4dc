namespace Quillbash.Game;

/// <summary>
/// The key-value preference store as the input code uses it. Stands in until the engine's store is
/// wired: pointing <see cref="Quillbash.UI.SafeArea.preferences"/> at it is then a one-line change.
/// </summary>
public interface IPreferenceSource
{
    bool HasKey(string key);
    float GetFloat(string key, float defaultValue);
    void SetFloat(string key, float value);
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    /// <summary>Writes the values out so they survive the run.</summary>
    void Save();
}
