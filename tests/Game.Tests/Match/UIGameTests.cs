/*
 * Plays matches through MatchRun to check the perk draft, the countdown and some HUD values. In a
 * draft the tiles wait, fade in and become interactable, and a little later PicksArmed turns true,
 * from when clicks and keys count; a pick moves the game from PerkSelection to Starting. Pointer
 * tests call Draw before reading tile positions, then send events through FingerRouter or
 * InputState and render a frame so that the HUD sees them. Input state is static, so tests that
 * send input reset it in a finally block.
 */
using Quillbash.Engine;
using Quillbash.UI;

namespace Quillbash.Game.Tests.MatchFlow;

public class UIGameTests
{
    [Fact]
    public void Tiles_take_a_pick_only_once_fully_faded_in()
    {
        using var run = new MatchRun();
        var gameplay = DataBase.GetGlobalData()!.gamePlayData!;
        // Picks open after the wait and the whole fade. With a wait of 30 and a fade of 20, for
        // example, Pick returns false below a state count of 50 and true from 50 on.
        int ready = gameplay.perkSelectWaitFrames + gameplay.perkSelectTransiFrames;
        while (GameManager.stateCount < ready)
        {
            Assert.False(run.Hud.Pick(0));
            run.Step(1);
        }
        Assert.All(run.Hud.perkDraftItems, i => Assert.Equal(1f, i.alpha));
        Assert.True(run.Hud.Pick(1));
        Assert.Equal(GameState.Starting, GameManager.gameState);
    }

    [Fact]
    public void A_mouse_click_on_a_drawn_tile_picks_its_perk_and_a_click_beside_it_does_not()
    {
        using var run = new MatchRun();
        try
        {
            // Waits for PicksArmed and not just for interactable tiles, because a click between
            // the two is ignored.
            Assert.True(run.host.StepUntil(() => run.Hud.PicksArmed, 1000));
            // Draws first because the tile's position and size, read below, are those of the drawn
            // 1280 by 720 layout.
            run.Hud.Draw(new RecordingRenderer(new System.Numerics.Vector2(1280, 720)));
            var tile = run.Hud.perkDraftItems[1];
            // The miss comes first: a hit ends the draft, and a miss after it could no longer show
            // anything.
            Click(run, new System.Numerics.Vector2(5f, 5f));
            Assert.Equal(GameState.PerkSelection, GameManager.gameState);
            Click(run, tile.position + tile.size * 0.5f);
            Assert.Equal(GameState.Starting, GameManager.gameState);
            Assert.Same(tile.perkData, run.Human.FindBehaviour<Perks2D>()!.lastAddedSelectablePerk);
        }
        finally { InputState.Reset(); }
    }

    [Fact]
    public void Taps_and_keys_left_by_an_earlier_headless_world_do_not_pick_the_next_draft()
    {
        // Where the cards lie, from a first match.
        var centres = new List<System.Numerics.Vector2>();
        // This match only serves to measure the cards and is disposed before the stray input is
        // made. The second match is expected to place its cards at the same points.
        using (var first = new MatchRun())
        {
            Assert.True(first.host.StepUntil(() => first.Hud.perkDraftItems.All(i => i.interactable), 1000));
            first.Hud.Draw(new RecordingRenderer(new System.Numerics.Vector2(1280, 720)));
            centres.AddRange(first.Hud.perkDraftItems.Select(t => t.position + t.size * 0.5f));
        }
        try
        {
            // An earlier world tapped on every card and left a digit key and Enter down; headless frames
            // never begin a new input frame, so all of it still reads as "this frame".
            for (int i = 0; i < centres.Count; i++)
            {
                // Each card gets a finger id of its own, from 40 up, so the taps stay separate.
                FingerRouter.Down(40 + i, centres[i]);
                FingerRouter.Up(40 + i, centres[i]);
            }
            InputState.SetKey(Key.Digit1, true);
            InputState.SetKey(Key.Enter, true);
            using var run = new MatchRun();
            Assert.True(run.host.StepUntil(() => run.Hud.perkDraftItems.All(i => i.interactable), 1000), "the draft became clickable");
            // Gives the stale input 240 more steps to act once the cards are clickable. A pick
            // would take the game out of PerkSelection.
            run.Step(240);
            Assert.Equal(GameState.PerkSelection, GameManager.gameState);
            Assert.All(run.Hud.perkDraftItems, i => Assert.True(i.interactable));
        }
        finally { InputState.Reset(); }
    }

    /// <summary>What a player still fighting does with the mouse when the draft comes up.</summary>
    public enum LateClick { PressDuringFadeReleasedAfter, ClickAsTheCardsTurnClickable, PressOnOneCardReleasedOnAnother, DigitAndSpaceAsTheCardsTurnClickable }

    /// <summary>
    /// Each case sends input that must not pick, for one of two reasons: it began before picks were
    /// armed, or its press and release fell on different cards. All cases then share the same
    /// ending, where a plain click must work, so a draft that ignores all input fails too.
    /// </summary>
    [Theory]
    [InlineData(LateClick.PressDuringFadeReleasedAfter)]
    [InlineData(LateClick.ClickAsTheCardsTurnClickable)]
    [InlineData(LateClick.PressOnOneCardReleasedOnAnother)]
    [InlineData(LateClick.DigitAndSpaceAsTheCardsTurnClickable)]
    public void A_press_meant_for_the_fight_takes_no_card_and_a_later_click_does(LateClick what)
    {
        using var run = new MatchRun();
        try
        {
            var gameplay = DataBase.GetGlobalData()!.gamePlayData!;
            var left = (int)InputReader.Touch.MouseID.Left;
            // Stops ten frames after the wait ends, when the fade has begun and the cards can be
            // drawn and located.
            Assert.True(run.host.StepUntil(() => GameManager.stateCount >= gameplay.perkSelectWaitFrames + 10, 1000));
            run.Hud.Draw(new RecordingRenderer(new System.Numerics.Vector2(1280, 720)));
            var centre = run.Hud.perkDraftItems[0].position + run.Hud.perkDraftItems[0].size * 0.5f;
            var other = run.Hud.perkDraftItems[1].position + run.Hud.perkDraftItems[1].size * 0.5f;
            InputState.mousePresent = true;
            InputState.mousePosition = centre;
            switch (what)
            {
                // Press and release lie on either side of the arming: the finger goes down during
                // the fade, stays down until picks are armed and ten steps longer, then comes up
                // on the same card. The release alone must not count as a click.
                case LateClick.PressDuringFadeReleasedAfter:
                    InputState.BeginFrame();
                    FingerRouter.Down(left, centre);
                    run.host.RenderOnly();
                    // Begins a new input frame so the press stops reading as new. Headless steps
                    // begin none themselves and would see it again on each step.
                    InputState.BeginFrame();
                    Assert.True(run.host.StepUntil(() => run.Hud.PicksArmed, 1000));
                    run.Step(10);
                    InputState.BeginFrame();
                    FingerRouter.Up(left, centre);
                    run.host.RenderOnly();
                    InputState.BeginFrame();
                    break;
                case LateClick.ClickAsTheCardsTurnClickable:
                    Assert.True(run.host.StepUntil(() => run.Hud.perkDraftItems[0].interactable, 1000));
                    // Four clicks over sixteen steps, all after the card turns interactable. The
                    // check that follows confirms picks are still not armed; had they been, this
                    // case would no longer test the early clicks.
                    for (int i = 0; i < 4; i++) { Click(run, centre); run.Step(4); }
                    Assert.False(run.Hud.PicksArmed);
                    break;
                case LateClick.PressOnOneCardReleasedOnAnother:
                    // Picks are armed before the press here, so the only thing left to refuse it
                    // is the release on the other card.
                    Assert.True(run.host.StepUntil(() => run.Hud.PicksArmed, 1000));
                    InputState.BeginFrame();
                    FingerRouter.Down(left, centre);
                    run.host.RenderOnly();
                    InputState.BeginFrame();
                    InputState.mousePosition = other;
                    FingerRouter.Up(left, other);
                    run.host.RenderOnly();
                    InputState.BeginFrame();
                    break;
                case LateClick.DigitAndSpaceAsTheCardsTurnClickable:
                    Assert.True(run.host.StepUntil(() => run.Hud.perkDraftItems[0].interactable, 1000));
                    // Each key is pressed and released in full. A digit takes a card once picks
                    // are armed, as Digit2 does in the pause menu test, so only the early moment
                    // stops it here.
                    PressKey(run, Key.Right);
                    PressKey(run, Key.Space);
                    PressKey(run, Key.Digit1);
                    Assert.False(run.Hud.PicksArmed);
                    break;
            }
            Assert.Equal(GameState.PerkSelection, GameManager.gameState);
            Assert.Null(run.Human.FindBehaviour<Perks2D>()!.lastAddedSelectablePerk);

            // Once the cards have been up for a moment, a plain click takes one.
            Assert.True(run.host.StepUntil(() => run.Hud.PicksArmed, 1000));
            InputState.mousePosition = centre;
            Click(run, centre);
            Assert.Equal(GameState.Starting, GameManager.gameState);
            Assert.Same(run.Hud.perkDraftItems[0].perkData, run.Human.FindBehaviour<Perks2D>()!.lastAddedSelectablePerk);
        }
        finally { InputState.Reset(); }
    }

    [Fact]
    public void The_draft_shows_what_the_fighter_holds_and_what_a_new_special_would_replace()
    {
        using var run = new MatchRun();
        Assert.True(run.host.StepUntil(() => run.Hud.perkDraftItems.All(i => i.interactable), 1000));
        Assert.Equal("You hold no POWER yet.", run.Hud.heldLine);
        Assert.All(run.Hud.perkDraftItems, i => Assert.Equal("", i.note));
        run.ToRunning();
        var perks = run.Human.FindBehaviour<Perks2D>()!;
        // The rest of the test needs a special in hand. If a change to the perks or the seed
        // alters the first pick, the test stops here with a clear message.
        Assert.True(perks.specialPerk is not null, "the first pick of this seeded match is a special");
        string held = perks.specialPerk!.GetDisplayName();
        // A draft after a lost life offers no special to a fighter holding one, but shows what it holds.
        MatchRun.StateOf(run.Human).Kill(null);
        // Interactable tiles alone do not tell which state the game is in, so the wait asks for
        // both.
        Assert.True(run.host.StepUntil(() => GameManager.gameState == GameState.PerkSelection && run.Hud.perkDraftItems.All(i => i.interactable), 2000));
        // Only the start is compared, as the line may go on with other perks.
        Assert.StartsWith("You hold: " + held, run.Hud.heldLine);
        var drawn = new RecordingRenderer(new System.Numerics.Vector2(1280, 720));
        run.Hud.Draw(drawn);
        // Drawn in pieces (its words and each name), one after the other.
        Assert.Contains(run.Hud.heldLine, string.Concat(drawn.Texts));
        // A draft that ignores what is held (as a restart's) leads with a special: its card says what it replaces.
        run.Manager.PrepareRestartDraft();
        // The game is already in PerkSelection, so it goes to Running first; the next call is then
        // a real change of state and opens a new draft.
        GameManager.SetGameState(GameState.Running);
        GameManager.SetGameState(GameState.PerkSelection);
        Assert.True(run.host.StepUntil(() => run.Hud.perkDraftItems.All(i => i.interactable), 2000));
        // Assert.Single requires exactly one special among the cards and returns it for the check
        // of its note.
        var special = Assert.Single(run.Hud.perkDraftItems, t => t.perkData is SpecialPerk);
        Assert.Equal("Replaces " + held, special.note);
        Assert.All(run.Hud.perkDraftItems.Where(t => t.perkData is not SpecialPerk), t => Assert.Equal("", t.note));
        // Clears the texts of the earlier draw, so the note found below must come from this one.
        drawn.Reset();
        run.Hud.Draw(drawn);
        Assert.Contains("Replaces " + held, drawn.Texts);
    }

    /// <summary>A mouse click as the window delivers it: the left button's finger goes down and up
    /// inside one rendered frame (a touchpad tap).</summary>
    static void Click(MatchRun run, System.Numerics.Vector2 at)
    {
        // Begins a frame for the tap, and another after rendering, so that later steps do not take
        // the same tap for a new one.
        InputState.BeginFrame();
        InputState.mousePresent = true;
        InputState.mousePosition = at;
        FingerRouter.Down((int)InputReader.Touch.MouseID.Left, at);
        FingerRouter.Up((int)InputReader.Touch.MouseID.Left, at);
        run.host.RenderOnly();
        InputState.BeginFrame();
    }

    /// <summary>
    /// Unlike Click, down and up each get their own input frame and render, so the HUD sees the key
    /// held and then released. The last BeginFrame keeps the release from reading as new in later
    /// steps.
    /// </summary>
    static void PressKey(MatchRun run, Key key)
    {
        InputState.BeginFrame();
        InputState.SetKey(key, true);
        run.host.RenderOnly();
        InputState.BeginFrame();
        InputState.SetKey(key, false);
        run.host.RenderOnly();
        InputState.BeginFrame();
    }

    [Fact]
    public void The_pause_menu_over_the_draft_takes_every_click_and_key()
    {
        using var run = new MatchRun();
        try
        {
            // Picks are armed before the menu opens, so it is the menu that stops the input below
            // and not the delay after the fade.
            Assert.True(run.host.StepUntil(() => run.Hud.PicksArmed, 1000));
            run.Hud.Draw(new RecordingRenderer(new System.Numerics.Vector2(1280, 720)));
            var panel = UIDebug.instance!;
            panel.OpenSettingsButton();
            run.host.RenderOnly();
            // The window's blank shade, its panel and the digit keys all lie over or beside the tiles.
            foreach (var tile in run.Hud.perkDraftItems)
            {
                Click(run, tile.position + new System.Numerics.Vector2(4f, 4f));
                Click(run, tile.position + tile.size * 0.5f);
            }
            PressKey(run, Quillbash.Engine.Key.Digit1);
            PressKey(run, Quillbash.Engine.Key.Digit2);
            Assert.Equal(GameState.PerkSelection, GameManager.gameState);
            Assert.Null(run.Human.FindBehaviour<Perks2D>()!.lastAddedSelectablePerk);

            // The same key now picks the second tile, which shows that the keys do work and that
            // the open menu was holding them back.
            panel.CloseWindowButton();
            run.host.RenderOnly();
            PressKey(run, Quillbash.Engine.Key.Digit2);
            Assert.Equal(GameState.Starting, GameManager.gameState);
            Assert.Same(run.Hud.perkDraftItems[1].perkData, run.Human.FindBehaviour<Perks2D>()!.lastAddedSelectablePerk);
        }
        finally { InputState.Reset(); }
    }

    [Fact]
    public void The_countdown_shows_whole_seconds_left_then_the_fight_banner()
    {
        using var run = new MatchRun();
        run.PickWhenReady(0);
        var gameplay = DataBase.GetGlobalData()!.gamePlayData!;
        var shown = new List<int>();
        for (int i = 0; i < gameplay.startingCountFrames; i++)
        {
            run.Step(1);
            Assert.True(run.Hud.countShown);
            // Adds a value only when it differs from the last one, so a second shown over many
            // frames gives one entry. A number that came back later would appear twice and fail
            // the comparison.
            if (shown.Count == 0 || shown[^1] != run.Hud.lastSecondCache) shown.Add(run.Hud.lastSecondCache);
        }
        Assert.Equal(new[] { 3, 2, 1, 0 }, shown);
        // The count is still shown on the last countdown frame, reading 0; one step later the
        // banner replaces it.
        run.Step(1);
        Assert.True(run.Hud.fightShown);
        Assert.False(run.Hud.countShown);
    }

    [Fact]
    public void A_draft_of_empty_entries_skips_the_page()
    {
        // With no card to offer, the match is in Starting without any pick, and the round still
        // counts as the first.
        using var run = new MatchRun(() => WithDeck(new List<PerksData?>()));
        Assert.Equal(GameState.Starting, GameManager.gameState);
        Assert.False(run.Hud.draftPageShown);
        Assert.Equal(1, run.Manager.roundCount);
    }

    [Fact]
    public void A_short_draft_leaves_none_tiles_that_add_nothing()
    {
        // A deck of one card fills the first tile only. The third has no perk and shows a
        // placeholder title.
        using var run = new MatchRun(() => WithDeck(new List<PerksData?> { DataBase.AllOf<PerksData>().First() }));
        var items = run.Hud.perkDraftItems;
        Assert.NotNull(items[0].perkData);
        Assert.Null(items[2].perkData);
        Assert.Equal("(None)", items[2].title);
        // The empty tile can be picked like the others, but no perk is recorded for the fighter.
        run.PickWhenReady(2);
        Assert.Null(run.Human.FindBehaviour<Perks2D>()!.lastAddedSelectablePerk);
    }

    /// <summary>
    /// Sets up a solo match against one opponent with a given deck. The deck is assigned after the
    /// match is prepared, so the preparation cannot overwrite it.
    /// </summary>
    static void WithDeck(List<PerksData?> deck)
    {
        GameManager.PrepareCustomMatch(GameMode.SOLO_INSTANT, new[] { new Progression.Match.Opponent { skinGuid = "FullRandom", aiLevelPercent = 0f } });
        GameManager.playerDeck = deck;
    }

    /// <summary>
    /// Sixty frames make a second. Up to one second the text has one decimal, so 30 frames read 0.5
    /// and 60 read 1.0; above that it is a whole number, and 90 frames, which are 1.5 s, read 2.
    /// </summary>
    [Theory]
    [InlineData(90, "2")]
    [InlineData(30, "0.5")]
    [InlineData(60, "1.0")]
    public void The_special_cooldown_reads_in_seconds(int frames, string text) => Assert.Equal(text, UIPlayer.CooldownText(frames));

    /// <summary>
    /// Compares only the red channel, to three decimals. Red rises from 0.3 at full health to 1 at
    /// half and drops slightly to 0.95 at zero, so it does not simply grow as health falls.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0.95f)]
    public void Health_colour_goes_from_start_to_mid_to_end(float fraction, float expectedRed)
        => Assert.Equal(expectedRed, HudStyle.HealthColor(fraction).r, 3);
}
