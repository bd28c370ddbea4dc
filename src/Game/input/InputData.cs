/// <summary>One game frame of input: the touch snapshot, the two power buttons and the frame it executes at.</summary>
public sealed class InputData : IComparable<InputData>
{
    public TouchInputInfos[]? touches;
    public bool specialButton1;
    public bool ultimateButton1;
    /// <summary>Game frame at which the record is delivered; -1 when not set.</summary>
    public int executionFrame = -1;

    public InputData() { }

    public InputData(int executionFrame) => this.executionFrame = executionFrame;

    /// <summary>Takes the other record's frame and shares its touches; the button flags start false.</summary>
    public InputData(InputData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        executionFrame = other.executionFrame;
        touches = other.touches;
    }

    /// <summary>By execution frame; any record sorts after an absent one.</summary>
    public int CompareTo(InputData? other) => other is null ? 1 : executionFrame.CompareTo(other.executionFrame);

    public bool IsEmpty() => (touches is null || touches.Length == 0) && !specialButton1 && !ultimateButton1;

    public override string ToString() => $"InputData(frame {executionFrame}, {touches?.Length ?? 0} touches{(specialButton1 ? ", special" : "")}{(ultimateButton1 ? ", ultimate" : "")})";
}
