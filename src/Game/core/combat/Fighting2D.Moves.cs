/*
 * Sorts a swipe by its angle and the fighter's footing (ground, air or wall) and installs the
 * frame data of the matching move. MoveAttack turns away swipes the fighter can't act on, then
 * hands over to a Perform method, which sets the direction, state and frame data. The fighter
 * moves only when DoGameFrame next steps that data and reaches one of its impulses. Every move but
 * the dash resets the running attack first; the ground stomp is installed as a basic attack, not
 * as a move.
 */
using System.Numerics;
using Quillbash.Engine;

/// <summary>Swipes: classification on the ground, in the air and on walls, and the move attacks.</summary>
public partial class Fighting2D
{
    static readonly Vector2 WorldLeft = new(-1f, 0f);

    public bool MoveAttack(Vector2 swipeDirection)
    {
        if (data is null) return false;
        if (state2D is not null && (state2D.IsHitStun() || state2D.IsBlocking() || state2D.IsInBlockRecovery())) return false;
        if (perks2D is not null && perks2D.IsActivatingSpecial()) return false;
        if (moveFrameData is not null) return false;
        // A zero swipe has no angle: UnsignedAngle would return 0 and the ground case would take
        // it for a dash to the left.
        if (swipeDirection == Vector2.Zero || !float.IsFinite(swipeDirection.X) || !float.IsFinite(swipeDirection.Y)) return false;

        int LD = data.leftDashAngle, LP = data.leftPropelAngle, RP = data.rightPropelAngle, RD = data.rightDashAngle;
        bool up = swipeDirection.Y > 0f, down = swipeDirection.Y < 0f;
        bool onGround = movements is null || movements.IsOnGround();
        bool onWall = movements is not null && movements.IsOnWall();

        if (onGround)
        {
            var platform = movements?.GetCurrentPlatform();
            if (movements is not null && platform is null) return false;
            Vector2 right = platform is not null ? PlatformRight(platform) : new Vector2(1f, 0f);
            // Measured from the platform's left, so 0 runs left along the surface and 180 right
            // along it. On a platform turned 30 degrees, a level swipe to the right reads 150 and
            // dashes only if RD is 150 or less.
            float a = UnsignedAngle(swipeDirection, -right);
            if (up)
            {
                // Neighbouring bands share their limit and In includes both ends, so the order of
                // the tests decides: a swipe at exactly LD dashes, one at exactly LP propels.
                if (In(a, 0, LD)) { PerformDashMove(-right); return true; }
                if (In(a, RD, 180)) { PerformDashMove(right); return true; }
                if (In(a, LD, LP) || In(a, RP, RD)) { PerformPropel(swipeDirection); return true; }
                if (In(a, LP, RP)) { PerformLaunch(swipeDirection); return true; }
                return false;
            }
            if (!down)
            {
                if (In(a, 0, LD)) { PerformDashMove(-right); return true; }
                if (In(a, RD, 180)) { PerformDashMove(right); return true; }
                return false;
            }
            if (In(a, 0, LD)) { PerformDashMove(-right); return true; }
            if (In(a, RD, 180)) { PerformDashMove(right); return true; }
            if (platform is not null && platform.IsPlank())
            {
                if (In(a, LD, LP) || In(a, RP, RD))
                {
                    CrossPlank(platform);
                    PerformPropel(swipeDirection);
                    return false;
                }
                // The dash and propel bands are already taken, so only swipes strictly between LP
                // and RP get here.
                if (In(a, LD, RD))
                {
                    CrossPlank(platform);
                    PerformUngroundedStompMove(swipeDirection);
                    return true;
                }
                return false;
            }
            if (In(a, LD, RD)) { PerformGroundedStompMove(); return true; }
            return false;
        }

        if (!onWall)
        {
            float a = UnsignedAngle(swipeDirection, WorldLeft);
            // The later tests lean on the earlier ones: with LD 30 and LP 60, a swipe at 20
            // dashes, one at 45 propels, and one at 90 launches or stomps by the sign of its Y.
            // Airborne dashes keep the swipe's own direction instead of a platform's.
            if (In(a, 0, LD) || In(a, RD, 180)) PerformDashMove(swipeDirection);
            else if (In(a, 0, LP) || In(a, RP, 180)) PerformPropel(swipeDirection);
            else if (up) PerformLaunch(swipeDirection);
            else if (down) PerformUngroundedStompMove(swipeDirection);
            return true;
        }

        {
            float a = UnsignedAngle(swipeDirection, WorldLeft);
            float n = movements!.GetWallStateXNormal();
            if (!In(a, LP, RP))
            {
                // A positive normal points right, away from a wall on the fighter's left, so only
                // rightward swipes propel or dash and a downward one towards the wall lets go.
                // Other swipes into the wall start nothing but still count as handled. Propel is
                // tested first here, so exactly RD propels, unlike on the ground.
                if (n > 0f)
                {
                    if (In(a, RP, RD)) PerformPropel(swipeDirection);
                    else if (In(a, RD, 180)) PerformDashMove(swipeDirection);
                    else if (down && In(a, LD, LP)) movements.DropFromWall();
                }
                else
                {
                    if (In(a, LD, LP)) PerformPropel(swipeDirection);
                    else if (In(a, 0, LD)) PerformDashMove(swipeDirection);
                    else if (down && In(a, RP, RD)) movements.DropFromWall();
                }
                return true;
            }
            var d = swipeDirection;
            // Drops the part that pushes into the wall: with a normal of 1, a swipe of (-0.2, 1)
            // launches along (0, 1).
            if ((d.X < 0f && n > 0f) || (d.X > 0f && n < 0f)) d.X = 0f;
            if (up) PerformLaunch(d);
            else if (down) PerformUngroundedStompMove(d);
            return true;
        }
    }

    static bool In(float a, int p, int q) => a >= p && a <= q;

    /// <summary>
    /// Unsigned angle in degrees (0..180) between a swipe and a reference direction. Rounded to a
    /// thousandth of a degree so that a swipe made at a limit angle lands on the limit, not a hair past it.
    /// </summary>
    static float UnsignedAngle(Vector2 v, Vector2 reference)
    {
        double lv = Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y);
        double lr = Math.Sqrt((double)reference.X * reference.X + (double)reference.Y * reference.Y);
        if (lv <= 0.0 || lr <= 0.0) return 0f;
        // Rounding can push the quotient just past 1 for parallel vectors, and the arc cosine of
        // that is not a number.
        double cos = Math.Clamp(((double)v.X * reference.X + (double)v.Y * reference.Y) / (lv * lr), -1.0, 1.0);
        return (float)Math.Round(DeterministicMath.Acos(cos) * 180.0 / Math.PI, 3);
    }

    static Vector2 PlatformRight(Platform2D platform)
    {
        float r = platform.transform.rotation * MathF.PI / 180f;
        return new Vector2(DeterministicMath.Cos(r), DeterministicMath.Sin(r));
    }

    void CrossPlank(Platform2D plank)
    {
        if (collider_ is not null) plank.IgnoreCollider(collider_, true);
    }

    public void PerformDashMove(Vector2 direction)
    {
        if (direction.Y >= 0f && movements is not null) direction = movements.GetDirectionWithRules(direction);
        moveDirection = direction;
        moveState = MoveState.DASH;
        isMoveHasStart = false;
        // Step 2 is the third tap of the chain, and a dash out of it becomes the finisher. This is
        // why the dash does not reset on entry: that would zero the step. moveState must already
        // be DASH, since ChooseFrameData picks the dash finisher by it.
        if (basicAttackIndex == 2)
        {
            Log.Info("####COMBODASH");
            basicAttackIndex = LAST_HIT_INDEX;
            // The finisher starts before the type changes: a miss of the tap it replaces is reported as that tap's.
            if (PerformAttack(AttackType.MOVE_ATTACK)) return;
        }
        lastAttackType = AttackType.MOVE_ATTACK;
        basicAttackFrameData = null;
        moveFrameData = data!.dashAttack;
        hitColliders.Clear();
        ForgetMoveWithoutData();
    }

    /// <summary>
    /// A move whose frame data is missing (reported when the data was installed) does nothing; one
    /// that starts is an attack of its own, whose miss the next tap reports.
    /// </summary>
    void ForgetMoveWithoutData()
    {
        if (moveFrameData is not null)
        {
            StartTrackingMiss();
            return;
        }
        // A dash replaces the running attack without resetting its counter: with nothing left to step, go idle.
        if (actionFrameCount != -1 && basicAttackFrameData is null) ResetCurrentFrameData();
        // The caller has already set the state; a DASH left behind would make a later last hit
        // pick the dash finisher.
        moveState = MoveState.NONE;
        moveDirection = Vector2.Zero;
    }

    public void PerformPropel(Vector2 direction)
    {
        // Has to come first: the reset clears the state and frame data, and would wipe out the
        // move if it ran after them.
        ResetCurrentFrameData();
        if (direction.Y >= 0f && movements is not null) direction = movements.GetDirectionWithRules(direction);
        moveDirection = direction;
        moveState = MoveState.PROPEL;
        lastAttackType = AttackType.MOVE_ATTACK;
        isMoveHasStart = false;
        basicAttackFrameData = null;
        // Decided on the direction after the movement rules; a Y of exactly 0 takes the downward
        // variant.
        moveFrameData = direction.Y > 0f ? data!.propelAttackUp : data!.propelAttackDown;
        ForgetMoveWithoutData();
    }

    public void PerformLaunch(Vector2 direction)
    {
        ResetCurrentFrameData();
        moveDirection = movements is not null ? movements.GetDirectionWithRules(direction) : direction;
        moveState = MoveState.JUMP;
        lastAttackType = AttackType.MOVE_ATTACK;
        isMoveHasStart = false;
        basicAttackFrameData = null;
        moveFrameData = data!.jumpAttack;
        ForgetMoveWithoutData();
    }

    public bool PerformUngroundedStompMove(Vector2 direction)
    {
        ResetCurrentFrameData();
        if (collider_ is not null && data is not null)
        {
            var b = collider_.bounds;
            Vector2 p = transform.position2D;
            Vector2 e = b.extents;
            // Two rays go down from the body's left and right edges, so a plank under just one
            // side is found too. With a half height of 1 and the default distance of 3 they are 4
            // long. The right ray counts only when the left one hits nothing.
            float length = e.Y + data.inAirPlankCrossMaxDist;
            var left = Physics2D.RaycastOnLayers(new Vector2(p.X - e.X, p.Y), new Vector2(0f, -1f), length, data.groundLayerMask);
            var right = Physics2D.RaycastOnLayers(new Vector2(p.X + e.X, p.Y), new Vector2(0f, -1f), length, data.groundLayerMask);
            var hit = left.collider is not null ? left.collider : right.collider;
            var plank = hit is not null ? Platform2D.Find(hit) : null;
            if (plank is not null && plank.IsPlank()) plank.IgnoreCollider(collider_, true);
        }
        moveDirection = direction;
        lastAttackType = AttackType.MOVE_ATTACK;
        isMoveHasStart = false;
        basicAttackFrameData = null;
        moveFrameData = data!.dropAttack;
        moveState = MoveState.DROP;
        ForgetMoveWithoutData();
        return true;
    }

    public void PerformGroundedStompMove()
    {
        if (data is null) return;
        ResetCurrentFrameData();
        moveFrameData = null;
        moveDirection = Vector2.Zero;
        moveState = MoveState.NONE;
        isMoveHasStart = false;
        // Stored as a basic attack, so its impulses follow their own direction, mirrored by the
        // facing, not moveDirection. The counter is still -1 after the reset, so the next game
        // frame first turns the fighter to its nearest target.
        basicAttackFrameData = data.stomGroundAttack;
        lastAttackType = AttackType.STOMP;
        // Without stomp data the fighter stays idle, and no miss is held against it.
        if (basicAttackFrameData is not null) StartTrackingMiss();
    }
}
