using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>
/// The player panel: one item per fighter (portrait, name, lives, health with its burn bar and the
/// last perk gained) while the match runs, and the human's special-power button with its cooldown.
/// </summary>
public sealed class UIPlayer : Behavior, IDrawable2D
{
    readonly List<Character2D> found = new();
    readonly Dictionary<State2D, UIHealthBarManager.Bar> bars = new();
    readonly Dictionary<State2D, float> hitFlash = new();
    readonly HudLayout layout = new();

    public int SortOrder => 150;
    public DrawSpace Space => DrawSpace.Screen;

    protected override void Awake() => State2D.onDamage += OnDamage;
    protected override void OnDestroy()
    {
        State2D.onDamage -= OnDamage;
        Camera2D.freeArea = null;
    }

    void OnDamage(State2D.DamageEventInfos infos)
    {
        if (infos.targetEntity?.FindBehaviour<State2D>() is { } st) hitFlash[st] = 0.35f;
    }

    public override void DoLateUpdate()
    {
        float dt = LoopTime.deltaTime;
        found.Clear();
        Entity2D.AllOf(found);
        var manager = UIHealthBarManager.instance;
        foreach (var c in found)
        {
            if (c.FindBehaviour<State2D>() is not { } st) continue;
            if (!bars.TryGetValue(st, out var bar)) bars[st] = bar = new UIHealthBarManager.Bar { state = st };
            int max = st.GetMaxHealth();
            bar.Update(max <= 0 ? 0f : Math.Clamp(st.health / (float)max, 0f, 1f), dt, manager?.startBurnTimer ?? 0.2f, manager?.burnDuration ?? 0.5f);
        }
        foreach (var key in hitFlash.Keys.ToList()) hitFlash[key] = Math.Max(0f, hitFlash[key] - dt);
        // The camera frames the fighters in the band under the panels (only while the panels show).
        Camera2D.freeArea = GameManager.gameState is GameState.Running or GameState.Ending ? Layout().freeArea : null;
    }

    public void Draw(IRenderer r)
    {
        var s = r.ScreenSize;
        if (GameManager.gameState == GameState.Running || GameManager.gameState == GameState.Ending) DrawItems(r, s);
        DrawSpecialButton(r, s);
    }

    /// <summary>The HUD's placement for this frame, with one panel per opponent in the match.</summary>
    public HudLayout Layout()
    {
        int opponents = 0;
        foreach (var c in found)
            if (!c.IsDestroyed && !c.IsHumanPlayer() && c.FindBehaviour<State2D>() is not null) opponents++;
        return HudLayout.Current(opponents, layout);
    }

    void DrawItems(IRenderer r, Vector2 s)
    {
        var layout = Layout();
        int opponents = 0;
        foreach (var c in found)
        {
            if (c.IsDestroyed || c.FindBehaviour<State2D>() is not { } st || !bars.TryGetValue(st, out var bar)) continue;
            bool human = c.IsHumanPlayer();
            // The player on the left, the opponents from the right edge inwards, as laid out.
            var rect = human ? layout.player : opponents < layout.opponents.Count ? layout.opponents[opponents++] : default;
            if (rect.IsEmpty) continue;
            DrawItem(r, c, st, bar, human, rect);
        }
    }

    void DrawItem(IRenderer r, Character2D c, State2D st, UIHealthBarManager.Bar bar, bool human, Quillbash.Engine.UI.ScreenRect rect)
    {
        {
            // Drawn at the reference size, scaled to the placed rectangle.
            float k = rect.height / HudLayout.PANEL_HEIGHT;
            float w = rect.width, h = rect.height;
            var at = rect.position;
            float flash = hitFlash.TryGetValue(st, out var f) ? f / 0.35f : 0f;
            var panel = HudStyle.Lerp(HudStyle.Panel, new Color(0.45f, 0.08f, 0.08f, 0.9f), flash * 0.7f * Quillbash.Game.PlayerOptions.FlashStrength);
            r.FillRoundedRectangle(at, new Vector2(w, h), 14f * k, panel);
            r.DrawRoundedRectangle(at, new Vector2(w, h), 14f * k, 2f, human ? new Color(0.45f, 0.95f, 1f, 0.7f) : new Color(1f, 0.5f, 0.45f, 0.7f));
            var portrait = at + new Vector2(46f * k, h * 0.5f);
            var pc = c.skinData?.palette is { } pal ? ArenaView.Parse(pal.body, "#888888") : HudStyle.Dim;
            r.FillCircle(portrait, 32f * k, pc);
            r.DrawCircle(portrait, 32f * k, 3f * k, human ? new Color(0.45f, 0.95f, 1f) : new Color(1f, 0.5f, 0.45f));
            string name = c.GetCharacterData()?.characterName ?? c.gameObject.name;
            HudStyle.ShadowText(r, name.Length > 0 ? name.Substring(0, 1) : "?", portrait, 34f * k, HudStyle.Text);
            float x = at.X + 90f * k;
            r.DrawText(human ? T._("YOU") : T._("CPU"), new Vector2(x, at.Y + 10f * k), 15f * k, human ? new Color(0.45f, 0.95f, 1f) : new Color(1f, 0.5f, 0.45f));
            r.DrawText(name, new Vector2(x + 44f * k, at.Y + 8f * k), 19f * k, HudStyle.Text);
            int lives = Math.Max(0, st.nbLivesLeft + 1);
            for (int i = 0; i < lives && i < 8; i++)
                r.FillCircle(new Vector2(at.X + w - 20f * k - i * 18f * k, at.Y + 19f * k), 6f * k, HudStyle.Gold);
            var barAt = new Vector2(x, at.Y + 40f * k);
            var barSize = new Vector2(w - 106f * k, 20f * k);
            r.FillRoundedRectangle(barAt, barSize, 6f * k, HudStyle.BarBack);
            if (bar.burn > 0f) r.FillRoundedRectangle(barAt, new Vector2(barSize.X * bar.burn, barSize.Y), 6f * k, HudStyle.Burn);
            if (bar.health > 0f) r.FillRoundedRectangle(barAt, new Vector2(barSize.X * bar.health, barSize.Y), 6f * k, HudStyle.HealthColor(bar.health));
            string hp = st.IsDeadAndOut() ? T._("OUT") : st.IsDead() ? T._("K.O.") : st.health.ToString(CultureInfo.InvariantCulture);
            HudStyle.CenteredText(r, hp, barAt + barSize * 0.5f, 15f * k, HudStyle.Text);
            var perk = c.FindBehaviour<Perks2D>()?.lastAddedSelectablePerk;
            if (perk is not null)
            {
                string p = "+ " + perk.GetDisplayName();
                r.DrawText(p, new Vector2(x, at.Y + 67f * k), 14f * k, perk is SpecialPerk ? HudStyle.Special : HudStyle.Gold);
            }
        }
    }

    /// <summary>
    /// The special button's state: the cooldown ring around the on-screen button (same centre), and
    /// on the button itself the seconds left or the perk's initial, greyed while it loads or is locked.
    /// </summary>
    void DrawSpecialButton(IRenderer r, Vector2 s)
    {
        Character2D? human = null;
        foreach (var c in found) if (!c.IsDestroyed && c.IsHumanPlayer()) { human = c; break; }
        var perks = human?.FindBehaviour<Perks2D>();
        var button = UIButton.Find(InputManager.SPECIAL_BUTTON_ID);
        var label = SpecialLabel(button);
        if (perks?.specialPerk is not { } special)
        {
            if (label is not null) label.text = T._("SPECIAL");
            return;
        }
        var layout = Layout();
        var center = layout.ringCenter;
        float k = layout.scale;
        bool locked = perks.stopSpecialLoadingCount > 0;
        bool loading = perks.specialLoadingCount > 0;
        if (button?.image is { } image) image.color = loading || locked ? new Color(0.35f, 0.37f, 0.42f, 0.92f) : SpecialReady;
        if (label is not null)
        {
            string name = special.GetDisplayName();
            label.text = locked ? "x" : loading ? CooldownText(perks.specialLoadingCount) : name.Length > 0 ? name.Substring(0, 1).ToUpperInvariant() : "?";
            label.fontSize = (loading || locked ? 0.3f : 0.32f) * UIPowerButtons.SPECIAL_SIZE;
        }
        if (!GameManager.IsRunning()) return;
        if (loading && special.loadingFrames > 0)
        {
            float done = 1f - Math.Clamp(perks.specialLoadingCount / (float)special.loadingFrames, 0f, 1f);
            r.DrawCircle(center, layout.ringRadius, 3f * k, new Color(0f, 0f, 0f, 0.45f));
            r.DrawCircle(center, layout.ringRadius, (2f + 5f * done) * k, HudStyle.Gold);
        }
        // The perk's name above the button: below it is the screen's edge.
        HudStyle.CenteredText(r, special.GetDisplayName(), new Vector2(center.X, layout.special.yMin - 16f * k), 15f * k, HudStyle.Dim);
    }

    static readonly Color SpecialReady = Color.FromHex("#18a999").WithAlpha(0.88f);

    static Quillbash.Engine.UI.UIText? SpecialLabel(UIButton? b) =>
        b is null ? null : b.transform.childCount > 0 ? b.transform.GetChild(0).gameObject.GetComponent<Quillbash.Engine.UI.UIText>() : null;

    /// <summary>Seconds left, whole above one second ("2" for 90 frames), one decimal below ("0.5").</summary>
    public static string CooldownText(int loadingFrames)
    {
        float seconds = loadingFrames / 60f;
        return seconds > 1f ? seconds.ToString("N0", CultureInfo.InvariantCulture) : seconds.ToString("N1", CultureInfo.InvariantCulture);
    }
}
