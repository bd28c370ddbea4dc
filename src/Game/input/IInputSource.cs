/// <summary>
/// Where one human's input records come from when that human does not play through the shared
/// touch reader (a keyboard half, a gamepad, a headless pilot): one record per game frame.
/// </summary>
public interface IInputSource
{
    /// <summary>The record due at <paramref name="executionFrame"/>; the source may reuse records no longer queued.</summary>
    InputData NextRecord(int executionFrame, InputProcessing.PeerData queue);
}
