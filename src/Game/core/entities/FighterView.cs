using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// Draws a fighter from its skin's palette as a small figure sized to its push box: a soft shadow
/// on the platform below, a dark outline, a face and a headband tail that show its facing, and a
/// pose for standing, dashing, flying, sliding down a wall and hanging from an edge.
/// </summary>
public sealed class FighterView : Component, IDrawable2D
{
    public const int ORDER = 10;
    const float Outline = 0.07f;
    const float ShadowReach = 14f;

    Character2D? character;
    Movements2D? movements;
    IFacing? facing;
    /// <summary>The facing kept while nothing decides it (no attack module, no move yet).</summary>
    public bool facingRight = true;
    SkinData? paletteOf;
    Color body, accent, outline, eyes;

    /// <summary>Shown above the head (the sandbox marks the player this way).</summary>
    public string label = "";
    public Color labelColor = Color.White;

    public int SortOrder => ORDER;
    public DrawSpace Space => DrawSpace.World;

    protected override void Awake()
    {
        character = GetComponent<Character2D>();
        movements = GetComponent<Movements2D>();
    }

    public bool IsFacingRight()
    {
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

    public void Draw(IRenderer r)
    {
        // A fighter that is down is gone from the stage until it respawns.
        if (character?.FindBehaviour<State2D>() is { Data: not null } life && life.IsDead()) return;
        RefreshPalette();
        var col = movements?.GetCollider();
        Vector2 pos = transform.position2D;
        Vector2 size = col is BoxCollider2D box ? box.worldSize : FighterTemplate.DefaultBoxSize;
        if (col is not null) pos = col.bounds.center;
        float w = size.X, h = size.Y;
        // On a wall the body's centre sits on the wall's face; draw the figure beside the face.
        if (movements is not null && (movements.IsOnWall() || movements.IsEdgeGrabing()))
            pos.X += movements.GetWallStateXNormal() * w * 0.5f;
        float dir = IsFacingRight() ? 1f : -1f;
        var m = movements;
        bool ground = m?.IsOnGround() ?? true;
        bool wall = m?.IsOnWall() ?? false;
        bool grab = m?.IsEdgeGrabing() ?? false;
        var state = m?.moveState ?? MoveState.NONE;
        float speedX = m?.GetRigidBody()?.velocity.X ?? 0f;

        DrawShadow(r, pos, w, h);

        float feet = pos.Y - h * 0.5f;
        float headR = w * 0.34f;
        float lean = 0f;
        if (state == MoveState.DASH || (ground && MathF.Abs(speedX) > 3f)) lean = 0.18f * MathF.Sign(speedX == 0f ? dir : speedX);
        if (state == MoveState.BUMP) lean = -0.22f * dir;

        // Legs.
        float hip = feet + h * 0.42f;
        float legW = w * 0.2f;
        if (!ground && !wall && !grab)
        {
            // Tucked in the air.
            Limb(r, new Vector2(pos.X - w * 0.14f, hip), new Vector2(pos.X - w * 0.05f + dir * w * 0.22f, feet + h * 0.12f), legW, body);
            Limb(r, new Vector2(pos.X + w * 0.14f, hip), new Vector2(pos.X + w * 0.1f - dir * w * 0.12f, feet + h * 0.06f), legW, body);
        }
        else if (wall || grab)
        {
            float toWall = dir * w * 0.32f;
            Limb(r, new Vector2(pos.X - w * 0.1f, hip), new Vector2(pos.X + toWall * 0.6f, feet + h * 0.14f), legW, body);
            Limb(r, new Vector2(pos.X + w * 0.1f, hip), new Vector2(pos.X + toWall, feet + h * 0.02f), legW, body);
        }
        else
        {
            float stride = state == MoveState.DASH || MathF.Abs(speedX) > 3f ? w * 0.34f : w * 0.16f;
            Limb(r, new Vector2(pos.X - w * 0.12f, hip), new Vector2(pos.X - stride, feet + legW * 0.5f), legW, body);
            Limb(r, new Vector2(pos.X + w * 0.12f, hip), new Vector2(pos.X + stride, feet + legW * 0.5f), legW, body);
        }

        // Torso and belt.
        var torsoMin = new Vector2(pos.X - w * 0.32f + lean, hip - h * 0.04f);
        var torsoSize = new Vector2(w * 0.64f, h * 0.36f);
        r.FillRoundedRectangle(torsoMin - new Vector2(Outline), torsoSize + new Vector2(Outline * 2f), w * 0.2f, outline);
        r.FillRoundedRectangle(torsoMin, torsoSize, w * 0.18f, body);
        r.FillRectangle(new Vector2(torsoMin.X, hip), new Vector2(torsoSize.X, h * 0.06f), accent);

        // Head, headband and its tail streaming behind.
        var head = new Vector2(pos.X + lean * 1.4f, hip + h * 0.32f + headR * 0.75f);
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

        // Arms: reaching up on a wall or ledge, a guard in front otherwise.
        var shoulder = new Vector2(pos.X + lean, hip + h * 0.27f);
        float armW = w * 0.17f;
        if (grab)
        {
            Limb(r, shoulder, new Vector2(pos.X + dir * w * 0.42f, pos.Y + h * 0.5f + 0.05f), armW, body);
            Limb(r, shoulder + new Vector2(-dir * w * 0.12f, 0f), new Vector2(pos.X + dir * w * 0.3f, pos.Y + h * 0.5f + 0.1f), armW, body);
        }
        else if (wall)
        {
            Limb(r, shoulder, new Vector2(pos.X + dir * w * 0.5f, shoulder.Y + h * 0.15f), armW, body);
        }
        else if (!ground)
        {
            Limb(r, shoulder, shoulder + new Vector2(dir * w * 0.35f, h * 0.2f), armW, body);
            Limb(r, shoulder, shoulder + new Vector2(-dir * w * 0.4f, h * 0.08f), armW, body);
        }
        else
        {
            Limb(r, shoulder, shoulder + new Vector2(dir * w * 0.42f, -h * 0.02f), armW, body);
            r.FillCircle(shoulder + new Vector2(dir * w * 0.42f, -h * 0.02f), armW * 0.75f, accent);
        }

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
        var hit = Physics2D.Raycast(new Vector2(pos.X, pos.Y), new Vector2(0f, -1f), h * 0.5f + ShadowReach, m?.data?.groundMask ?? GameLayers.GroundMask);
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
