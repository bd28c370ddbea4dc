using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// Draws a fighter as a small figure sized to its push box: a soft shadow on the platform below, a
/// dark outline, a face and a headband tail that show its facing. With an animated skin the figure
/// takes the pose of the skin animator's current state at its normalized time and the colours (and
/// visibility) of the skin's renderers, so tints, flashes and the death swap show; without one it
/// stands in its skin's palette and tucks its legs in the air.
/// </summary>
public sealed class FighterView : Component, IDrawable2D
{
    public const int ORDER = 10;
    const float Outline = 0.07f;
    const float ShadowReach = 14f;
    const float Deg = MathF.PI / 180f;

    Character2D? character;
    Movements2D? movements;
    Animation2D? animation;
    IFacing? facing;
    /// <summary>The facing kept while nothing decides it (no attack module, no move yet).</summary>
    public bool facingRight = true;
    SkinData? paletteOf;
    Color body, accent, outline, eyes;

    /// <summary>Shown above the head (the sandbox marks the player this way).</summary>
    public string label = "";
    public Color labelColor = Color.White;

    /// <summary>The human's figure is drawn over the others.</summary>
    public int SortOrder => Animated(out var a) && a.renderers[0].sortingLayerName == Animation2D.PLAYER_LAYER ? ORDER + 1 : ORDER;
    public DrawSpace Space => DrawSpace.World;

    protected override void Awake()
    {
        character = GetComponent<Character2D>();
        movements = GetComponent<Movements2D>();
    }

    bool Animated(out Animation2D a)
    {
        animation ??= character?.FindBehaviour<Animation2D>();
        a = animation!;
        return animation is { animator: not null, data: not null } && animation.renderers.Length > 0;
    }

    public bool IsFacingRight()
    {
        if (Animated(out var a)) return facingRight = a.flip;
        facing ??= character?.FindBehaviour<IFacing>();
        if (facing is not null) return facingRight = facing.GetFlip();
        if (movements is not null)
        {
            if (movements.IsOnWall() || movements.IsEdgeGrabing()) return facingRight = movements.GetWallStateXNormal() < 0f;
            float x = movements.GetLastVerticalDirection();
            if (x > 0f) facingRight = true;
            else if (x < 0f) facingRight = false;
        }
        return facingRight;
    }

    void RefreshPalette()
    {
        var skin = character?.skinData;
        if (paletteOf is not null && ReferenceEquals(paletteOf, skin)) return;
        paletteOf = skin;
        var p = skin?.palette ?? new SkinPalette();
        var tint = character?.skinTint ?? Color.White;
        body = ArenaView.Parse(p.body, "#c8c8c8") * tint;
        accent = ArenaView.Parse(p.accent, "#808080") * tint;
        outline = ArenaView.Parse(p.outline, "#202020");
        eyes = ArenaView.Parse(p.eyes, "#ffffff");
    }

    /// <summary>Colours from the skin's renderers; false when the figure is hidden (its body renderer is off).</summary>
    bool ReadRenderers(Animation2D a)
    {
        bool shown = false;
        foreach (var r in a.renderers)
        {
            switch (r.part)
            {
                case SkinPart.Body: body = r.color; shown = r.enabled; break;
                case SkinPart.Accent: accent = r.color; break;
                case SkinPart.Outline: outline = r.color; break;
                default: eyes = r.color; break;
            }
        }
        return shown;
    }

    AnimatorGraph? preparedGraph;

    /// <summary>The pose drawn now: the animator's, or a plain stand or tuck without an animated skin.</summary>
    public FighterPose CurrentPose()
    {
        if (Animated(out var a))
        {
            if (!ReferenceEquals(preparedGraph, a.animator!.graph))
            {
                preparedGraph = a.animator.graph;
                FighterPose.Prepare(preparedGraph);
            }
            return FighterPose.Evaluate(a.animator.CurrentState, a.animator.normalizedTime);
        }
        var pose = FighterPose.Neutral;
        var m = movements;
        if (m is not null && !m.IsOnGround() && !m.IsOnWall() && !m.IsEdgeGrabing())
        {
            pose.legF = 45f; pose.legB = 5f; pose.legLenF = 0.6f; pose.legLenB = 0.7f;
            pose.armF = 110f; pose.armB = -100f;
        }
        return pose;
    }

    public void Draw(IRenderer r)
    {
        if (Animated(out var anim))
        {
            if (!ReadRenderers(anim)) return;
        }
        else
        {
            // A fighter that is down is gone from the stage until it respawns.
            if (character?.FindBehaviour<State2D>() is { Data: not null } life && life.IsDead()) return;
            paletteOf = null;
            RefreshPalette();
        }
        var col = movements?.GetCollider();
        Vector2 pos = transform.position2D;
        Vector2 size = col is BoxCollider2D box ? box.worldSize : FighterTemplate.DefaultBoxSize;
        if (col is not null) pos = col.bounds.center;
        float w = size.X, h = size.Y;
        var m = movements;
        // On a wall the body's centre sits on the wall's face; draw the figure beside the face.
        if (m is not null && (m.IsOnWall() || m.IsEdgeGrabing()))
            pos.X += m.GetWallStateXNormal() * w * 0.5f;
        float dir = IsFacingRight() ? 1f : -1f;
        var pose = CurrentPose();

        // Running along the ground leans into the run, whatever the state.
        float speedX = m?.GetRigidBody()?.velocity.X ?? 0f;
        if ((m?.IsOnGround() ?? false) && MathF.Abs(speedX) > 3f && anim?.animator?.CurrentStateTag is not ("attack" or "block"))
            pose.lean += 0.12f * MathF.Sign(speedX) * dir;

        DrawShadow(r, pos, w, h);

        float sy = 1f - pose.squash, sx = 1f + pose.squash * 0.5f;
        float feet = pos.Y - h * 0.5f + pose.bob * h;
        float legRest = h * 0.42f * sy;
        float hipY = feet + legRest * (1f - 0.35f * Math.Clamp(pose.crouch, 0f, 1f));
        float legW = w * 0.2f * sx, armW = w * 0.17f * sx, torsoW = w * 0.62f * sx;
        var hipC = new Vector2(pos.X, hipY + torsoW * 0.3f);
        var shoulderC = new Vector2(pos.X + dir * pose.lean * w, hipY + h * 0.3f * sy);
        float headR = w * 0.34f;
        var head = shoulderC + new Vector2(dir * pose.lean * w * 0.25f, headR * 0.95f + h * 0.02f);
        var backBody = new Color(body.r * 0.82f, body.g * 0.82f, body.b * 0.82f, body.a);

        Vector2 Leg(float side, float angle, float len)
        {
            var hip = new Vector2(pos.X + side * w * 0.12f, hipY);
            float a = angle * Deg;
            float reach = (hipY - feet) * len / MathF.Max(MathF.Cos(a), 0.6f);
            return hip + new Vector2(dir * MathF.Sin(a), -MathF.Cos(a)) * reach;
        }
        Vector2 Arm(Vector2 shoulder, float angle, float len)
        {
            float a = angle * Deg;
            return shoulder + new Vector2(dir * MathF.Sin(a), -MathF.Cos(a)) * (h * 0.26f * sy * len);
        }

        // Far side first: back leg and back arm sit behind the torso.
        var backShoulder = shoulderC + new Vector2(-dir * w * 0.12f, -h * 0.02f);
        Limb(r, new Vector2(pos.X - dir * w * 0.12f, hipY), Leg(-dir, pose.legB, pose.legLenB), legW, backBody);
        var backHand = Arm(backShoulder, pose.armB, pose.reachB);
        Limb(r, backShoulder, backHand, armW, backBody);
        r.FillCircle(backHand, armW * 0.7f, accent);

        // Torso and belt.
        Limb(r, hipC, shoulderC, torsoW, body);
        r.DrawLine(hipC - new Vector2(torsoW * 0.5f, torsoW * 0.3f), hipC + new Vector2(torsoW * 0.5f, -torsoW * 0.3f), h * 0.07f, accent);

        Limb(r, new Vector2(pos.X + dir * w * 0.12f, hipY), Leg(dir, pose.legF, pose.legLenF), legW, body);

        // Head, headband and its tail streaming behind.
        var tailBase = head + new Vector2(-dir * headR * 0.8f, headR * 0.35f);
        float flutter = MathF.Sin((float)LoopTime.time * 9f + pos.X) * 0.06f;
        Limb(r, tailBase, tailBase + new Vector2(-dir * w * 0.45f, -0.08f + flutter), w * 0.1f, accent);
        r.FillCircle(head, headR + Outline, outline);
        r.FillCircle(head, headR, body);
        r.FillRectangle(new Vector2(head.X - headR, head.Y + headR * 0.2f), new Vector2(headR * 2f, headR * 0.32f), accent);
        var eye = head + new Vector2(dir * headR * 0.42f, -headR * 0.05f);
        r.FillCircle(eye, headR * 0.22f, eyes);
        r.FillCircle(eye + new Vector2(dir * headR * 0.07f, 0f), headR * 0.1f, outline);
        r.FillCircle(eye - new Vector2(dir * headR * 0.5f, 0f), headR * 0.16f, eyes.WithAlpha(0.85f));

        // Front arm and fist.
        var hand = Arm(shoulderC, pose.armF, pose.reachF);
        Limb(r, shoulderC, hand, armW, body);
        r.FillCircle(hand, armW * 0.75f + Outline, outline);
        r.FillCircle(hand, armW * 0.75f, accent);

        if (label.Length > 0)
        {
            float size2 = 0.42f;
            var ts = r.MeasureText(label, size2);
            var at = new Vector2(pos.X - ts.X * 0.5f, pos.Y + h * 0.5f + 0.75f);
            r.FillTriangle(new Vector2(pos.X - 0.15f, at.Y - ts.Y - 0.02f), new Vector2(pos.X + 0.15f, at.Y - ts.Y - 0.02f), new Vector2(pos.X, at.Y - ts.Y - 0.25f), labelColor);
            r.DrawText(label, at, size2, labelColor);
        }
    }

    void DrawShadow(IRenderer r, Vector2 pos, float w, float h)
    {
        var m = movements;
        float feet = pos.Y - h * 0.5f;
        var hit = Physics2D.RaycastOnLayers(new Vector2(pos.X, pos.Y), new Vector2(0f, -1f), h * 0.5f + ShadowReach, m?.data?.groundMask ?? GameLayers.GroundMask);
        if (!hit) return;
        float height = MathF.Max(0f, feet - hit.point.Y);
        float k = 1f - MathF.Min(height / ShadowReach, 1f);
        if (k <= 0f) return;
        var c = new Vector2(pos.X, hit.point.Y + 0.02f);
        r.FillEllipse(c, new Vector2(w * (0.45f + 0.3f * k), 0.16f * k + 0.04f), new Color(0f, 0f, 0f, 0.38f * k));
    }

    void Limb(IRenderer r, Vector2 a, Vector2 b, float thickness, Color fill)
    {
        r.DrawLine(a, b, thickness + Outline * 2f, outline);
        r.FillCircle(a, thickness * 0.5f + Outline, outline);
        r.FillCircle(b, thickness * 0.5f + Outline, outline);
        r.DrawLine(a, b, thickness, fill);
        r.FillCircle(a, thickness * 0.5f, fill);
        r.FillCircle(b, thickness * 0.5f, fill);
    }
}
