namespace Quillbash.Net;

/// <summary>
/// What a rollback session needs from a game: keep a frame's state and put it back, run one frame
/// from the inputs set for it without drawing, and a checksum of the state both machines compare.
/// </summary>
public interface IRollbackGame
{
    /// <summary>Sets one player's input for the frame the next <see cref="AdvanceFrame"/> runs.</summary>
    void SetInput(int player, ReadOnlySpan<byte> input);

    /// <summary>
    /// Runs one frame. <paramref name="resimulating"/> is true when the frame is played again after a
    /// rollback: it was already shown once, so sounds and effects that started then must not start again.
    /// </summary>
    void AdvanceFrame(bool resimulating);

    /// <summary>Keeps the current state as that of <paramref name="frame"/>, replacing an older one kept for it.</summary>
    void SaveFrame(int frame);

    /// <summary>Puts back the state kept for <paramref name="frame"/>.</summary>
    void LoadFrame(int frame);

    /// <summary>A checksum of the current state.</summary>
    uint Checksum();
}
