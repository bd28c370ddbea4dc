namespace Quillbash.Net;

/// <summary>The first byte of every packet between two players.</summary>
public enum MessageKind : byte
{
    /// <summary>The joining side's offer: version, content, its fighter (reliable).</summary>
    Hello = 1,
    /// <summary>The host's answer: the match both will play, or a refusal with its reason (reliable).</summary>
    Welcome = 2,
    Refused = 3,
    /// <summary>The sender's unacknowledged inputs and its frame (unreliable, sent every frame).</summary>
    Inputs = 4,
    /// <summary>A checksum of the state at a frame (reliable).</summary>
    Checksum = 5,
    /// <summary>The sender leaves the match (reliable).</summary>
    Leave = 6,
    /// <summary>Both sides agree the match is over and ready the next (reliable).</summary>
    Ready = 7,
}
