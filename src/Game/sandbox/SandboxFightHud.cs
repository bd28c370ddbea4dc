using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.I18N;
using Quillbash.UI;

namespace Quillbash.Game;

/// <summary>Health, lives and ultimate gauge of both sandbox fighters, the dummy's mode, and the K.O. and respawn countdown.</summary>
public sealed class SandboxFightHud : Component, IDrawable2D
{
    public SandboxController? controller;
    public Character2D? player;
    public Character2D? dummy;

    static readonly Color Panel = new(0.05f, 0.06f, 0.1f, 0.78f);
    static readonly Color Back = new(0.2f, 0.08f, 0.08f, 1f);
    static readonly Color Health = new(0.35f, 0.9f, 0.4f, 1f);
    static readonly Color Low = new(1f, 0.45f, 0.25f, 1f);
    static readonly Color Gauge = new(1f, 0.8f, 0.25f, 1f);
    static readonly Color Text = new(0.95f, 0.96f, 1f, 1f);
    static readonly Color Dim = new(0.72f, 0.76f, 0.88f, 1f);
    static readonly Color Alert = new(1f, 0.4f, 0.3f, 1f);

    public int SortOrder => 101;
    public DrawSpace Space => DrawSpace.Screen;

    public void Draw(IRenderer r)
    {
        // On a window smaller than the 1280 x 720 reference the panels shrink as the power buttons do,
        // so the pair still ends before the buttons' corner.
        float scale = Math.Min(1f, Math.Min(r.ScreenSize.X / 1280f, r.ScreenSize.Y / 720f));
        bool scaled = scale < 1f && scale > 0f;
        if (scaled) r.PushTransform(Matrix3x2.CreateScale(scale));
        var screen = scaled ? r.ScreenSize / scale : r.ScreenSize;
        const float width = 380f, height = 96f, margin = 18f;
        DrawFighter(r, player, T._("YOU"), new Vector2(margin, screen.Y - height - margin), width, height, false, playerTexts);
        // Beside the player's panel: the bottom-right corner belongs to the power buttons.
        if (dummyTitle.Changed(controller, (long)(controller?.dummyMode ?? 0))) dummyTitle.text = T._("DUMMY: {0}", controller is null ? "?" : ModeName(controller.dummyMode));
        DrawFighter(r, dummy, dummyTitle.text, new Vector2(margin * 2f + width, screen.Y - height - margin), width, height, true, dummyTexts);
        if (scaled) r.PopTransform();
    }

    /// <summary>The texts of one panel, built again only when what they show changes.</summary>
    public sealed class PanelTexts
    {
        public readonly CachedText title = new();
    }

    readonly PanelTexts playerTexts = new(), dummyTexts = new();
    readonly CachedText dummyTitle = new();
    static readonly TextTable respawnTexts = new(frames => T._("K.O. - back in {0:F1} s", (int)frames / 60f));
    static readonly TextTable stunTexts = new(frames => T._("stunned {0}", frames));
    // Hit-stun counts down from values the moves set (a perfect block's among them): written at once, so a
    // stun first seen late in a fight writes no text.
    const int LONGEST_STUN_WRITTEN = 120;
    static int stunWrittenIn = -1;
    // Health and lives come back to the values they had (a respawn refills the bar), so each text is built once.
    static readonly TextTable livesTexts = new(n => n < 0 ? T._p("Lives", "out") : T._("lives {0}", (int)n));
    static readonly TextTable healthTexts = new(k => string.Create(CultureInfo.InvariantCulture, $"{(int)(k >> 32)} / {(int)(uint)k}"));
    static readonly HashSet<int> healthMaxesWritten = new();
    static int healthWrittenIn = -1;

    static long HealthKey(int health, int max) => ((long)health << 32) | (uint)max;

    /// <summary>The health text; the first time a maximum is seen, every value up to it is written at once,
    /// so the hits of the fight only look theirs up.</summary>
    static string HealthText(int health, int max)
    {
        if (healthWrittenIn != TextCache.generation) { healthMaxesWritten.Clear(); healthWrittenIn = TextCache.generation; }
        if (healthMaxesWritten.Add(max))
            for (int h = Math.Min(max, 2000); h >= 0; h--) _ = healthTexts[HealthKey(h, max)];
        return healthTexts[HealthKey(health, max)];
    }

    /// <summary>What the dummy does, as its panel names it.</summary>
    public static string ModeName(SandboxDummyMode mode) => mode switch
    {
        SandboxDummyMode.Block => T._p("Dummy", "Block"),
        SandboxDummyMode.AttackBack => T._p("Dummy", "AttackBack"),
        _ => T._p("Dummy", "Idle"),
    };

    public static void DrawFighter(IRenderer r, Character2D? who, string title, Vector2 at, float width, float height, bool right, PanelTexts texts)
    {
        var state = who?.FindBehaviour<State2D>();
        if (who is null || state is null) return;
        r.FillRoundedRectangle(at, new Vector2(width, height), 10f, Panel);
        float x = at.X + 14f, y = at.Y + 10f;
        string name = who.GetCharacterData()?.GetCharacterName() ?? who.gameObject.name;
        if (texts.title.Changed(title, 0, 0, name)) texts.title.text = $"{title}  -  {name}";
        r.DrawText(texts.title.text, new Vector2(x, y), 18f, Text);
        if (stunWrittenIn != TextCache.generation)
        {
            stunTexts.Prepare(1, LONGEST_STUN_WRITTEN);
            stunWrittenIn = TextCache.generation;
        }
        string lives = livesTexts[state.nbLivesLeft];
        var ls = r.MeasureText(lives, 16f);
        r.DrawText(lives, new Vector2(at.X + width - 14f - ls.X, y + 1f), 16f, Dim);
        y += 26f;
        int max = Math.Max(1, state.GetMaxHealth());
        float k = Math.Clamp(state.health / (float)max, 0f, 1f);
        var barSize = new Vector2(width - 28f, 18f);
        r.FillRoundedRectangle(new Vector2(x, y), barSize, 5f, Back);
        if (k > 0f) r.FillRoundedRectangle(new Vector2(right ? x + barSize.X * (1f - k) : x, y), new Vector2(barSize.X * k, barSize.Y), 5f, k < 0.3f ? Low : Health);
        string hp = HealthText(state.health, max);
        // On a dark pill of its own, as in a match: the bar behind it goes from green to red to its back.
        Quillbash.UI.HudStyle.PillText(r, hp, new Vector2(x + barSize.X * 0.5f, y + barSize.Y * 0.5f), 15f, Text);
        y += 26f;
        var j = state.ultimatesJauges;
        float g = Math.Clamp(j.ulti / j.ultiLvl3Value, 0f, 1f);
        r.FillRectangle(new Vector2(x, y), new Vector2(barSize.X, 8f), new Color(0.15f, 0.13f, 0.08f, 1f));
        r.FillRectangle(new Vector2(x, y), new Vector2(barSize.X * g, 8f), Gauge);
        for (int i = 1; i < 3; i++) r.FillRectangle(new Vector2(x + barSize.X * i / 3f - 1f, y), new Vector2(2f, 8f), Panel);
        string status = state.IsDead()
            ? (state.IsDeadAndOut() ? "K.O." : respawnTexts[state.DeathRespawnFrames])
            : state.IsBlocking() ? T._("blocking") : state.IsHitStun() ? stunTexts[state.hitStunFrames] : "";
        if (status.Length > 0) r.DrawText(status, new Vector2(x, y + 12f), 15f, state.IsDead() ? Alert : Dim);
    }
}
