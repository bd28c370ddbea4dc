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
    readonly List<State2D> flashing = new();
    // Texts of each panel, rebuilt only when what they show changes.
    readonly Dictionary<State2D, PanelTexts> texts = new();
    readonly CachedText specialInitial = new();
    // A cooldown shows a handful of distinct texts (a new one every second, then every tenth): each is built once.
    static readonly Dictionary<long, string> cooldownTexts = new();
    static int cooldownGeneration = -1;

    sealed class PanelTexts
    {
        public readonly CachedText perk = new();
    }

    public int SortOrder => 150;
    public DrawSpace Space => DrawSpace.Screen;

    protected override void Awake() => State2D.onDamage += OnDamage;
    protected override void OnDestroy() => State2D.onDamage -= OnDamage;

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
        flashing.Clear();
        foreach (var key in hitFlash.Keys) flashing.Add(key);
        foreach (var key in flashing) hitFlash[key] = Math.Max(0f, hitFlash[key] - dt);
    }

    public void Draw(IRenderer r)
    {
        var s = r.ScreenSize;
        if (GameManager.gameState == GameState.Running || GameManager.gameState == GameState.Ending) DrawItems(r, s);
        DrawSpecialButton(r, s);
    }

    void DrawItems(IRenderer r, Vector2 s)
    {
        const float w = 330f, h = 92f, margin = 18f, gap = 14f;
        int opponents = 0;
        foreach (var c in found)
        {
            if (c.IsDestroyed || c.FindBehaviour<State2D>() is not { } st || !bars.TryGetValue(st, out var bar)) continue;
            bool human = c.IsHumanPlayer();
            // The player on the left, the opponents from the right edge inwards.
            var at = human ? new Vector2(margin, margin + 22f) : new Vector2(s.X - margin - w - opponents++ * (w + gap), margin + 22f);
            float flash = hitFlash.TryGetValue(st, out var f) ? f / 0.35f : 0f;
            var panel = HudStyle.Lerp(HudStyle.Panel, new Color(0.45f, 0.08f, 0.08f, 0.9f), flash * 0.7f);
            r.FillRoundedRectangle(at, new Vector2(w, h), 14f, panel);
            r.DrawRoundedRectangle(at, new Vector2(w, h), 14f, 2f, human ? new Color(0.45f, 0.95f, 1f, 0.7f) : new Color(1f, 0.5f, 0.45f, 0.7f));
            var portrait = at + new Vector2(46f, h * 0.5f);
            var pc = c.skinData?.palette is { } pal ? ArenaView.Parse(pal.body, "#888888") : HudStyle.Dim;
            r.FillCircle(portrait, 32f, pc);
            r.DrawCircle(portrait, 32f, 3f, human ? new Color(0.45f, 0.95f, 1f) : new Color(1f, 0.5f, 0.45f));
            string name = c.GetCharacterData()?.characterName ?? c.gameObject.name;
            HudStyle.ShadowText(r, TextCache.Initial(name, upper: false, fallback: "?"), portrait, 34f, HudStyle.Text);
            float x = at.X + 90f;
            r.DrawText(human ? T._("YOU") : T._("CPU"), new Vector2(x, at.Y + 10f), 15f, human ? new Color(0.45f, 0.95f, 1f) : new Color(1f, 0.5f, 0.45f));
            r.DrawText(name, new Vector2(x + 44f, at.Y + 8f), 19f, HudStyle.Text);
            int lives = Math.Max(0, st.nbLivesLeft + 1);
            for (int i = 0; i < lives && i < 8; i++)
                r.FillCircle(new Vector2(at.X + w - 20f - i * 18f, at.Y + 19f), 6f, HudStyle.Gold);
            var barAt = new Vector2(x, at.Y + 40f);
            var barSize = new Vector2(w - 90f - 16f, 20f);
            r.FillRoundedRectangle(barAt, barSize, 6f, HudStyle.BarBack);
            if (bar.burn > 0f) r.FillRoundedRectangle(barAt, new Vector2(barSize.X * bar.burn, barSize.Y), 6f, HudStyle.Burn);
            if (bar.health > 0f) r.FillRoundedRectangle(barAt, new Vector2(barSize.X * bar.health, barSize.Y), 6f, HudStyle.HealthColor(bar.health));
            string hp = st.IsDeadAndOut() ? T._("OUT") : st.IsDead() ? T._("K.O.") : TextCache.Number(st.health);
            HudStyle.CenteredText(r, hp, barAt + barSize * 0.5f, 15f, HudStyle.Text);
            var perk = c.FindBehaviour<Perks2D>()?.lastAddedSelectablePerk;
            if (perk is not null)
            {
                if (!texts.TryGetValue(st, out var panelTexts)) texts[st] = panelTexts = new PanelTexts();
                if (panelTexts.perk.Changed(perk)) panelTexts.perk.text = "+ " + perk.GetDisplayName();
                r.DrawText(panelTexts.perk.text, new Vector2(x, at.Y + 67f), 14f, perk is SpecialPerk ? HudStyle.Special : HudStyle.Gold);
            }
        }
    }

    void DrawSpecialButton(IRenderer r, Vector2 s)
    {
        Character2D? human = null;
        foreach (var c in found) if (!c.IsDestroyed && c.IsHumanPlayer()) { human = c; break; }
        var perks = human?.FindBehaviour<Perks2D>();
        if (perks?.specialPerk is not { } special) return;
        var center = new Vector2(s.X - 90f, s.Y - 90f);
        bool locked = perks.stopSpecialLoadingCount > 0;
        bool loading = perks.specialLoadingCount > 0;
        var tint = loading || locked ? new Color(0.35f, 0.35f, 0.4f, 0.9f) : HudStyle.Special;
        r.FillCircle(center, 58f, new Color(0.05f, 0.06f, 0.1f, 0.8f));
        r.FillCircle(center, 50f, tint);
        if (loading && special.loadingFrames > 0)
        {
            float k = 1f - Math.Clamp(perks.specialLoadingCount / (float)special.loadingFrames, 0f, 1f);
            r.DrawCircle(center, 56f, 5f * k + 1f, HudStyle.Gold);
            HudStyle.ShadowText(r, CachedCooldownText(perks.specialLoadingCount), center, 34f, HudStyle.Text);
        }
        else
        {
            if (specialInitial.Changed(special)) specialInitial.text = TextCache.Initial(special.GetDisplayName(), upper: false, fallback: "");
            HudStyle.ShadowText(r, locked ? "x" : specialInitial.text, center, 40f, HudStyle.Text);
        }
        HudStyle.CenteredText(r, special.GetDisplayName(), center + new Vector2(0f, 72f), 15f, HudStyle.Dim);
    }

    static string CachedCooldownText(int loadingFrames)
    {
        if (cooldownGeneration != TextCache.generation) { cooldownTexts.Clear(); cooldownGeneration = TextCache.generation; }
        // The key is the value as shown: whole seconds above one second, tenths below.
        double seconds = loadingFrames / 60f;
        long key = seconds > 1.0 ? (long)Math.Round(seconds, 0, MidpointRounding.AwayFromZero) : -1 - (long)Math.Round(seconds * 10.0, 0, MidpointRounding.AwayFromZero);
        if (cooldownTexts.TryGetValue(key, out var text)) return text;
        if (cooldownTexts.Count >= 4096) cooldownTexts.Clear();
        return cooldownTexts[key] = CooldownText(loadingFrames);
    }

    /// <summary>Seconds left, whole above one second ("2" for 90 frames), one decimal below ("0.5").</summary>
    public static string CooldownText(int loadingFrames)
    {
        float seconds = loadingFrames / 60f;
        return seconds > 1f ? seconds.ToString("N0", CultureInfo.InvariantCulture) : seconds.ToString("N1", CultureInfo.InvariantCulture);
    }
}
