/*
 * Keeps the score of a local versus match and shows it when the match ends. Handlers on static
 * game events turn each fighter into a place index and feed the shared stats, which OnGameStart
 * clears before the place map is filled. Entering the Ending state ranks the places and opens the
 * screen, and any other state closes it. The table is painted by hand in Draw, while the three
 * buttons live on a canvas built at the first showing; DoUpdate lets joined devices pick the same
 * three actions.
 */
using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>
/// The end of a local versus match: every place with its placing, knock-outs, falls, damage dealt,
/// blocks and specials, in its player's colour, and three ways on: REMATCH (same players and
/// fighters), CHANGE FIGHTERS (back to the players screen) and MENU. Nothing is won or lost on the
/// player record: local versus gives no XP and no gold.
/// </summary>
public sealed class UIVersusResults : Behavior, IDrawable2D
{
    public const string REMATCH_ID = "VersusRematch";
    public const string CHANGE_ID = "VersusChangeFighters";
    public const string MENU_ID = "VersusMenu";

    public readonly VersusStats stats = new();
    /// <summary>
    /// Place indexes in the order the fighters were listed at the start; each also indexes
    /// stats.lines, so drawing and ranking work from this list.
    /// </summary>
    readonly List<int> inMatch = new(4);
    // By the fighter itself: ids are given when the entities start, after the match's start event.
    readonly Dictionary<Entity2D, int> placeOfEntity = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Carries the credit for a knock-out from OnDamage to the OnDeath that follows, since the
    /// death handler looks up no attacker of its own; -1 means nobody.
    /// </summary>
    int pendingLethalBy = -1, pendingLethalTarget = -1;
    Canvas? canvas;
    UIModal? modal;

    /// <summary>The screen is up.</summary>
    public bool isShown { get; private set; }

    /// <summary>
    /// Kept under the 460 of the button canvas in Build, because DrawShown dims the whole screen
    /// and the buttons have to lie over that.
    /// </summary>
    public int SortOrder => 450;
    public DrawSpace Space => DrawSpace.Screen;

    protected override void Awake()
    {
        // These events are static and hold on to their subscribers, so each one added here needs
        // its match in OnDestroy, or a destroyed screen would go on counting.
        GameManager.onGameStart += OnGameStart;
        GameManager.onGameStateChanged += OnStateChanged;
        State2D.onDamage += OnDamage;
        State2D.onDeath += OnDeath;
        Fighting2D.onBlockHit += OnBlock;
        PerkFireLog.onFired += OnPerkFired;
    }

    protected override void OnDestroy()
    {
        GameManager.onGameStart -= OnGameStart;
        GameManager.onGameStateChanged -= OnStateChanged;
        State2D.onDamage -= OnDamage;
        State2D.onDeath -= OnDeath;
        Fighting2D.onBlockHit -= OnBlock;
        PerkFireLog.onFired -= OnPerkFired;
    }

    static bool Versus => GameManager.gameMode == GameMode.LOCAL_VERSUS;

    void OnGameStart()
    {
        // Cleared before the mode check, so starting a match of another mode also drops the last
        // versus match's places and numbers.
        stats.Clear();
        inMatch.Clear();
        placeOfEntity.Clear();
        if (!Versus || GameManager.instance is not { } gm) return;
        foreach (var f in gm.fighters)
            if (PlayerIdentity.Of(f) is { } id)
            {
                inMatch.Add(id.index);
                placeOfEntity[f] = id.index;
            }
    }

    /// <summary>
    /// Gives -1 for no entity and for one that had no player identity at the start of the match.
    /// </summary>
    int PlaceOf(Entity2D? e) => e is not null && placeOfEntity.TryGetValue(e, out int p) ? p : -1;

    void OnDamage(State2D.DamageEventInfos infos)
    {
        if (!Versus) return;
        int target = PlaceOf(infos.targetEntity), by = PlaceOf(infos.eventOwnerEntity);
        stats.Damage(by, target, infos.damageValue);
        // The target's health is read after the hit: at zero or less, this hit's owner is
        // remembered as the one to credit.
        if (infos.targetEntity?.FindBehaviour<State2D>() is { health: <= 0 })
        {
            pendingLethalTarget = target;
            pendingLethalBy = by;
        }
    }

    void OnDeath(State2D.DeathEventInfos infos)
    {
        if (!Versus) return;
        int target = PlaceOf(infos.targetState.entityRef);
        // If place 0 brings place 2 to zero health, the pair is target 2, by 0, and the death of 2
        // goes to 0. A death whose target differs from the remembered one is credited to nobody
        // (-1).
        int by = target == pendingLethalTarget ? pendingLethalBy : -1;
        // Used up by this death, so a later fall without a lethal hit does not inherit the credit.
        pendingLethalTarget = pendingLethalBy = -1;
        stats.Death(target, by, infos.targetState.IsDeadAndOut(), FixedTime.FrameCount);
        // The death that ended the match reaches here after the screen opened (the match flow hears deaths first).
        if (isShown) stats.Rank(inMatch);
    }

    void OnBlock(BlockHitEventInfos infos, ref BlockHitEventAlterableInfos _)
    {
        if (Versus) stats.Block(PlaceOf(infos.targetEntity));
    }

    void OnPerkFired(string guid, int entityId)
    {
        if (!Versus || Entity2D.Find(entityId) is not { } owner || !placeOfEntity.TryGetValue(owner, out int place)) return;
        // Perks of every kind arrive here; only the one whose guid matches the owner's special
        // perk is counted.
        if (owner.FindBehaviour<Perks2D>()?.specialPerk?.guidDB == guid) stats.Special(place);
    }

    void OnStateChanged(GameState state)
    {
        // Closing does not ask for the mode, so the screen still goes away if the mode has changed
        // by then.
        if (state == GameState.Ending && Versus) Show();
        else if (state != GameState.Ending && isShown) Hide();
    }

    void Show()
    {
        stats.Rank(inMatch);
        isShown = true;
        shownAt = LoopTime.realtimeSinceStartup;
        // Built once and then only enabled or disabled, so later matches reuse the same buttons.
        if (canvas is null) Build();
        canvas!.enabled = true;
        if (modal is not null) modal.enabled = true;
    }

    void Hide()
    {
        isShown = false;
        if (canvas is not null) canvas.enabled = false;
        if (modal is not null) modal.enabled = false;
    }

    void Build()
    {
        var go = new GameObject("Versus results");
        go.transform.SetParent(transform, worldPositionStays: false);
        canvas = go.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleToFit;
        canvas.referenceResolution = new Vector2(1280f, 720f);
        canvas.sortingOrder = 460;
        modal = go.AddComponent<UIModal>();
        var t = go.transform;
        // Places a button by its centre, 110 units above the bottom edge: x offsets of -330, 0 and
        // 330 put the centres at 310, 640 and 970 on the 1280-wide layout. DrawShown repeats these
        // numbers for the focus frame.
        UIButton Add(string name, string text, Action onClick, Color color, float x, string id)
        {
            var b = MenuStyle.Button(t, name, text, onClick, color, 28f);
            b.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(300f, 72f), new Vector2(x, -110f), new Vector2(0.5f, 0.5f));
            b.buttonId = id;
            return b;
        }
        Add("Rematch", T._("REMATCH"), Rematch, MenuStyle.Accent, -330f, REMATCH_ID);
        Add("ChangeFighters", T._("CHANGE FIGHTERS"), ChangeFighters, MenuStyle.PanelLight, 0f, CHANGE_ID);
        Add("Menu", T._("MENU"), Menu, MenuStyle.PanelLight, 330f, MENU_ID);
    }

    /// <summary>The same players with the same fighters again, through the match's own set-up.</summary>
    public void Rematch()
    {
        // Hide clears isShown, so a second choice arriving after the first does nothing.
        if (!isShown) return;
        Hide();
        VersusMatch.Rematch();
    }

    /// <summary>Back to the players screen, with everyone still in their place.</summary>
    public void ChangeFighters()
    {
        if (!isShown) return;
        Hide();
        VersusMatch.ChangeFighters();
    }

    public void Menu()
    {
        if (!isShown) return;
        Hide();
        // A match opened directly has no scene loader yet: the menu is loaded all the same.
        SceneController.GetOrCreate();
        GameManager.instance?.OnEndingStateFinished();
    }

    public override void DoUpdate()
    {
        // A player still mashing attack from the fight does not skip the screen.
        if (!isShown || VersusSetup.current is not { } setup || LoopTime.realtimeSinceStartup - shownAt < UIReward.MIN_DISPLAY_TIME) return;
        // Every joined device can choose: left and right move between the buttons, confirm takes one.
        foreach (var slot in setup.slots)
        {
            if (!slot.IsHuman || LocalDevices.Get(slot.device) is not { } d) continue;
            int step = d.HorizontalStep();
            // One focus is shared by all devices and stops at the ends: a step right from 2 stays
            // at 2.
            if (step != 0) focus = Math.Clamp(focus + step, 0, 2);
            if (d.ConfirmPressed())
            {
                if (focus == 0) Rematch();
                else if (focus == 1) ChangeFighters();
                else Menu();
                // The choice has closed the screen, so the remaining devices are not asked this
                // frame.
                return;
            }
        }
    }

    /// <summary>
    /// Counts the buttons from left to right, 0 to 2, and keeps its value from one showing to the
    /// next.
    /// </summary>
    int focus;
    double shownAt;

    public void Draw(IRenderer r)
    {
        if (isShown) DrawShown(r);
    }

    void DrawShown(IRenderer r)
    {
        var s = r.ScreenSize;
        // Fits the 1280x720 layout inside the screen and centres it. At 1920x1200, k is 1.5 and
        // origin is (0, 60), so P(640, 88) lands on (960, 192).
        float k = Math.Min(s.X / 1280f, s.Y / 720f);
        var origin = (s - new Vector2(1280f, 720f) * k) * 0.5f;
        Vector2 P(float x, float y) => origin + new Vector2(x, y) * k;
        r.FillRectangle(Vector2.Zero, s, new Color(0.02f, 0.02f, 0.05f, 0.86f));
        int winner = -1;
        foreach (int p in inMatch) if (stats.lines[p].placing == 1) { winner = p; break; }
        string title = winner >= 0 ? T._("{0} WINS", PlayerColors.Label(winner)) : T._("MATCH OVER");
        HudStyle.ShadowText(r, title, P(640f, 88f), 60f * k, winner >= 0 ? PlayerColors.TextOf(winner) : HudStyle.Gold);
        HudStyle.CenteredText(r, T._("Local versus: no XP or gold is won or lost."), P(640f, 136f), 20f * k, HudStyle.Dim);

        // The table: one row per place, best placing first.
        float[] cols = { 150f, 330f, 620f, 730f, 840f, 980f, 1110f };
        string[] heads = { T._("PLACE"), T._("PLAYER"), T._("KOs"), T._("FALLS"), T._("DAMAGE"), T._("BLOCKS"), T._("SPECIALS") };
        for (int c = 0; c < heads.Length; c++) HudStyle.CenteredText(r, heads[c], P(cols[c], 170f), 18f * k, HudStyle.Dim);
        order.Clear();
        order.AddRange(inMatch);
        // Equal placings fall back to the place index, because List.Sort does not keep the order
        // of equal items and tied rows could swap.
        order.Sort((a, b) => stats.lines[a].placing != stats.lines[b].placing ? stats.lines[a].placing.CompareTo(stats.lines[b].placing) : a.CompareTo(b));
        float y = 200f;
        foreach (int p in order)
        {
            var line = stats.lines[p];
            var color = PlayerColors.Of(p);
            r.FillRoundedRectangle(P(80f, y), new Vector2(1120f, 64f) * k, 12f * k, HudStyle.Panel);
            r.DrawRoundedRectangle(P(80f, y), new Vector2(1120f, 64f) * k, 12f * k, 2f * k, color);
            HudStyle.ShadowText(r, Ordinal(line.placing), P(cols[0], y + 32f), 30f * k, line.placing == 1 ? HudStyle.Gold : HudStyle.Text);
            PlayerColors.DrawMarker(r, p, P(220f, y + 32f), 22f * k);
            string who = PlayerColors.Label(p) + "  " + FighterName(p);
            r.DrawText(who, P(245f, y + 18f), 26f * k, PlayerColors.TextOf(p));
            // Same order as the headings from the third on, hence the c + 2 when picking the
            // column.
            int[] values = { line.kos, line.falls, line.damageDealt, line.blocks, line.specials };
            for (int c = 0; c < values.Length; c++)
                HudStyle.CenteredText(r, values[c].ToString(CultureInfo.InvariantCulture), P(cols[c + 2], y + 32f), 26f * k, HudStyle.Text);
            y += 76f;
        }
        // The focused button, for the devices that step through them.
        var focusAt = P(640f + (focus - 1) * 330f - 154f, 720f - 110f - 40f);
        // Leaves 4 units around the 300x72 button: with focus 0 the frame runs from x 156 to 464
        // around a button from 160 to 460.
        r.DrawRoundedRectangle(focusAt, new Vector2(308f, 80f) * k, 18f * k, 3f * k, HudStyle.Gold);
    }

    readonly List<int> order = new(4);

    /// <summary>
    /// Looks the fighter up again at each draw, and gives an empty name when there is no game
    /// manager or no fighter holds the place.
    /// </summary>
    string FighterName(int place)
    {
        if (GameManager.instance is not { } gm) return "";
        foreach (var f in gm.fighters)
            if (PlayerIdentity.Of(f) is { } id && id.index == place)
                return (f.GetCharacterData()?.GetCharacterName() ?? "") + (id.computer ? " (" + T._("CPU") + ")" : "");
        return "";
    }

    static string Ordinal(int placing) => placing switch
    {
        1 => T._("1st"),
        2 => T._("2nd"),
        3 => T._("3rd"),
        _ => T._("4th"),
    };
}
