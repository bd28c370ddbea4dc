using System.Numerics;
using System.Runtime.InteropServices;
using Quillbash.Engine.UI;

/// <summary>
/// The fighter driven by the human. Each delivered input record is turned into gestures: a swipe
/// anywhere performs a move attack in its direction, a tap released on the right half a quick
/// attack, a finger held on the left half a block; the "Special" and "Ultimate" buttons fire the
/// special perk and the ultimate. Gestures that come while the fighter is busy wait in a short
/// buffer and are performed, newest first, once it is free.
/// Screen positions are pixels with y down; move directions are handed on in world axes (y up).
/// </summary>
public class Player : Character2D, IInputPeer
{
    /// <summary>A tracked touch: identified by (originalFrameIndex, originalIndex) of its infos.</summary>
    public struct Touch
    {
        /// <summary>The touch has produced its swipe and yields nothing more.</summary>
        public bool isDepreciated;
        /// <summary>The touch has ended and is dropped after this frame.</summary>
        public bool isRemoved;
        public TouchInputInfos infos;
    }

    /// <summary>A gesture made while the fighter was busy: a swipe or a tap, kept by value so buffering costs no allocation.</summary>
    public struct BufferedInput
    {
        /// <summary>Age in game frames.</summary>
        public int discardFrameDelay;
        /// <summary>A swipe (<see cref="direction"/>) rather than a tap (<see cref="screenPosition"/>).</summary>
        public bool isSwipe;
        /// <summary>Unit direction in world axes (y up).</summary>
        public Vector2 direction;
        public Vector2 screenPosition;
    }

    /// <summary>Whether the match is running; the match flow installs it. Without one (a sandbox) input always counts.</summary>
    public static Func<bool>? matchRunning;

    public Movements2D? movements2D;
    public Fighting2D? fighting2D;
    public State2D? state2D;
    public Perks2D? perks2D;

    /// <summary>The fighter's modules as the controller uses them; found at creation unless set.</summary>
    public IFighterControls? controls;
    public TouchInputSystemData? data;
    /// <summary>Registers as the input queue's peer when the entity starts (scenes without match set-up).</summary>
    public bool registerAsPeer;
    /// <summary>Joins the input queue as one more peer when the entity starts (one human among several), fed by <see cref="peerSource"/>.</summary>
    public bool joinAsPeer;
    /// <summary>Where this human's records come from when it joins as one peer among several; none: the shared touch reader.</summary>
    public IInputSource? peerSource;

    /// <summary>
    /// Each gesture recognised in a record, with its direction (world axes, swipes only) and the
    /// record's game frame; a gesture that has to wait for the fighter is reported when it is made.
    /// </summary>
    public Action<PlayerGesture, Vector2, int>? onGesture;

    public int halfScreenWidth;
    public bool blockNeedsReset;
    bool wasHolding, wasSpecial, wasUltimate;
    // Room for a busy hand from the start, so the fight's first gestures grow nothing.
    public readonly List<Touch> playerInputs = new(16);
    public readonly List<BufferedInput> bufferedInputs = new(32);

    bool IInputPeer.CopiesInputs => true;

    TouchInputSystemData Data => data ??= new TouchInputSystemData();

    protected override void OnEntityAwake()
    {
        movements2D = FindBehaviour<Movements2D>();
        fighting2D = FindBehaviour<Fighting2D>();
        state2D = FindBehaviour<State2D>();
        perks2D = FindBehaviour<Perks2D>();
        if (movements2D is not null || fighting2D is not null || state2D is not null || perks2D is not null)
            controls ??= new FighterModulesControls(movements2D, fighting2D, state2D, perks2D);
        halfScreenWidth = UIScreen.width / 2;
    }

    protected override void OnEntityStart()
    {
        if (joinAsPeer) InputProcessing.AddPeer(this, peerSource);
        else if (registerAsPeer) InputProcessing.AddPlayer(this);
    }

    protected override void OnEntityDestroyed()
    {
        if (ReferenceEquals(InputProcessing.Peer?.player, this) && InputProcessing.Peers.Count == 1) InputProcessing.Reset();
        else InputProcessing.Remove(this);
    }

    static bool MatchRunning() => matchRunning?.Invoke() ?? true;

    public void OnReceiveInputs(InputData inputs)
    {
        if (inputs is null || !MatchRunning()) return;
        var c = controls;
        if (c is null) return;
        // Taken again each record: the desktop window can be resized during a match.
        halfScreenWidth = UIScreen.width / 2;

        TrackTouches(inputs.touches);
        int frame = inputs.executionFrame;
        if (inputs.specialButton1 && !wasSpecial) onGesture?.Invoke(PlayerGesture.Special, Vector2.Zero, frame);
        if (inputs.ultimateButton1 && !wasUltimate) onGesture?.Invoke(PlayerGesture.Ultimate, Vector2.Zero, frame);
        wasSpecial = inputs.specialButton1;
        wasUltimate = inputs.ultimateButton1;

        if (inputs.specialButton1 && !c.IsOnWall
            && (c.IsInComboWindow() || (c.ActionFrameCount < 0 && !c.IsBlocking && !c.IsInBlockRecovery)))
            c.ActiveSpecial();
        if (inputs.ultimateButton1) c.ActiveUltimate();

        if (blockNeedsReset && playerInputs.Count == 0) blockNeedsReset = false;

        bool holding = IsHolding(c);
        if (holding != wasHolding) onGesture?.Invoke(holding ? PlayerGesture.Hold : PlayerGesture.Release, Vector2.Zero, frame);
        wasHolding = holding;
        var tracked = CollectionsMarshal.AsSpan(playerInputs);
        for (int i = 0; i < tracked.Length; i++)
        {
            ref var t = ref tracked[i];
            if (t.isDepreciated) continue;
            if (holding)
            {
                if (!c.IsBlocking && !blockNeedsReset) c.StartBlock();
                continue;
            }
            if (c.IsBlocking)
            {
                c.StopBlock();
                blockNeedsReset = true;
            }
            if (IsSwipe(t.infos))
            {
                t.isDepreciated = true;
                var direction = SwipeDirection(t.infos);
                onGesture?.Invoke(PlayerGesture.Swipe, direction, frame);
                if (IsFree(c)) PerformSwipe(c, direction);
                else bufferedInputs.Add(new BufferedInput { isSwipe = true, direction = direction });
            }
            else if (t.infos.wasReleased && !BeganOnLeft(t.infos))
            {
                onGesture?.Invoke(IsHighTap(t.infos.screenPosition) ? PlayerGesture.HighTap : PlayerGesture.Tap, Vector2.Zero, frame);
                if (c.IsInComboWindow() || IsFree(c)) PerformTap(c, t.infos.screenPosition);
                else bufferedInputs.Add(new BufferedInput { screenPosition = t.infos.screenPosition });
            }
        }
        playerInputs.RemoveAll(static t => t.isRemoved);
    }

    void TrackTouches(TouchInputInfos[]? touches)
    {
        var tracked = CollectionsMarshal.AsSpan(playerInputs);
        if (touches is null || touches.Length == 0)
        {
            for (int i = 0; i < tracked.Length; i++)
            {
                tracked[i].isRemoved = true;
                tracked[i].infos.wasReleased = true;
            }
            return;
        }
        foreach (var t in touches)
        {
            int found = IndexOf(t.originalFrameIndex, t.originalIndex);
            if (found < 0)
            {
                // A finger that went down and up between two frames is first seen released: it
                // still makes its gesture, then goes, instead of lingering and repeating it.
                playerInputs.Add(new Touch { infos = t, isRemoved = t.wasReleased });
                continue;
            }
            ref var known = ref CollectionsMarshal.AsSpan(playerInputs)[found];
            if (!t.wasReleased)
            {
                if (!known.isDepreciated) known.infos.screenPosition = t.screenPosition;
            }
            else
            {
                known.isRemoved = true;
                known.infos.wasReleased = true;
            }
        }
    }

    int IndexOf(int originalFrameIndex, int originalIndex)
    {
        for (int i = 0; i < playerInputs.Count; i++)
        {
            var infos = playerInputs[i].infos;
            if (infos.originalFrameIndex == originalFrameIndex && infos.originalIndex == originalIndex) return i;
        }
        return -1;
    }

    bool IsHolding(IFighterControls c)
    {
        if (playerInputs.Count == 0 || !BeganOnLeft(playerInputs[0].infos) || c.IsActivatingSpecial()) return false;
        foreach (var t in playerInputs)
            if (!t.isDepreciated && (t.infos.wasReleased || IsSwipe(t.infos))) return false;
        return true;
    }

    /// <summary>Free: no attack or move running, not weight-paralysed, not recovering from a block, no special activating.</summary>
    public static bool IsFree(IFighterControls c) =>
        c.ActionFrameCount < 0 && !c.IsWeightParalyze() && !c.IsInBlockRecovery && !c.IsActivatingSpecial();

    public bool IsSwipe(in TouchInputInfos t) => Vector2.Distance(t.screenPosition, t.screenStartPosition) >= Data.minSwipeDistance;

    static bool BeganOnLeft(in TouchInputInfos t) => t.screenStartPosition.X < UIScreen.width / 2;

    /// <summary>The unit vector from the start to the current position, turned from screen (y down) to world axes (y up).</summary>
    static Vector2 SwipeDirection(in TouchInputInfos t)
    {
        var d = t.screenPosition - t.screenStartPosition;
        var world = new Vector2(d.X, -d.Y);
        float length = world.Length();
        return length > 0f ? world / length : Vector2.Zero;
    }

    static void PerformSwipe(IFighterControls c, Vector2 direction)
    {
        if (c.Health > 0f) c.MoveAttack(direction);
    }

    void PerformTap(IFighterControls c, Vector2 screenPosition)
    {
        if (c.Health <= 0f || screenPosition.X < halfScreenWidth) return;
        if (IsHighTap(screenPosition)) c.HeavyAttack();
        else c.Attack();
    }

    /// <summary>High on the right half is the heavy attack; screen y grows downwards.</summary>
    static bool IsHighTap(Vector2 screenPosition) => screenPosition.Y < UIScreen.height / 2;

    public override void DoGameFrame()
    {
        int limit = Data.discardBufferFrameDelay;
        for (int i = bufferedInputs.Count - 1; i >= 0; i--)
        {
            ref var b = ref CollectionsMarshal.AsSpan(bufferedInputs)[i];
            b.discardFrameDelay++;
            // At or past the limit: a limit of zero or less would otherwise keep gestures for ever.
            if (b.discardFrameDelay >= limit) bufferedInputs.RemoveAt(i);
        }

        var c = controls;
        if (c is null || bufferedInputs.Count == 0 || c.IsWeightParalyze()) return;
        if (!c.IsInComboWindow() && (c.ActionFrameCount >= 0 || c.IsBlocking || c.IsInBlockRecovery)) return;
        int last = bufferedInputs.Count - 1;
        var newest = bufferedInputs[last];
        bufferedInputs.RemoveAt(last);
        if (newest.isSwipe) PerformSwipe(c, newest.direction);
        else PerformTap(c, newest.screenPosition);
    }
}
