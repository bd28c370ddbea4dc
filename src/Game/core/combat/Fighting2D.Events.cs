/// <summary>The class-wide events of the attack engine and the hit resolution.</summary>
public partial class Fighting2D
{
    /// <summary>
    /// The alterable part goes by ref, so all listeners work on one instance: each sees the changes
    /// of those subscribed before it, and the raiser gets the result back.
    /// </summary>
    public delegate void BeforeHitDelegate(BeforeHitEventInfos infos, ref BeforeHitEventAlterableInfos alterable);
    public delegate void BlockHitDelegate(BlockHitEventInfos infos, ref BlockHitEventAlterableInfos alterable);
    public delegate void HitDelegate(HitEventInfos infos);
    public delegate void HitFailDelegate(HitFailEventInfos infos);
    public delegate void ResetFrameDataDelegate(Entity2D? entity);

    /// <summary>
    /// Static, so a listener hears of every fighter and tells them apart by the infos it receives.
    /// </summary>
    public static event BeforeHitDelegate? onBeforeHit;
    public static event BlockHitDelegate? onBlockHit;
    public static event HitDelegate? onHit;
    public static event HitFailDelegate? onHitFailed;
    public static event ResetFrameDataDelegate? onResetFrameData;

    /// <summary>Raises the block event for a hit that did not come from an attack (a projectile).</summary>
    public static void InvokeOnBlockHit(BlockHitEventInfos infos, ref BlockHitEventAlterableInfos alterable)
        => onBlockHit?.Invoke(infos, ref alterable);

    internal static void RaiseBeforeHit(BeforeHitEventInfos infos, ref BeforeHitEventAlterableInfos alterable)
        => onBeforeHit?.Invoke(infos, ref alterable);

    internal static void RaiseHit(HitEventInfos infos) => onHit?.Invoke(infos);

    internal static void RaiseHitFailed(HitFailEventInfos infos) => onHitFailed?.Invoke(infos);

    /// <summary>
    /// ResetCurrentFrameData raises this on each step of hit-stun or death, even for an idle
    /// fighter, so listeners must bear repeated calls.
    /// </summary>
    internal static void RaiseResetFrameData(Entity2D? entity) => onResetFrameData?.Invoke(entity);

    /// <summary>Forgets the class-wide listeners between test runs.</summary>
    public static void ResetEvents()
    {
        // Static events hold their listeners until cleared; an event added to this class needs its
        // line here, or one test run leaks into the next.
        onBeforeAttack = null;
        onHitLanded = null;
        onPerfectBlock = null;
        onBeforeHit = null;
        onBlockHit = null;
        onHit = null;
        onHitFailed = null;
        onResetFrameData = null;
    }
}
