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

    readonly HudLayout layout = new();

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
        Camera2D.freeArea = null;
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
            // The fighter's flash and bar entries come with its item, before the fight, not at its first blow.
            hitFlash.TryAdd(st, 0f);
            flashing.EnsureCapacity(hitFlash.Count);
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
        // The camera frames the fighters in the band under the panels (only while the panels show).
        Camera2D.freeArea = GameManager.gameState is GameState.Running or GameState.Ending ? Layout().freeArea : null;
    }

    public void Draw(IRenderer r)
    {
        var s = r.ScreenSize;
        if (GameManager.gameState == GameState.Running)
        {
            // A whole-screen alarm would speak for one player of several: local versus shows none.
            if (GameManager.gameMode != GameMode.LOCAL_VERSUS) DrawLowHealthAlarm(r, s);
            DrawItems(r, s);
        }
        DrawSpecialButton(r, s);
    }

    /// <summary>The HUD's placement for this frame, with one panel per opponent in the match.</summary>
    public HudLayout Layout()
    {
        int opponents = 0;
        bool versus = GameManager.gameMode == GameMode.LOCAL_VERSUS;
        foreach (var c in found)
            if (!c.IsDestroyed && (versus || !c.IsHumanPlayer()) && c.FindBehaviour<State2D>() is not null) opponents++;
        // Local versus: player 1 on the left, every other place from the right edge inwards.
        if (versus) opponents = Math.Max(0, opponents - 1);
        return HudLayout.Current(opponents, layout);
    }

    void DrawItems(IRenderer r, Vector2 s)
    {
        var placed = Layout();
        int opponents = 0;
        bool versus = GameManager.gameMode == GameMode.LOCAL_VERSUS, leftTaken = false;
        foreach (var c in found)
        {
            if (c.IsDestroyed || c.FindBehaviour<State2D>() is not { } st || !bars.TryGetValue(st, out var bar)) continue;
            bool human = c.IsHumanPlayer();
            // The player on the left, the opponents from the right edge inwards, as laid out.
            bool left = versus ? !leftTaken : human;
            leftTaken |= left;
            var rect = left ? placed.player : opponents < placed.opponents.Count ? placed.opponents[opponents++] : default;
            if (rect.IsEmpty) continue;
            DrawItem(r, c, st, bar, human, rect);
        }
    }

    void DrawItem(IRenderer r, Character2D c, State2D st, UIHealthBarManager.Bar bar, bool human, Quillbash.Engine.UI.ScreenRect rect)
    {
        // Drawn at the reference size, scaled to the placed rectangle.
        float k = rect.height / HudLayout.PANEL_HEIGHT;
        float w = rect.width, h = rect.height;
        var at = rect.position;
        float flash = (human ? HitFlash() : hitFlash.TryGetValue(st, out var f) ? f / 0.35f : 0f) * PlayerOptions.FlashStrength;
        var panel = HudStyle.Lerp(HudStyle.Panel, new Color(0.45f, 0.08f, 0.08f, 0.9f), flash * 0.7f);
        float low = human ? LowPulse() : 0f;
        if (human && flash > 0f) at += new Vector2(MathF.Sin(flash * 40f) * 5f * k * flash, 0f);
        r.FillRoundedRectangle(at, new Vector2(w, h), 14f * k, panel);
        var edge = human ? new Color(0.45f, 0.95f, 1f, 0.7f) : new Color(1f, 0.5f, 0.45f, 0.7f);
        if (low > 0f)
        {
            r.FillRoundedRectangle(at, new Vector2(w, h), 14f * k, new Color(0.75f, 0.05f, 0.05f, 0.35f * low));
            edge = HudStyle.Lerp(new Color(1f, 0.35f, 0.3f, 0.8f), new Color(1f, 0.1f, 0.1f, 1f), low);
        }
        var id = PlayerIdentity.Of(c);
        if (id is not null && low <= 0f) edge = PlayerColors.Of(id.index);
        r.DrawRoundedRectangle(at, new Vector2(w, h), 14f * k, (2f + 3f * low) * k, edge);
        var portrait = at + new Vector2(46f * k, h * 0.5f);
        var pc = c.skinData?.palette is { } pal ? ArenaView.Parse(pal.body, "#888888") : HudStyle.Dim;
        r.FillCircle(portrait, 32f * k, pc);
        r.DrawCircle(portrait, 32f * k, 3f * k, id is not null ? PlayerColors.Of(id.index) : human ? new Color(0.45f, 0.95f, 1f) : new Color(1f, 0.5f, 0.45f));
        string name = c.GetCharacterData()?.GetCharacterName() ?? c.gameObject.name;
        HudStyle.CenteredText(r, TextCache.Initial(name, upper: false, fallback: "?"), portrait, 34f * k, TextContrast.Readable(HudStyle.Text, pc, 34f * k));
        float x = at.X + 90f * k;
        // At a readable size the tag may be wider than its place: the name moves over.
        float whoSize = HudStyle.Readable(15f * k), nameSize = HudStyle.Readable(19f * k);
        if (id is not null)
        {
            // Local versus: the place's marker, number and colour (and whether a computer plays it).
            PlayerColors.DrawMarker(r, id.index, new Vector2(x + 7f * k, at.Y + 19f * k), 13f * k);
            string tag = id.computer ? PlayerColors.Label(id.index) + " " + T._("CPU") : PlayerColors.Label(id.index);
            r.DrawText(tag, new Vector2(x + 18f * k, at.Y + 10f * k), whoSize, PlayerColors.TextOf(id.index));
            r.DrawText(name, new Vector2(x + Math.Max((id.computer ? 78f : 48f) * k, 18f * k + r.MeasureText(tag, whoSize).X + 6f), at.Y + 8f * k), nameSize, HudStyle.Text);
        }
        else
        {
            string who = human ? T._("YOU") : T._("CPU");
            r.DrawText(who, new Vector2(x, at.Y + 10f * k), whoSize, human ? new Color(0.45f, 0.95f, 1f) : new Color(1f, 0.5f, 0.45f));
            r.DrawText(name, new Vector2(x + Math.Max(44f * k, r.MeasureText(who, whoSize).X + 6f), at.Y + 8f * k), nameSize, HudStyle.Text);
        }
        int lives = Math.Max(0, st.nbLivesLeft + 1);
        for (int i = 0; i < lives && i < 8; i++)
            r.FillCircle(new Vector2(at.X + w - 20f * k - i * 18f * k, at.Y + 19f * k), 6f * k, HudStyle.Gold);
        var barAt = new Vector2(x, at.Y + 40f * k);
        var barSize = new Vector2(w - 106f * k, 20f * k);
        r.FillRoundedRectangle(barAt, barSize, 6f * k, HudStyle.BarBack);
        var tuning = UIHealthBarManager.instance;
        if (bar.burn > 0f) r.FillRoundedRectangle(barAt, new Vector2(barSize.X * bar.burn, barSize.Y), 6f * k, tuning?.burnBarColor ?? HudStyle.Burn);
        if (bar.health > 0f)
        {
            var hc = tuning is null ? HudStyle.HealthColor(bar.health) : HudStyle.HealthColor(bar.health, tuning.startHealthColor, tuning.midHealthColor, tuning.endHealthColor);
            r.FillRoundedRectangle(barAt, new Vector2(barSize.X * bar.health, barSize.Y), 6f * k, hc);
        }
        string hp = st.IsDeadAndOut() ? T._("OUT") : st.IsDead() ? T._("K.O.") : TextCache.Number(st.health);
        // On its own dark pill: the bar behind it runs from green through yellow to red and to its dark back.
        HudStyle.PillText(r, hp, barAt + barSize * 0.5f, HudStyle.Readable(15f * k), HudStyle.Text);
        if (itemsByState.TryGetValue(st, out var item))
        {
            if (item.newPerkPlaying && item.lastShownPerk is { } gained)
            {
                float fade = Math.Clamp((UIPlayerCharacterItem.NEW_PERK_PLAY_SECONDS - item.newPerkTime) / 0.4f, 0f, 1f);
                r.DrawText(gained.GetDisplayName(), new Vector2(x, at.Y + 67f * k), HudStyle.Readable(15f * k), HudStyle.WithAlpha(gained is SpecialPerk ? HudStyle.Special : HudStyle.Gold, fade));
            }
            item.DrawNewPerk(r, portrait, 32f * k);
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

    /// <summary>
    /// The special button's state: the cooldown ring around the on-screen button (same centre), and
    /// on the button itself the seconds left or the perk's initial, greyed while it loads or is locked.
    /// </summary>
    void DrawSpecialButton(IRenderer r, Vector2 s)
    {
        Character2D? human = null;
        // In local versus the on-screen buttons are the mouse player's, and only theirs.
        foreach (var c in found)
            if (!c.IsDestroyed && c.IsHumanPlayer() && (PlayerIdentity.Of(c) is not { } id || id.device.kind == LocalDeviceKind.Mouse)) { human = c; break; }
        var perks = human?.FindBehaviour<Perks2D>();

        var button = UIButton.Find(InputManager.SPECIAL_BUTTON_ID);
        var label = SpecialLabel(button);
        if (perks?.specialPerk is not { } special)
        {
            // No special held: the button is greyed like a loading one, never the colour of a ready power.
            if (label is not null) label.text = T._("SPECIAL");
            if (button?.image is { } greyed) greyed.color = SpecialUnavailable;
            return;
        }
        if (!ReferenceEquals(cooldownsShownFor, special))
        {
            // Every count-down text of a new special is made at once, so the fight's frames only look them up.
            cooldownsShownFor = special;
            // Ten minutes at most: a hostile count in the data must not stall the frame.
            for (int f = Math.Min(special.loadingFrames, 60 * 600); f >= 0; f--) CachedCooldownText(f);
        }
        var layout = Layout();
        var center = layout.ringCenter;
        float k = layout.scale;
        bool locked = perks.stopSpecialLoadingCount > 0;
        bool loading = perks.specialLoadingCount > 0;
        if (button?.image is { } image) image.color = loading || locked ? SpecialUnavailable : SpecialReady;
        if (label is not null)
        {
            if (specialInitial.Changed(special)) specialInitial.text = TextCache.Initial(special.GetDisplayName(), upper: true, fallback: "?");
            label.text = locked ? "x" : loading ? CachedCooldownText(perks.specialLoadingCount) : specialInitial.text;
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
        HudStyle.PillText(r, special.GetDisplayName(), new Vector2(center.X, layout.special.yMin - 16f * k), HudStyle.Readable(15f * k), HudStyle.Text);
    }

    static readonly Color SpecialReady = UIPowerButtons.SpecialColor;
    static readonly Color SpecialUnavailable = new(0.35f, 0.37f, 0.42f, 0.92f);

    static Quillbash.Engine.UI.UIText? SpecialLabel(UIButton? b) =>
        b is null ? null : b.transform.childCount > 0 ? b.transform.GetChild(0).gameObject.GetComponent<Quillbash.Engine.UI.UIText>() : null;

    static string CachedCooldownText(int loadingFrames)
    {
        if (cooldownGeneration != TextCache.generation) { cooldownTexts.Clear(); cooldownGeneration = TextCache.generation; }
        // The key is the value as shown: whole seconds above one second, tenths below, rounded as the
        // number format rounds (halves to even), so 870 frames (14.5 s) share the text of 14 s, not 15.
        double seconds = loadingFrames / 60f;
        long key = seconds > 1.0 ? (long)Math.Round(seconds, 0, MidpointRounding.ToEven) : -1 - (long)Math.Round(seconds * 10.0, 0, MidpointRounding.ToEven);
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
