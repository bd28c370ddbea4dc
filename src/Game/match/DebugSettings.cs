using Quillbash.Engine;

/// <summary>Test switches of the in-match panel, class-wide, kept in the preference store between runs.</summary>
public static class DebugSettings
{
    public const string PLAYER_PREF_KEY = "Debug";
    public const string AI_BEHAVIOUR_KEY = "DebugAIBehaviour";
    public const string AI_OBJECT_KEY = "DebugAIObject";
    public const string DAMAGE_KEY = "DebugDamage";

    public static bool enableAIBehaviour = true;
    public static bool enableAIGameObject = true;
    /// <summary>When off, non-lethal damage leaves health unchanged (events still fire).</summary>
    public static bool enableDamage = true;

    /// <summary>Reads the stored switches; a missing key leaves its switch as it is, any value but 1 reads as off.</summary>
    public static void Init()
    {
        if (Preferences.HasKey(AI_BEHAVIOUR_KEY)) enableAIBehaviour = Preferences.GetInt(AI_BEHAVIOUR_KEY) == 1;
        if (Preferences.HasKey(AI_OBJECT_KEY)) enableAIGameObject = Preferences.GetInt(AI_OBJECT_KEY) == 1;
        if (Preferences.HasKey(DAMAGE_KEY)) enableDamage = Preferences.GetInt(DAMAGE_KEY) == 1;
    }

    public static void Save()
    {
        Preferences.SetInt(AI_BEHAVIOUR_KEY, enableAIBehaviour ? 1 : 0);
        Preferences.SetInt(AI_OBJECT_KEY, enableAIGameObject ? 1 : 0);
        Preferences.SetInt(DAMAGE_KEY, enableDamage ? 1 : 0);
        Preferences.Save();
    }

    /// <summary>All switches on again, as at program start.</summary>
    public static void ResetClassState() => enableAIBehaviour = enableAIGameObject = enableDamage = true;
}
