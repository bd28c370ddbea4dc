using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>
/// The player panel: one item per fighter (portrait, name, lives, health with its burn bar and the
/// badge of the last perk gained, which flashes in when it is new) while the match runs, and the
/// human's special-power button with its cooldown. The human's panel reacts to damage through its
/// damage animator: "Hit" for a blow, "Low" (a pulsing red alarm) once health is down to the
/// low-health level, "Idle" again when healed above it.
/// </summary>
public sealed class UIPlayer : Behavior, IDrawable2D
{
    public const string HIT = "Hit", LOW = "Low", IDLE = "Idle";

    readonly List<Character2D> found = new();
    readonly Dictionary<State2D, UIHealthBarManager.Bar> bars = new();
    readonly Dictionary<State2D, float> hitFlash = new();
    readonly List<State2D> flashing = new();
    readonly CachedText specialInitial = new();
    PerksData? cooldownsShownFor;
    // A cooldown shows a handful of distinct texts (a new one every second, then every tenth): each is built once.
    static readonly Dictionary<long, string> cooldownTexts = new();
    static int cooldownGeneration = -1;

    readonly Dictionary<State2D, UIPlayerCharacterItem> itemsByState = new();
    public readonly List<UIPlayerCharacterItem> characterItems = new();

    /// <summary>States "Hit", "Low" and "Idle" of the human's panel.</summary>
    public Animator damageAnimator = null!;
    public State2D? playerState2D { get; private set; }

    static readonly AnimatorGraph damageGraph = new("PlayerPanelDamage", new[]
    {
        new AnimatorState(IDLE, 1f, loop: true),
        new AnimatorState(HIT, 0.4f),
        new AnimatorState(LOW, 1.1f, loop: true),
    });

    public int SortOrder => 150;
    public DrawSpace Space => DrawSpace.Screen;

    protected override void Awake()
    {
        var go = new GameObject("DamageAnimator");
        go.transform.SetParent(transform, worldPositionStays: false);
        damageAnimator = go.AddComponent<Animator>();
        damageAnimator.graph = damageGraph;
        State2D.onDamage += OnDamage;
        State2D.onRespawn += OnRespawn;
        GameManager.onGameStateChanged += OnGameStateChanged;
    }

    protected override void OnDestroy()
    {
        State2D.onDamage -= OnDamage;
        State2D.onRespawn -= OnRespawn;
        GameManager.onGameStateChanged -= OnGameStateChanged;
    }

    static int LowHealth => DataBase.GetGlobalData()?.gamePlayData?.lowHealthState ?? 50;

    void OnDamage(State2D.DamageEventInfos infos)
    {
        if (infos.targetEntity?.FindBehaviour<State2D>() is not { } st) return;
        hitFlash[st] = 0.35f;
        if (infos.targetEntity is not Character2D c || !c.IsHumanPlayer()) return;
        if (st.health > LowHealth)
        {
            if (!(damageAnimator.IsName(HIT) && damageAnimator.normalizedTime < 1f)) damageAnimator.Play(HIT);
        }
        else if (!damageAnimator.IsName(LOW)) damageAnimator.Play(LOW);
    }

    public override void DoGameFrame()
    {
        if (playerState2D is { IsDestroyed: false } st && st.health > LowHealth && damageAnimator.IsName(LOW)) damageAnimator.Play(IDLE);
    }

    void OnRespawn(State2D.RespawnEventInfos infos)
    {
        if ((GameManager.instance?.roundCount ?? 0) > 1 && infos.targetState is { } st) ItemOf(st).ShowNewPerk(LastPerk(st));
    }

    void OnGameStateChanged(GameState state)
    {
        if (state != GameState.Running || (GameManager.instance?.roundCount ?? 0) > 1) return;
        GatherItems();
        foreach (var item in characterItems) item.ShowNewPerk(LastPerk(item.targetState));
    }

    static PerksData? LastPerk(State2D st) => st.entityRef?.FindBehaviour<Perks2D>()?.lastAddedSelectablePerk;

    UIPlayerCharacterItem ItemOf(State2D st)
    {
        if (!itemsByState.TryGetValue(st, out var item))
        {
            itemsByState[st] = item = new UIPlayerCharacterItem { targetState = st };
            characterItems.Add(item);
        }
        return item;
    }

    void GatherItems()
    {
        found.Clear();
        Entity2D.AllOf(found);
        foreach (var c in found)
        {
            if (c.FindBehaviour<State2D>() is not { } st) continue;
            ItemOf(st);
            if (c.IsHumanPlayer()) playerState2D = st;
        }
    }

    public override void DoLateUpdate()
    {
        float dt = LoopTime.deltaTime;
        GatherItems();
        foreach (var item in characterItems) item.Advance(dt);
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
        if (GameManager.gameState == GameState.Running)
        {
            DrawLowHealthAlarm(r, s);
            DrawItems(r, s);
        }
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
            float flash = human ? HitFlash() : hitFlash.TryGetValue(st, out var f) ? f / 0.35f : 0f;
            var panel = HudStyle.Lerp(HudStyle.Panel, new Color(0.45f, 0.08f, 0.08f, 0.9f), flash * 0.7f);
            float low = human ? LowPulse() : 0f;
            if (human && flash > 0f) at += new Vector2(MathF.Sin(flash * 40f) * 5f * flash, 0f);
            r.FillRoundedRectangle(at, new Vector2(w, h), 14f, panel);
            var edge = human ? new Color(0.45f, 0.95f, 1f, 0.7f) : new Color(1f, 0.5f, 0.45f, 0.7f);
            if (low > 0f)
            {
                r.FillRoundedRectangle(at, new Vector2(w, h), 14f, new Color(0.75f, 0.05f, 0.05f, 0.35f * low));
                edge = HudStyle.Lerp(new Color(1f, 0.35f, 0.3f, 0.8f), new Color(1f, 0.1f, 0.1f, 1f), low);
            }
            r.DrawRoundedRectangle(at, new Vector2(w, h), 14f, 2f + 3f * low, edge);
            var portrait = at + new Vector2(46f, h * 0.5f);
            var pc = c.skinData?.palette is { } pal ? ArenaView.Parse(pal.body, "#888888") : HudStyle.Dim;
            r.FillCircle(portrait, 32f, pc);
            r.DrawCircle(portrait, 32f, 3f, human ? new Color(0.45f, 0.95f, 1f) : new Color(1f, 0.5f, 0.45f));
            string name = c.GetCharacterData()?.GetCharacterName() ?? c.gameObject.name;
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
            var tuning = UIHealthBarManager.instance;
            if (bar.burn > 0f) r.FillRoundedRectangle(barAt, new Vector2(barSize.X * bar.burn, barSize.Y), 6f, tuning?.burnBarColor ?? HudStyle.Burn);
            if (bar.health > 0f)
            {
                var hc = tuning is null ? HudStyle.HealthColor(bar.health) : HudStyle.HealthColor(bar.health, tuning.startHealthColor, tuning.midHealthColor, tuning.endHealthColor);
                r.FillRoundedRectangle(barAt, new Vector2(barSize.X * bar.health, barSize.Y), 6f, hc);
            }
            string hp = st.IsDeadAndOut() ? T._("OUT") : st.IsDead() ? T._("K.O.") : TextCache.Number(st.health);
            HudStyle.CenteredText(r, hp, barAt + barSize * 0.5f, 15f, HudStyle.Text);
            if (itemsByState.TryGetValue(st, out var item))
            {
                if (item.newPerkPlaying && item.lastShownPerk is { } gained)
                {
                    float fade = Math.Clamp((UIPlayerCharacterItem.NEW_PERK_PLAY_SECONDS - item.newPerkTime) / 0.4f, 0f, 1f);
                    r.DrawText(gained.GetDisplayName(), new Vector2(x, at.Y + 67f), 15f, HudStyle.WithAlpha(gained is SpecialPerk ? HudStyle.Special : HudStyle.Gold, fade));
                }
                item.DrawNewPerk(r, portrait, 32f);
            }
        }
    }

    /// <summary>1 when a blow has just landed on the human, fading to 0 over the "Hit" state.</summary>
    float HitFlash() => damageAnimator.IsName(HIT) ? Math.Clamp(1f - damageAnimator.normalizedTime, 0f, 1f) : 0f;

    /// <summary>The "Low" heartbeat, 0 to 1, or 0 outside it.</summary>
    float LowPulse()
    {
        if (!damageAnimator.IsName(LOW)) return 0f;
        float t = damageAnimator.normalizedTime % 1f;
        // Two beats per cycle, like a pulse.
        float beat = MathF.Max(MathF.Exp(-t * 9f), 0.8f * MathF.Exp(-MathF.Abs(t - 0.28f) * 14f));
        return 0.35f + 0.65f * Math.Clamp(beat, 0f, 1f);
    }

    /// <summary>While health is low, the screen's edges glow red with the heartbeat.</summary>
    void DrawLowHealthAlarm(IRenderer r, Vector2 s)
    {
        float low = LowPulse();
        if (low <= 0f) return;
        float band = Math.Max(30f, s.Y * 0.09f);
        for (int i = 0; i < 6; i++)
        {
            float k = i / 6f;
            var c = new Color(0.9f, 0.05f, 0.05f, 0.3f * low * (1f - k));
            float d = band * k;
            float th = band / 6f;
            r.FillRectangle(new Vector2(0f, d), new Vector2(s.X, th), c);
            r.FillRectangle(new Vector2(0f, s.Y - d - th), new Vector2(s.X, th), c);
            r.FillRectangle(new Vector2(d, 0f), new Vector2(th, s.Y), c);
            r.FillRectangle(new Vector2(s.X - d - th, 0f), new Vector2(th, s.Y), c);
        }
    }

    void DrawSpecialButton(IRenderer r, Vector2 s)
    {
        Character2D? human = null;
        foreach (var c in found) if (!c.IsDestroyed && c.IsHumanPlayer()) { human = c; break; }
        var perks = human?.FindBehaviour<Perks2D>();
        if (perks?.specialPerk is not { } special) return;
        if (!ReferenceEquals(cooldownsShownFor, special))
        {
            // Every count-down text of a new special is made at once, so the fight's frames only look them up.
            cooldownsShownFor = special;
            // Ten minutes at most: a hostile count in the data must not stall the frame.
            for (int f = Math.Min(special.loadingFrames, 60 * 600); f >= 0; f--) CachedCooldownText(f);
        }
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
