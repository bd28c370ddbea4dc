/// <summary>The side that acts on delivered input records: the human player's controller.</summary>
public interface IInputPeer
{
    /// <summary>Called once per delivered record, in the game frame the record is due.</summary>
    void OnReceiveInputs(InputData inputs);

    /// <summary>
    /// True when the peer copies what it needs during <see cref="OnReceiveInputs"/> and keeps no
    /// reference to the record, so the scheduler may reuse records instead of making new ones.
    /// </summary>
    bool CopiesInputs => false;
}
