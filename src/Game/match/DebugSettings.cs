/// <summary>Test switches of the in-match panel, class-wide.</summary>
public static class DebugSettings
{
    public static bool enableAIBehaviour = true;
    public static bool enableAIGameObject = true;
    /// <summary>When off, non-lethal damage leaves health unchanged (events still fire).</summary>
    public static bool enableDamage = true;
}
