/*
 * Delivers one contact event to the collider's object first, then to its body's object. Each
 * delivery works on a copy of the component list in one shared array used as a stack: Snapshot
 * pushes a block at depth, Release pops it. A listener that sets off another dispatch thus gets
 * slots above the running one's. This state is static and unlocked, so calls must not overlap
 * across threads.
 */
namespace Quillbash.Engine;

/// <summary>
/// Calls trigger and collision listeners on a collider's object and, when different, on the object
/// of the rigid body that carries it. Listeners are called in component order; destroyed or
/// inactive ones are skipped.
/// </summary>
internal static class ListenerDispatch
{
    static Component[] scratch = new Component[16];
    static int depth;

    public static void Trigger(Collider2D self, Collider2D other, bool enter)
    {
        var go = self.gameObject;
        // Read before any listener runs, so a change made by the first delivery cannot redirect
        // the second.
        var rbObject = self.lastRigidbody?.gameObject;
        TriggerOn(go, other, enter);
        if (rbObject is not null && !ReferenceEquals(rbObject, go)) TriggerOn(rbObject, other, enter);
    }

    public static void Collision(Collider2D self, Collision2D collision, bool enter)
    {
        var go = self.gameObject;
        var rbObject = self.lastRigidbody?.gameObject;
        CollisionOn(go, collision, enter);
        if (rbObject is not null && !ReferenceEquals(rbObject, go)) CollisionOn(rbObject, collision, enter);
    }

    static void TriggerOn(GameObject go, Collider2D other, bool enter)
    {
        // Tested per delivery, since listeners on the collider's object may have just destroyed
        // the body's object.
        if (go.IsDestroyed) return;
        int start = Snapshot(go, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = scratch[start + i];
                // Checked right before the call, so a component disabled by an earlier listener is
                // skipped.
                if (c is ITriggerListener2D l && c.isActiveAndEnabled)
                {
                    if (enter) l.OnTriggerEnter2D(other);
                    else l.OnTriggerExit2D(other);
                }
            }
        }
        finally
        {
            // Runs even when a listener throws; otherwise depth would stay raised.
            Release(start, count);
        }
    }

    static void CollisionOn(GameObject go, Collision2D collision, bool enter)
    {
        if (go.IsDestroyed) return;
        int start = Snapshot(go, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = scratch[start + i];
                if (c is ICollisionListener2D l && c.isActiveAndEnabled)
                {
                    if (enter) l.OnCollisionEnter2D(collision);
                    else l.OnCollisionExit2D(collision);
                }
            }
        }
        finally
        {
            Release(start, count);
        }
    }

    // Listeners may add or destroy components, so each call works on a copy of the list.
    static int Snapshot(GameObject go, out int count)
    {
        var list = go.Components;
        count = list.Count;
        int start = depth;
        // Resizing keeps the indexes of outer blocks. With length 16, start 12 and count 6, 18
        // slots are needed and the array grows to 32.
        if (scratch.Length < start + count) Array.Resize(ref scratch, Math.Max(scratch.Length * 2, start + count));
        for (int i = 0; i < count; i++) scratch[start + i] = list[i];
        depth += count;
        return start;
    }

    static void Release(int start, int count)
    {
        // Drops the references so the static array does not keep components alive.
        Array.Clear(scratch, start, count);
        depth = start;
    }
}
