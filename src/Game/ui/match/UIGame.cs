using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>
/// The match overlay: the countdown before the first round (a number per second left, then the
/// fight banner), the perk draft during a selection (it waits, fades in, then takes a click or the
/// keys 1, 2, 3) and the end banner.
/// </summary>
public sealed class UIGame : Behavior, IModalDrawable
{
    /// <summary>
    /// Game frames left of the countdown and of the fight banner, both loaded on entering Starting;
    /// the second runs down only once the first is at 0.
    /// </summary>
    public int startingCount, fightingCount;
    /// <summary>
    /// The number now on screen. It is reset to -1, which the countdown never produces, so the
    /// first number always counts as a change and beeps.
    /// </summary>
    public int lastSecondCache = -1;
    /// <summary>
    /// Game frames the current number has been up, starting at 1; Draw turns it into seconds for
    /// the pulse.
    /// </summary>
    public int secondFrames;
    public readonly List<UIPerkDraftItem> perkDraftItems = new();
    public bool draftPageShown;
    public bool countShown, fightShown;
    float draftAlpha;
    readonly List<Character2D> fighters = new();
    GlobalGameplayData gameplay = new();

    /// <summary>
    /// Real seconds the cards must have been clickable before a press or key takes one: a player
    /// still attacking when the draft appears does not pick a card unseen.
    /// </summary>
    public const float PICK_GRACE_SECONDS = 1f / 3f;
    double clickableSince = double.PositiveInfinity;

    /// <summary>The cards are clickable and have been for the grace time: a press begun now may take one.</summary>
    public bool PicksArmed => draftPageShown && GameManager.gameState == GameState.PerkSelection
        && LoopTime.realtimeSinceStartup - clickableSince >= PICK_GRACE_SECONDS;

    public int SortOrder => 200;
    public DrawSpace Space => DrawSpace.Screen;

    protected override void Awake()
    {
        // Without global data the overlay runs on the defaults of GlobalGameplayData, so gameplay
        // is never null.
        gameplay = DataBase.GetGlobalData()?.gamePlayData ?? new GlobalGameplayData();
        // The event is static and would keep calling this object after its end, so OnDestroy must
        // remove the same handler.
        GameManager.onGameStateChanged += OnStateChanged;
        // The number of cards is settled here once, and each draft reuses them; a negative setting
        // gives none.
        for (int i = 0; i < Math.Max(0, gameplay.perkSelectionCount); i++) perkDraftItems.Add(new UIPerkDraftItem());
    }

    protected override void OnDestroy() => GameManager.onGameStateChanged -= OnStateChanged;

    void OnStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Running:
                draftPageShown = countShown = fightShown = false;
                break;
            case GameState.Starting:
                draftPageShown = false;
                startingCount = gameplay.startingCountFrames;
                fightingCount = gameplay.startingFightFrames;
                lastSecondCache = -1;
                break;
            case GameState.Ending:
                GameSounds.Interface(HumanStillIn() ? ProceduralSounds.Victory : ProceduralSounds.Defeat);
                break;
            case GameState.PerkSelection:
                var gm = GameManager.instance;
                var draft = gm?.GetPlayerPerkDraft() ?? Array.Empty<PerksData?>();
                if (AllEmpty(draft))
                {
                    draftPageShown = false;
                    gm?.SelectPlayerPerk(null);
                    return;
                }
                draftPageShown = true;
                countShown = fightShown = false;
                draftAlpha = 0f;
                var held = HumanPerks(gm);
                FillHeldNames(held);
                for (int i = 0; i < perkDraftItems.Count; i++)
                {
                    perkDraftItems[i].Setup(i < draft.Length ? draft[i] : null);
                    perkDraftItems[i].UpdateAlpha(0f);
                    perkDraftItems[i].interactable = false;
                    perkDraftItems[i].keyFocus = false;
                    // A fighter holds one special: taking another one gives up the one held.
                    perkDraftItems[i].note = perkDraftItems[i].perkData is SpecialPerk && held?.specialPerk is { } current
                        ? T._("Replaces {0}", current.GetDisplayName()) : "";
                }
                clickableSince = double.PositiveInfinity;
                pressedTile.Clear();
                break;
        }
    }

    public override void DoGameFrame()
    {
        var state = GameManager.gameState;
        if (state == GameState.Starting)
        {
            float step = LoopTime.fixedDeltaTime;
            if (startingCount >= 1)
            {
                startingCount--;
                int n = (int)MathF.Ceiling(step * startingCount - 1e-4f);
                if (n != lastSecondCache)
                {
                    lastSecondCache = n;
                    secondFrames = 1;
                    if (n > 0) GameSounds.Interface(ProceduralSounds.CountdownBeep);
                }
                else secondFrames++;
                countShown = true;
                fightShown = false;
            }
            else if (fightingCount >= 1)
            {
                if (!fightShown) GameSounds.Interface(ProceduralSounds.Fight);
                fightingCount--;
                countShown = false;
                fightShown = true;
            }
        }
        else if (state == GameState.PerkSelection && draftPageShown)
        {
            int u = GameManager.stateCount - gameplay.perkSelectWaitFrames;
            if (u < 0) return;
            float a = gameplay.perkSelectTransiFrames <= 0 ? 1f : Math.Min(u / (float)gameplay.perkSelectTransiFrames, 1f);
            draftAlpha = a;
            foreach (var item in perkDraftItems)
            {
                item.UpdateAlpha(a);
                if (u >= gameplay.perkSelectTransiFrames) item.interactable = true;
            }
            if (u >= gameplay.perkSelectTransiFrames && double.IsPositiveInfinity(clickableSince)) clickableSince = LoopTime.realtimeSinceStartup;
        }
    }

    public override void DoUpdate()
    {
        if (!draftPageShown || GameManager.gameState != GameState.PerkSelection)
        {
            pressedTile.Clear();
            return;
        }
        // A window above the match (pause menu, help, dialog) takes every pointer and key while shown.
        bool modal = UIModal.IsAnyOpen;
        var mouse = InputState.mousePosition;
        bool mouseFree = InputState.mousePresent && !modal && !OverWidget(mouse);
        if (modal)
        {
            for (int i = 0; i < perkDraftItems.Count; i++) perkDraftItems[i].hovered = perkDraftItems[i].keyFocus = false;
            pressedTile.Clear();
            return;
        }
        // Keys and presses that come before the cards have been clickable for a moment were meant for the fight.
        bool armed = PicksArmed;
        // Local versus: the draft belongs to the player it was drawn for, and only that player's device answers it.
        var owner = DraftOwnerSlot();
        if (owner is not null && owner.device.kind != LocalDeviceKind.Mouse)
        {
            if (LocalDevices.Get(owner.device) is { } device) AnswerWith(device, armed);
            return;
        }
        bool keys = owner is null;
        for (int i = 0; i < perkDraftItems.Count && i < 9 && keys; i++)
            if (armed && InputState.WasKeyPressedThisFrame(Key.Digit1 + i) && Pick(i)) return;

        // Arrows or d-pad choose a card, Enter, Space or the pad's A takes it.
        int step = !keys ? 0 : (Pressed(Key.Right, PadButton.DPadRight) ? 1 : 0) - (Pressed(Key.Left, PadButton.DPadLeft) ? 1 : 0);
        if (step != 0 && perkDraftItems.Count > 0)
            keyTile = keyTile < 0 ? (step > 0 ? 0 : perkDraftItems.Count - 1) : Math.Clamp(keyTile + step, 0, perkDraftItems.Count - 1);
        if (InputState.mousePresent && InputState.mousePosition != lastMouse) keyTile = -1;
        lastMouse = InputState.mousePosition;
        for (int i = 0; i < perkDraftItems.Count; i++)
        {
            perkDraftItems[i].hovered = keyTile >= 0 ? i == keyTile : mouseFree && perkDraftItems[i].Contains(mouse);
            perkDraftItems[i].keyFocus = i == keyTile;
        }
        if (armed && keys && keyTile >= 0 && (Pressed(Key.Enter, PadButton.A) || InputState.WasKeyPressedThisFrame(Key.Space)) && Pick(keyTile)) return;

        // A click is a press and a release on the same tile, both outside every widget, the press
        // begun once the cards were armed; a press and release inside one frame still counts.
        foreach (var f in InputState.FingersDownThisFrame)
        {
            if (!armed || IsSynthetic(f.id) || OverWidget(f.position)) continue;
            int tile = TileAt(f.position);
            if (tile >= 0) pressedTile[f.id] = tile;
        }
        foreach (var f in InputState.FingersUpThisFrame)
        {
            if (!pressedTile.Remove(f.id, out int tile)) continue;
            if (TileAt(f.position) == tile && !OverWidget(f.position) && Pick(tile)) return;
        }
    }

    /// <summary>The local versus place whose draft is on offer, or none.</summary>
    static VersusSlot? DraftOwnerSlot()
    {
        int index = GameManager.instance?.DraftOwnerIndex ?? -1;
        return index >= 0 && VersusSetup.current is { } setup ? setup.slots[index] : null;
    }

    /// <summary>The owner's device steps through the cards and takes one.</summary>
    void AnswerWith(DeviceControls device, bool armed)
    {
        int step = device.HorizontalStep();
        if (step != 0 && perkDraftItems.Count > 0)
            keyTile = keyTile < 0 ? (step > 0 ? 0 : perkDraftItems.Count - 1) : Math.Clamp(keyTile + step, 0, perkDraftItems.Count - 1);
        for (int i = 0; i < perkDraftItems.Count; i++) perkDraftItems[i].hovered = perkDraftItems[i].keyFocus = i == keyTile;
        if (device.ConfirmPressed() && armed) Pick(keyTile < 0 ? 0 : keyTile);
    }

    /// <summary>Takes a card for player <paramref name="playerIndex"/>; refused unless the draft is that player's.</summary>
    public bool PickFor(int playerIndex, int index)
    {
        int owner = GameManager.instance?.DraftOwnerIndex ?? -1;
        if (owner >= 0 && owner != playerIndex) return false;
        return Pick(index);
    }

    /// <summary>
    /// Finger id to the index of the card it went down on, kept per finger so that several touches
    /// do not mix.
    /// </summary>
    readonly Dictionary<int, int> pressedTile = new();
    /// <summary>
    /// Card chosen by arrows or d-pad, -1 for none; while set it overrides mouse hover.
    /// </summary>
    int keyTile = -1;
    Vector2 lastMouse;

    static bool Pressed(Key key, PadButton pad) => InputState.WasKeyPressedThisFrame(key) || InputState.WasPadButtonPressedThisFrame(pad);

    int TileAt(Vector2 p)
    {
        for (int i = 0; i < perkDraftItems.Count; i++)
            if (perkDraftItems[i].Contains(p)) return i;
        return -1;
    }

    static bool OverWidget(Vector2 p) => UIEventSystem.Current.IsPointerOverWidget(p);

    /// <summary>The keyboard's and pad's fingers are gestures for the fighter, not clicks.</summary>
    static bool IsSynthetic(int fingerId) => fingerId is >= SyntheticFingers.BLOCK_FINGER and <= SyntheticFingers.ULTIMATE_FINGER;

    /// <summary>
    /// When set, a pick is handed over instead of taken here: online, the card chosen travels with the
    /// player's inputs and is taken on both machines at the same frame.
    /// </summary>
    public static Action<int>? pickRouter;

    // What the player's fighter holds, shown under the cards: its perks' names, filled when the draft
    // opens. A new set of perks each round would make a new line each draft, so the line is drawn from
    // the pieces of its translated text and the names instead.
    readonly List<string> heldNames = new(16);
    bool holdsNothing = true;
    readonly CachedText heldTemplate = new();
    string heldBefore = "", heldAfter = "";
    readonly List<FormatPieces.Piece> heldPieces = new(3);
    const string HELD_SEPARATOR = ", ";

    /// <summary>What the player's fighter holds, as the line under the cards reads; empty when no draft opened.</summary>
    public string heldLine => holdsNothing ? (draftOpened ? T._("You hold no POWER yet.") : "") : HeldBefore() + string.Join(HELD_SEPARATOR, heldNames) + heldAfter;
    bool draftOpened;

    static bool AllEmpty(PerksData?[] draft)
    {
        for (int i = 0; i < draft.Length; i++) if (draft[i] is not null) return false;
        return true;
    }

    static Perks2D? HumanPerks(GameManager? gm)
    {
        if (gm is null) return null;
        foreach (var f in gm.fighters)
            if (!f.IsDestroyed && f.IsHumanPlayer()) return f.FindBehaviour<Perks2D>();
        return null;
    }

    void FillHeldNames(Perks2D? perks)
    {
        heldNames.Clear();
        draftOpened = perks is not null;
        if (perks is not null)
        {
            if (perks.specialPerk is { } special) heldNames.Add(special.GetDisplayName());
            foreach (var p in perks.passivePerks) heldNames.Add(p.GetDisplayName());
        }
        holdsNothing = heldNames.Count == 0;
    }

    /// <summary>"You hold: {0}" split round its slot, once per language.</summary>
    string HeldBefore()
    {
        if (heldTemplate.Changed(null))
        {
            FormatPieces.Split(T._("You hold: {0}"), 1, heldPieces);
            heldBefore = heldAfter = "";
            bool past = false;
            foreach (var piece in heldPieces)
            {
                if (piece.slot == 0) past = true;
                else if (past) heldAfter += piece.text;
                else heldBefore += piece.text;
            }
        }
        return heldBefore;
    }

    /// <summary>The held line centred on <paramref name="center"/>, made smaller to fit <paramref name="width"/>.</summary>
    void DrawHeldLine(IRenderer r, Vector2 center, float width, Color color)
    {
        if (!draftOpened) return;
        if (holdsNothing)
        {
            string none = T._("You hold no POWER yet.");
            HudStyle.CenteredText(r, none, center, HudStyle.FitSize(r, none, 20f, width), color);
            return;
        }
        string before = HeldBefore();
        float w = HeldWidth(r, before, 20f);
        float size = w <= width || w <= 0f ? 20f : HudStyle.Readable(20f * width / w);
        if (size != 20f) w = HeldWidth(r, before, size);
        float height = r.MeasureText(before.Length > 0 ? before : heldNames[0], size).Y;
        var at = new Vector2(center.X - w * 0.5f, center.Y - height * 0.5f);
        at.X = Piece(r, before, at, size, color);
        for (int i = 0; i < heldNames.Count; i++)
        {
            if (i > 0) at.X = Piece(r, HELD_SEPARATOR, at, size, color);
            at.X = Piece(r, heldNames[i], at, size, color);
        }
        Piece(r, heldAfter, at, size, color);
    }

    float HeldWidth(IRenderer r, string before, float size)
    {
        float w = Width(r, before, size) + Width(r, heldAfter, size);
        for (int i = 0; i < heldNames.Count; i++) w += Width(r, heldNames[i], size) + (i > 0 ? Width(r, HELD_SEPARATOR, size) : 0f);
        return w;
    }

    static float Width(IRenderer r, string text, float size) => text.Length == 0 ? 0f : r.MeasureText(text, size).X;

    static float Piece(IRenderer r, string text, Vector2 at, float size, Color color)
    {
        if (text.Length == 0) return at.X;
        r.DrawText(text, at, size, color);
        return at.X + r.MeasureText(text, size).X;
    }

    /// <summary>Takes the tile's perk, when the tile can be clicked.</summary>
    public bool Pick(int index)
    {
        if (index < 0 || index >= perkDraftItems.Count || !perkDraftItems[index].interactable) return false;
        keyTile = -1;
        foreach (var item in perkDraftItems) item.interactable = false;
        draftPageShown = false;
        if (pickRouter is { } route) route(index);
        else perkDraftItems[index].SelectPerk();
        return true;
    }

    /// <summary>Scale pulse of a number during its first second: big at once, settling to 1.</summary>
    public static float CountScale(float t)
    {
        // The cubic drop is steep at first: 1.8 at t = 0, 1.1 at 0.5, and 1 from one second on.
        t = Math.Clamp(t, 0f, 1f);
        float k = 1f - t;
        return 1f + 0.8f * k * k * k;
    }

    public void Draw(IRenderer r)
    {
        var s = r.ScreenSize;
        var center = s * 0.5f;
        var state = GameManager.gameState;
        if (state == GameState.Starting && countShown)
        {
            float t = secondFrames * LoopTime.fixedDeltaTime;
            float c = CountScale(t);
            string text = TextCache.Number(lastSecondCache);
            // Stays fully opaque for the first two thirds of a second, then eases to 0.9.
            float alpha = Math.Clamp(1.2f - 0.3f * t, 0.9f, 1f);
            r.FillCircle(center, 110f * c, new Color(0.05f, 0.06f, 0.1f, 0.72f * alpha));
            r.DrawCircle(center, 110f * c, 5f, HudStyle.WithAlpha(HudStyle.Gold, alpha));
            HudStyle.ShadowText(r, text, center, 150f * c, HudStyle.WithAlpha(HudStyle.Text, alpha));
            HudStyle.ShadowText(r, T._("Get ready"), center + new Vector2(0f, 160f), 32f, HudStyle.WithAlpha(HudStyle.Text, alpha));
        }
        else if (state == GameState.Starting && fightShown)
        {
            // At least 1, because it is the divisor below. As fightingCount falls to 0, t runs to
            // 1: halfway the text is 1.25 times its size at alpha 0.75, and at the end alpha is 0,
            // so the banner has vanished though fightShown stays set.
            float total = Math.Max(1, gameplay.startingFightFrames);
            float t = (total - fightingCount) / total;
            float f = 1f + 0.5f * t;
            float a = 1f - t * t;
            var band = new Vector2(s.X, 150f * f);
            r.FillRectangle(new Vector2(0f, center.Y - band.Y * 0.5f), band, new Color(1f, 1f, 1f, 0.85f * a));
            HudStyle.CenteredText(r, T._("FIGHT!"), center, 120f * f, new Color(0.05f, 0.05f, 0.08f, a));
        }
        else if (state == GameState.PerkSelection && draftPageShown) DrawDraft(r, s);
        // The rewards window has its own banner; this one would show through its dimming.
        else if (state == GameState.Ending && !UIModal.IsAnyOpen) DrawEnding(r, s);
    }

    /// <summary>Once the draft is fully shown, the fight under it stays still behind its dimming.</summary>
    public bool WantsBackdrop => GameManager.gameState == GameState.PerkSelection && draftPageShown && draftAlpha >= 1f;

    public void DrawBackdropLayer(IRenderer r) => r.FillRectangle(Vector2.Zero, r.ScreenSize, DraftDim());

    public void DrawOverBackdrop(IRenderer r)
    {
        if (GameManager.gameState == GameState.PerkSelection && draftPageShown) DrawDraft(r, r.ScreenSize, dim: false);
        else Draw(r);
    }

    Color DraftDim() => new(0.02f, 0.02f, 0.05f, 0.55f + 0.2f * draftAlpha);

    void DrawDraft(IRenderer r, Vector2 s, bool dim = true)
    {
        if (dim) r.FillRectangle(Vector2.Zero, s, DraftDim());
        var gm = GameManager.instance;
        string heading = gm is not null && gm.roundCount == 0 ? T._("Choose your POWER") : T._("Choose a new POWER");
        string hint = T._("Click a card, press its number, or choose with the arrows and Enter");
        var headingColor = HudStyle.Gold;
        // On a narrow window the heading and the hint get smaller to fit the width, down to a readable size.
        float room = s.X - 40f;
        if (DraftOwnerSlot() is { } owner)
        {
            // Local versus: the picking player's number and colour; the fight waits for everyone meanwhile.
            heading = T._("{0}: choose a new POWER", PlayerColors.Label(owner.index));
            headingColor = PlayerColors.TextOf(owner.index);
            hint = owner.device.kind == LocalDeviceKind.Mouse ? T._("{0}: click a card", owner.device.DisplayName())
                : T._("{0}: step with left and right, take it with attack", owner.device.DisplayName());
            room -= 80f;
            var size = r.MeasureText(heading, HudStyle.FitSize(r, heading, 54f, room));
            PlayerColors.DrawMarker(r, owner.index, new Vector2(s.X * 0.5f - size.X * 0.5f - 34f, s.Y * 0.16f), 30f);
        }
        HudStyle.ShadowText(r, heading, new Vector2(s.X * 0.5f, s.Y * 0.16f), HudStyle.FitSize(r, heading, 54f, room), HudStyle.WithAlpha(headingColor, Math.Max(draftAlpha, 0.001f)));
        HudStyle.CenteredText(r, hint, new Vector2(s.X * 0.5f, s.Y * 0.16f + 50f), HudStyle.FitSize(r, hint, 22f, room), HudStyle.WithAlpha(HudStyle.Dim, draftAlpha));
        int n = perkDraftItems.Count;
        if (n == 0) return;
        float gap = 28f;
        float w = Math.Min(260f, (s.X - 80f - gap * (n - 1)) / n);
        float h = Math.Min(380f, s.Y * 0.56f);
        float total = n * w + (n - 1) * gap;
        float x0 = (s.X - total) * 0.5f, y0 = s.Y * 0.27f;
        PrepareDeckTexts(r, w);
        for (int i = 0; i < n; i++)
        {
            var item = perkDraftItems[i];
            item.position = new Vector2(x0 + i * (w + gap), y0 + (1f - item.alpha) * 40f);
            item.size = new Vector2(w, h);
            item.Draw(r, i);
        }
        DrawHeldLine(r, new Vector2(s.X * 0.5f, Math.Min(y0 + h + 28f, s.Y - 14f)), s.X - 40f, HudStyle.WithAlpha(HudStyle.Text, draftAlpha));
    }

    // The deck's card texts are laid out once, when a draft is first drawn with this deck at this card
    // width, and the cards given room for the longest: a card that shows a perk for the first time later
    // in the match makes no text and grows no buffer in that frame.
    object? preparedDeck;
    IRenderer? preparedFor;
    float preparedWidth = float.NaN;

    void PrepareDeckTexts(IRenderer r, float cardWidth)
    {
        var deck = GameManager.playerDeck;
        if (deck is null || (ReferenceEquals(deck, preparedDeck) && ReferenceEquals(r, preparedFor) && cardWidth == preparedWidth)) return;
        preparedDeck = deck;
        preparedFor = r;
        preparedWidth = cardWidth;
        var room = new UIPerkDraftItem.TextRoom();
        for (int i = 0; i < deck.Count; i++)
            if (deck[i] is { } perk) UIPerkDraftItem.PrepareTexts(r, perk, cardWidth, ref room);
        foreach (var item in perkDraftItems) item.Reserve(room);
    }

    /// <summary>Whether the human player is still in the match (it won when the match ends so).</summary>
    bool HumanStillIn()
    {
        // One list is refilled on each call, so the answer holds for this moment. A human fighter
        // without a State2D does not count as still in.
        fighters.Clear();
        Entity2D.AllOf(fighters);
        foreach (var c in fighters)
            if (c.IsHumanPlayer() && c.FindBehaviour<State2D>() is { } st && !st.IsDeadAndOut()) return true;
        return false;
    }

    void DrawEnding(IRenderer r, Vector2 s)
    {
        // Asked again on each draw, separately from the check that chose the ending sound.
        bool won = HumanStillIn();
        var band = new Vector2(s.X, 170f);
        r.FillRectangle(new Vector2(0f, s.Y * 0.5f - band.Y * 0.5f), band, new Color(0.03f, 0.03f, 0.06f, 0.8f));
        HudStyle.ShadowText(r, won ? T._("VICTORY") : T._("DEFEAT"), s * 0.5f - new Vector2(0f, 14f), 96f, won ? HudStyle.Gold : HudStyle.EndHealth);
        HudStyle.CenteredText(r, T._("Match over"), s * 0.5f + new Vector2(0f, 56f), 24f, HudStyle.Dim);
    }
}
