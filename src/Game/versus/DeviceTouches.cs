using System.Numerics;

/// <summary>
/// One device's own fingers, kept apart from every other device: the synthetic fingers of a keyboard
/// half or a gamepad land here instead of on the shared touch reader, and each game frame they are
/// packed into that player's record with the held power buttons. Touches are numbered as the touch
/// reader numbers them, so the player's controller tells them apart the same way. Records and their
/// snapshot arrays are reused once no longer queued: a steady frame allocates nothing.
/// </summary>
public sealed class DeviceTouches : IInputSource
{
    struct Live
    {
        public int finger;
        public TouchInputInfos infos;
    }

    readonly List<Live> live = new(8);
    readonly List<InputData> pool = new(8);
    readonly List<TouchInputInfos[]> arrays = new(8);

    /// <summary>Records and snapshot arrays for a hand of fingers are made up front: the fight's first gestures make none.</summary>
    public DeviceTouches()
    {
        for (int r = 0; r < PreparedRecords; r++)
        {
            pool.Add(new InputData());
            for (int n = 1; n <= PreparedTouches; n++) ArrayFor(r, n);
        }
    }

    const int PreparedRecords = 3, PreparedTouches = 6;

    /// <summary>The power buttons held now; read into each record.</summary>
    public bool special, ultimate;

    public int TouchCount => live.Count;

    /// <summary>A finger event of this device (the synthetic fingers' output).</summary>
    public void Feed(TouchEvent e)
    {
        switch (e.phase)
        {
            case TouchPhase.Down:
                for (int i = 0; i < live.Count; i++)
                    if (live[i].finger == e.fingerId && !live[i].infos.wasReleased) return;
                live.Add(new Live { finger = e.fingerId, infos = new TouchInputInfos(e.position, e.position, FreeIndex(), 0, false) });
                break;
            case TouchPhase.Moved:
                for (int i = 0; i < live.Count; i++)
                    if (live[i].finger == e.fingerId && !live[i].infos.wasReleased)
                    {
                        var t = live[i];
                        t.infos.screenPosition = e.position;
                        live[i] = t;
                    }
                break;
            default:
                for (int i = 0; i < live.Count; i++)
                    if (live[i].finger == e.fingerId && !live[i].infos.wasReleased)
                    {
                        var t = live[i];
                        t.infos.wasReleased = true;
                        live[i] = t;
                    }
                break;
        }
    }

    int FreeIndex()
    {
        int index = live.Count;
        for (bool taken = true; taken;)
        {
            taken = false;
            foreach (var t in live)
                if (t.infos.originalIndex == index) { taken = true; index++; break; }
        }
        return index;
    }

    /// <summary>Lifts every finger at once (the device went away).</summary>
    public void Clear()
    {
        live.Clear();
        special = ultimate = false;
    }

    public InputData NextRecord(int executionFrame, InputProcessing.PeerData queue)
    {
        InputData? free = null;
        foreach (var r in pool)
            if (!queue.inputs.Contains(r)) { free = r; break; }
        if (free is null)
        {
            free = new InputData();
            pool.Add(free);
        }
        free.executionFrame = executionFrame;
        free.specialButton1 = special;
        free.ultimateButton1 = ultimate;
        free.touches = Snapshot(pool.IndexOf(free));
        return free;
    }

    // One array per pooled record and touch count: arrays[record * 8 + count - 1].
    const int MaxTouches = 8;

    TouchInputInfos[] Snapshot(int record)
    {
        int n = Math.Min(live.Count, MaxTouches);
        if (n == 0)
        {
            live.Clear();
            return Array.Empty<TouchInputInfos>();
        }
        var into = ArrayFor(record, n);
        for (int i = 0; i < n; i++) into[i] = live[i].infos;
        for (int i = live.Count - 1; i >= 0; i--)
            if (live[i].infos.wasReleased) live.RemoveAt(i);
        return into;
    }

    TouchInputInfos[] ArrayFor(int record, int n)
    {
        int slot = record * MaxTouches + n - 1;
        while (arrays.Count <= slot) arrays.Add(null!);
        return arrays[slot] ??= new TouchInputInfos[n];
    }

    /// <summary>Where a finger of this device is, for tests.</summary>
    public bool TryGetTouch(int finger, out Vector2 at)
    {
        foreach (var t in live)
            if (t.finger == finger) { at = t.infos.screenPosition; return true; }
        at = default;
        return false;
    }
}
