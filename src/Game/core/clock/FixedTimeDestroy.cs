using Quillbash.Engine;

/// <summary>Destroys an object after a lifetime counted in game frames (frozen while paused).</summary>
public sealed class FixedTimeDestroy : Behavior, IReusable
{
    public GameObject? target;
    /// <summary>Remaining lifetime in seconds.</summary>
    public float ttl = 1f;

    public void SetTarget(GameObject? newTarget) => target = newTarget;

    /// <summary>Back in a pooled effect it waits switched off until a new lifetime is set.</summary>
    public void ResetForReuse()
    {
        target = null;
        ttl = 1f;
        enabled = false;
    }

    /// <summary>Sets the lifetime and checks it at once: a negative value destroys now.</summary>
    public void SetTTL(float newTtl)
    {
        ttl = newTtl;
        CheckLifetime();
    }

    public override void DoGameFrame()
    {
        ttl -= LoopTime.fixedDeltaTime;
        CheckLifetime();
    }

    void CheckLifetime()
    {
        if (ttl >= 0f) return;
        EngineObject.Destroy(target is not null ? target : gameObject);
    }
}
