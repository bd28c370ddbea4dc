namespace Quillbash.Engine;

/// <summary>
/// The running components of one scene that implement one per-frame callback, in the order they
/// joined the scene. The loop walks it in place: a change while it walks (a component enabled,
/// disabled or destroyed by a callback) moves the walk on from the last component it reached, so
/// nothing is copied per frame and nothing is called twice.
/// </summary>
internal sealed class LoopList
{
    Component[] items = new Component[16];
    int count;

    public int Count => count;
    /// <summary>Bumped by every change, so a walk knows when to find its place again.</summary>
    public int Version { get; private set; }

    public Component this[int index] => items[index];

    public void Add(Component c)
    {
        int at = IndexAfter(c.loopSerial);
        if (at > 0 && ReferenceEquals(items[at - 1], c)) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        if (at < count) Array.Copy(items, at, items, at + 1, count - at);
        items[at] = c;
        count++;
        Version++;
    }

    public void Remove(Component c)
    {
        int at = IndexAfter(c.loopSerial) - 1;
        if (at < 0 || !ReferenceEquals(items[at], c)) return;
        count--;
        if (at < count) Array.Copy(items, at + 1, items, at, count - at);
        items[count] = null!;
        Version++;
    }

    /// <summary>Index of the first component that joined after <paramref name="serial"/>.</summary>
    public int IndexAfter(long serial)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (items[mid].loopSerial <= serial) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
        Version++;
    }
}
