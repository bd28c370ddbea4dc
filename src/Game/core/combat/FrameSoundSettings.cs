/// <summary>Sounds of an attack, by clip name.</summary>
public sealed class FrameSoundSettings
{
    /// <summary>Played where a hit lands, blocked or not.</summary>
    public string connectedClip = "";
    /// <summary>Played from the fighter when the attack starts.</summary>
    public string startUpClip = "";
}
