/*
 * Plays the sandbox headless and checks its arenas, menu, deaths, planks, knocks and player
 * controls by stepping a host frame by frame and reading positions and state back. Two wrappers
 * drive it: Run picks an arena and character and is mostly steered by pressing a SandboxAction on
 * the built controller, while SandboxPlay sends keys through its polled controls to the input
 * queue. Both build into static state (SandboxScene.last, ClassWideState, DataBase, the physics
 * settings), which they reset before building and again on disposal. One sandbox must therefore be
 * disposed before the next is built, or its clean-up would wipe the state the other is running on.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game.Tests.Sandbox;

public class SandboxSceneTests
{
    /// <summary>
    /// Owns one sandbox from build to clean-up. A using declaration fits it, because the static
    /// state it changes has to be put back even when an assertion throws.
    /// </summary>
    sealed class Run : IDisposable
    {
        public readonly HeadlessHost host = new("Sandbox");
        public readonly SandboxScene.Built built;
        /// <summary>
        /// Looked up anew at each access, and the null-forgiving mark means a fighter without this
        /// behaviour fails at the first use in a test.
        /// </summary>
        public Movements2D Player => built.player.FindBehaviour<Movements2D>()!;
        public Movements2D Dummy => built.dummy.FindBehaviour<Movements2D>()!;

        /// <summary>
        /// The arena and character travel through static fields, as Build takes only the scene, so
        /// they must be set before it runs. The host already exists here, since field initializers
        /// run before the constructor body.
        /// </summary>
        public Run(string arena, string character)
        {
            ClassWideState.Reset(ResetScope.World);
            DataBase.Reset();
            SandboxScene.arenaName = arena;
            SandboxScene.characterName = character;
            SandboxScene.Build(host.Scene);
            built = SandboxScene.last!;
        }

        public void Step(int n = 1) => host.Step(n);

        /// <summary>
        /// The host goes first, while the state its objects use is still there; only then are the
        /// statics reset. The default names matter to SandboxPlay, which builds without choosing an
        /// arena or character and would otherwise get the last ones set here.
        /// </summary>
        public void Dispose()
        {
            host.Dispose();
            ClassWideState.Reset(ResetScope.World);
            DataBase.Reset();
            PhysicsSettings.autoSimulation = true;
            SandboxScene.arenaName = SandboxScene.DEFAULT_ARENA;
            SandboxScene.characterName = SandboxScene.DEFAULT_CHARACTER;
        }
    }

    [Fact]
    public void A_broken_arena_file_is_named_on_screen_and_a_fallback_stage_is_played()
    {
        // The test spoils an arena file, so it works on a temporary copy of the content tree and
        // leaves the real one untouched.
        var copy = Directory.CreateTempSubdirectory("zonka-arena-");
        var oldRoot = ContentPaths.Root;
        try
        {
            CopyTree(oldRoot, copy.FullName);
            // The JSON itself is well formed and keeps the name dojo; only the platform kind is
            // unknown. That is why the reported problem must mention both the file and the word
            // lava.
            File.WriteAllText(Path.Combine(copy.FullName, "arenas", "dojo.json"), """{"name":"dojo","platforms":[{"kind":"lava"}]}""");
            // Must come before the Run is built, as building is what loads the arena.
            ContentPaths.Root = copy.FullName;
            using var run = new Run("dojo", "Arjun");
            var hud = SceneManager.FindObjectOfType<SandboxHud>()!;
            Assert.Contains(hud.problems, p => p.Contains("arenas/dojo.json") && p.Contains("lava"));
            Assert.Equal("fallback", run.built.arena.layout.name);
            run.Step(30);
            Assert.True(run.Player.IsOnGround());
        }
        finally
        {
            // The Run was declared inside the try block, so it is already disposed here, before
            // its content folder is deleted.
            ContentPaths.Root = oldRoot;
            copy.Delete(recursive: true);
        }
    }

    static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create missing ones. A folder "arenas"
        // under the source maps to "arenas" under the target by its relative path.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Theory]
    [InlineData("dojo", "Arjun")]
    [InlineData("bridges", "Brakka")]
    [InlineData("towers", "Mira")]
    public void Fighters_dropped_on_every_spawn_point_land_and_stay_on_the_arena(string arena, string character)
    {
        // Capturing starts before the build, so that errors logged while the arena and fighters
        // load are counted too.
        using var log = Log.Capture();
        using var run = new Run(arena, character);
        Assert.Empty(log.Errors);
        var layout = run.built.arena.layout;
        Assert.Equal(character, run.built.player.GetCharacterData()!.characterName);
        Assert.NotEqual(character, run.built.dummy.GetCharacterData()!.characterName);
        for (int i = 0; i < layout.spawnPoints.Length; i++)
        {
            // One fighter visits the spawn points in turn, with 90 frames to land at each. The
            // ring-out count is not cleared between them, so zero also covers the earlier points.
            // The height check allows 0.01 above the spawn point for a fighter that comes to rest
            // right on it.
            run.Player.Teleport(layout.spawnPoints[i]);
            run.Step(90);
            Assert.True(run.Player.IsOnGround(), $"{arena} spawn {i} lands");
            Assert.Equal(0, run.built.referee.ringOuts);
            Assert.True(run.Player.GetRigidBody()!.position.Y < layout.spawnPoints[i].Y + 0.01f);
        }
    }

    /// <summary>
    /// Takes two host steps: the key goes down in the first and up in the second. BeginFrame
    /// precedes each change so that the change belongs to the frame about to run. In expressions
    /// within this class the plain name Key means this method, hence the callers' full
    /// Quillbash.Engine.Key.
    /// </summary>
    void Key(Run run, Quillbash.Engine.Key key)
    {
        InputState.BeginFrame();
        InputState.SetKey(key, true);
        run.Step();
        InputState.BeginFrame();
        InputState.SetKey(key, false);
        run.Step();
    }

    [Fact]
    public void Escape_opens_a_paused_menu_whose_keys_do_not_reach_the_fight_and_Escape_closes_it()
    {
        using var run = new Run("dojo", "Arjun");
        try
        {
            run.Step(10);
            var menu = SceneManager.FindObjectOfType<Quillbash.UI.UISceneMenu>()!;
            var hud = SceneManager.FindObjectOfType<SandboxHud>()!;
            Assert.False(hud.helpVisible);
            // Shows that H toggles help while the menu is closed; without this, the unchanged help
            // under the open menu would prove nothing.
            Key(run, Quillbash.Engine.Key.H);
            Assert.True(hud.helpVisible);

            Key(run, Quillbash.Engine.Key.Escape);
            Assert.True(menu.IsOpen);
            Assert.True(FixedTime.IsPaused());
            // Read after the pause has begun. The next key press runs two host steps, yet the
            // game's frame count must stay at this value.
            int frame = FixedTime.frameCount;
            Key(run, Quillbash.Engine.Key.H);          // the menu has the keys: no help toggle, no fight
            Assert.True(hud.helpVisible);
            Assert.Equal(frame, FixedTime.frameCount);
            Assert.Equal(new[] { "Back to home", "Reset positions", "Help on / off", "Close" },
                menu.Buttons.Select(b => Quillbash.UI.MenuStyle.ButtonLabel(b)!.text));

            // Index 2 is "Help on / off" in the order just checked, so reordering the menu means
            // changing this index as well.
            Quillbash.UI.UIFocus.Press(menu.Buttons[2]);   // help off, and the menu closes
            Assert.False(hud.helpVisible);
            Assert.False(menu.IsOpen);
            Assert.False(FixedTime.IsPaused());
            Key(run, Quillbash.Engine.Key.Escape);
            Key(run, Quillbash.Engine.Key.Escape);
            Assert.False(menu.IsOpen);
            Assert.False(FixedTime.IsPaused());
        }
        finally { InputState.Reset(); }
    }

    [Fact]
    public void Dashing_off_the_stage_is_a_ring_out_and_the_fighter_comes_back()
    {
        using var run = new Run("dojo", "Arjun");
        run.Step(30);
        // At most 12 dashes of 20 frames each, 240 in all, ending early once the fighter is out.
        // It may still be falling after the last dash, which the wait below allows for.
        for (int i = 0; i < 12 && run.built.referee.ringOuts == 0; i++)
        {
            run.built.controller.Press(SandboxAction.DashLeft);
            run.Step(20);
        }
        Assert.True(run.host.StepUntil(() => run.built.referee.ringOuts > 0, 600), "fell beyond the death bounds");
        var state = run.built.player.FindBehaviour<State2D>()!;
        Assert.True(state.IsDead(), "a ring-out is a death");
        Assert.Equal(2, state.nbLivesLeft);
        Assert.True(run.host.StepUntil(() => !state.IsDead(), 400), "respawned after the delay");
        var p = run.Player.GetRigidBody()!.position;
        // A respawn point outside these bounds would put the fighter straight into another
        // ring-out.
        Assert.True(run.built.arena.layout.deathBounds.Contains(p));
        run.Step(90);
        Assert.True(run.Player.IsOnGround(), "back on the arena after respawning");
    }

    [Fact]
    public void A_fighter_out_of_lives_starts_again_and_the_fight_goes_on()
    {
        using var run = new Run("dojo", "Arjun");
        run.Step(30);
        var dummy = run.built.dummy.FindBehaviour<State2D>()!;
        int lives = dummy.nbLivesLeft;
        // Every life taken, the last one included: the match rules alone would end the match here.
        for (int i = 0; i <= lives; i++)
        {
            // Waits for the respawn so that the kill lands on a living fighter. The loop kills
            // once more than the counter shows: with 3 lives left, three kills bring it to 0 and
            // the fourth comes with none left.
            Assert.True(run.host.StepUntil(() => !dummy.IsDead(), 600), $"alive again before death {i + 1}");
            dummy.Kill(null);
        }
        Assert.True(run.host.StepUntil(() => !dummy.IsDead(), 600), "back with full lives");
        Assert.Equal(lives, dummy.nbLivesLeft);
        // Long past the end of a match: still running, and a later death still respawns.
        run.Step(600);
        Assert.Equal(GameState.Running, GameManager.gameState);
        dummy.Kill(null);
        Assert.True(run.host.StepUntil(() => !dummy.IsDead(), 600), "respawned after the delay");
        // One below the full count: after the restart a death costs a life as before.
        Assert.Equal(lives - 1, dummy.nbLivesLeft);
    }

    [Fact]
    public void Down_on_a_plank_drops_through_it_and_jump_comes_back_up()
    {
        using var run = new Run("dojo", "Arjun");
        var plank = run.built.arena.layout.platforms.First(p => p.IsPlank);
        run.Player.Teleport(new Vector2(plank.center.X, plank.Top + 2f));
        run.Step(60);
        Assert.True(run.Player.IsOnGround());
        Assert.True(run.Player.GetCurrentPlatform()!.IsPlank());
        run.built.controller.Press(SandboxAction.Down);
        run.Step(60);
        Assert.True(run.Player.IsOnGround());
        Assert.True(run.Player.GetRigidBody()!.position.Y < plank.Bottom, "now on the stage below the plank");
        // Still reported as ignored while the fighter stands on the stage, well after the drop
        // itself.
        Assert.True(Platform2D.IsColliderIgnore(run.Player.GetCollider()));
        run.built.controller.Press(SandboxAction.Jump);
        run.Step(3);
        // The second jump is pressed three frames after the first, to gain height. The wait needs
        // ground contact and a height above the plank together, so neither passing through it in
        // the air nor landing back on the stage is enough.
        run.built.controller.Press(SandboxAction.Jump);
        Assert.True(run.host.StepUntil(() => run.Player.IsOnGround() && run.Player.GetRigidBody()!.position.Y > plank.Top, 120), "jumped up through the plank and landed on it");
    }

    [Fact]
    public void Knocking_the_dummy_hard_and_often_rings_it_out_while_a_light_knock_stops_at_the_edge()
    {
        using var run = new Run("dojo", "Arjun");
        run.Step(30);
        var stage = run.built.arena.layout.platforms[0];
        // Light knocks (power 10) never carry the dummy over the edge.
        for (int i = 0; i < 12; i++)
        {
            run.built.controller.Press(SandboxAction.LightKnock);
            run.Step(20);
        }
        Assert.Equal(0, run.built.referee.ringOuts);
        // Compared to three decimals: the body's position comes to rest on the stage's right edge
        // itself, not merely somewhere short of it. From there a single stronger knock has to
        // carry it out.
        Assert.Equal(stage.Right, run.Dummy.GetRigidBody()!.position.X, 3);
        Assert.True(run.Dummy.IsOnGround());
        run.built.controller.Press(SandboxAction.Knock);
        Assert.True(run.host.StepUntil(() => run.built.referee.ringOuts > 0, 600));
    }
}

/// <summary>The sandbox fighter as the human plays it: keys and mouse through the input queue.</summary>
public sealed class SandboxPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets a freshly built
    /// sandbox that has already run 30 frames.
    /// </summary>
    readonly SandboxPlay play = new();
    HeadlessHost host => play.host;
    SandboxScene.Built built => play.built;

    public void Dispose() => play.Dispose();

    Movements2D Fighter => built.player.FindBehaviour<Movements2D>()!;

    void Frame(Action? input = null) => play.Frame(input);

    [Fact]
    public void The_fighter_is_a_player_registered_with_the_input_queue_and_the_buttons_are_on_screen()
    {
        var player = Assert.IsType<Player>(built.player);
        Assert.Same(player, InputProcessing.Peer?.player);
        Assert.NotNull(Quillbash.UI.UIButton.Find("Special"));
        Assert.NotNull(Quillbash.UI.UIButton.Find("Ultimate"));
        Assert.Equal(new[] { "Special", "Ultimate" }, built.input.data!.buttonsToCheck);
        var special = built.buttons.special.GetScreenRect();
        // Screen y grows downwards, so on the 1280 by 720 screen a yMin above 500 means near the
        // bottom.
        Assert.True(special.xMin > 1000 && special.yMin > 500 && special.width >= 120, $"bottom right and thumb-sized: {special}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_fighter_panels_stay_on_screen_and_clear_of_the_power_buttons(int width, int height)
    {
        // The sandbox was built at 1280 by 720, so the step after the resize gives the layout a
        // frame to follow the new size.
        Quillbash.Engine.UI.UIScreen.SetSize(width, height);
        host.Step(1);
        var r = new RecordingRenderer(new Vector2(width, height));
        SceneManager.FindObjectOfType<SandboxFightHud>()!.Draw(r);
        // The panels are recognised by their exact size of 380 by 96 before scaling. Changing that
        // size in the HUD makes the count below fail, even if the layout is right.
        var panels = r.OfKind(DrawKind.FillRoundedRectangle).Where(c => c.Size == new Vector2(380f, 96f)).ToList();
        Assert.Equal(2, panels.Count);
        var buttons = new[] { built.buttons.special.GetScreenRect(), built.buttons.ultimate.GetScreenRect() };
        foreach (var p in panels)
        {
            // Recorded positions are in the space the HUD drew in; two opposite corners go through
            // the recorded transform to get the rectangle in screen pixels, the space of the
            // button rectangles.
            var a = Vector2.Transform(p.Position, p.ToScreen);
            var b = Vector2.Transform(p.Position + p.Size, p.ToScreen);
            var rect = Quillbash.Engine.UI.ScreenRect.FromMinMax(a.X, a.Y, b.X, b.Y);
            Assert.True(rect.xMin >= 0f && rect.yMin >= 0f && rect.xMax <= width && rect.yMax <= height, $"panel {rect} leaves the {width}x{height} screen");
            foreach (var button in buttons)
                Assert.False(rect.Overlaps(button), $"panel {rect} lies under the power button {button}");
        }
    }

    [Fact]
    public void A_key_swipe_dashes_the_fighter_and_a_mouse_drag_does_the_same()
    {
        float x0 = Fighter.GetRigidBody()!.position.X;
        Frame(() => InputState.SetKey(Key.D, true));
        Frame(() => InputState.SetKey(Key.D, false));
        for (int i = 0; i < 30; i++) Frame();
        float x1 = Fighter.GetRigidBody()!.position.X;
        Assert.True(x1 > x0 + 1f, $"dashed right: {x0} -> {x1}");

        // Finger 201 goes down and moves 120 pixels left at constant height within one frame, then
        // lifts in the next. The result is measured against x1, where the first dash ended, and
        // not against the starting point.
        Frame(() => { FingerRouter.Down(201, new System.Numerics.Vector2(900, 300)); FingerRouter.Move(201, new System.Numerics.Vector2(780, 300)); });
        Frame(() => FingerRouter.Up(201, new System.Numerics.Vector2(780, 300)));
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(Fighter.GetRigidBody()!.position.X < x1 - 1f, "dashed left again");
    }

    [Fact]
    public void A_key_tap_starts_the_quick_attack_in_the_game_frame_that_sees_it()
    {
        var fighting = built.player.FindBehaviour<Fighting2D>()!;
        Assert.True(fighting.GetActionFrameCount() < 0);
        // Taken before the frame runs, because the step advances the counter. If it reads 40 now,
        // the attack must carry index 41; a start one frame late would give 42 and fail.
        int pressed = FixedTime.FrameCount + 1;
        Frame(() => InputState.SetKey(Key.J, true));
        Assert.Equal(pressed, fighting.GetBasicAttackFrameIndex());
        Assert.Equal(AttackType.QUICK, fighting.LastAttackType);
        Frame(() => InputState.SetKey(Key.J, false));

        // Holding block through the keyboard raises the state module's block.
        for (int i = 0; i < 60; i++) Frame();
        var state = built.player.FindBehaviour<State2D>()!;
        // The key is set once and stays down until it is set to false, so the extra frame that
        // follows still sees it held. Releasing is given the same extra frame before the block is
        // checked.
        Frame(() => InputState.SetKey(Key.K, true));
        Frame();
        Assert.True(state.IsBlocking());
        Frame(() => InputState.SetKey(Key.K, false));
        Frame();
        Assert.False(state.IsBlocking());
    }
}
