using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.UI;

namespace Quillbash.Bench;

/// <summary>
/// The per-frame input path of a match: the keyboard and gamepad read through the bindings, the
/// synthetic fingers and the mouse finger routed to the widgets and the touch reader, the scheduler
/// with a two-frame delay, the player controller and a fighter that accepts everything. Reports
/// time and bytes allocated per game frame while idle, while holding a block with the mouse moving,
/// and under a stream of taps, swipes and power-button presses.
/// </summary>
public static class InputBench
{
    sealed class AlwaysFree : IFighterControls
    {
        public int actions;
        public bool blocking;
        public bool Attack() { actions++; return true; }
        public bool HeavyAttack() { actions++; return true; }
        public bool MoveAttack(Vector2 direction) { actions++; return true; }
        public void ActiveUltimate() => actions++;
        public bool IsInComboWindow() => false;
        public bool IsWeightParalyze() => false;
        public int ActionFrameCount => -1;
        public void StartBlock() => blocking = true;
        public void StopBlock() => blocking = false;
        public bool IsBlocking => blocking;
        public bool IsInBlockRecovery => false;
        public float Health => 100f;
        public void ActiveSpecial() => actions++;
        public bool IsActivatingSpecial() => false;
        public bool IsOnWall => false;
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20_000;
        using var host = new HeadlessHost("InputBench");
        FixedTime.ResetClassState();
        InputReader.ResetClassState();
        InputProcessing.Reset();
        InputState.Reset();
        PhysicsSettings.autoSimulation = false;
        UIScreen.SetSize(1280, 720);
        SafeArea.preferences = new Quillbash.Game.MemoryPreferenceSource();
        UIEventSystem.Current = new UIEventSystem();

        new GameObject("Clock").AddComponent<FixedTime>();
        UIPowerButtons.Build();
        var manager = new GameObject("Input").AddComponent<InputManager>();
        manager.data = new TouchInputSystemData { framesInputDelay = 2, buttonsToCheck = new[] { "Special", "Ultimate" } };
        var fighter = new AlwaysFree();
        var player = new GameObject("Player").AddComponent<Player>();
        player.controls = fighter;
        player.data = manager.data;
        player.registerAsPeer = true;
        var controls = new KeyboardGamepadControls();
        host.RenderOnly();

        int tick = 0;
        var mouse = new Vector2(300, 360);

        void Frame(Action<int> input)
        {
            InputState.BeginFrame();
            input(tick++);
            controls.Poll(FixedTime.FrameCount);
            host.Step();
        }

        Measure.Frames("input: idle", () => Frame(static _ => { }), frames: frames);

        FingerRouter.Down(201, mouse);
        InputState.SetKey(Key.K, true);
        Measure.Frames("input: block held, mouse finger moving", () => Frame(t =>
        {
            var p = new Vector2(300 + (t & 15), 360);
            FingerRouter.Move(201, p);
            InputReader.SetMouseState(new MouseState(true, p, true, false, false, false));
        }), frames: frames);
        InputState.SetKey(Key.K, false);
        FingerRouter.Up(201, mouse);
        InputReader.SetMouseState(new MouseState(true, mouse, false, true, false, false));
        Frame(static _ => { });

        var taps = Measure.Frames("input: taps, swipes, power buttons", () => Frame(static t =>
        {
            InputState.SetKey(Key.J, t % 6 == 0);
            InputState.SetKey(Key.D, t % 10 == 3);
            InputState.SetKey(Key.U, t % 40 < 5);
        }), frames: frames);
        // What a press allocates is the widget router's pointer record (about 80 bytes), once per finger going down.
        Console.WriteLine($"input: {fighter.actions} fighter actions; {taps.meanBytes:F1} bytes per frame with a press every few frames");
        Console.WriteLine(FrameStats.Line("input", taps));
        return 0;
    }
}
