/// <summary>The side that acts on delivered input records: the human player's controller.</summary>
public interface IInputPeer
{
    /// <summary>Called once per delivered record, in the game frame the record is due.</summary>
    void OnReceiveInputs(InputData inputs);
}
