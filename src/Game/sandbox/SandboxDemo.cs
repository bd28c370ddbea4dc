using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// Scripted key presses for screenshots and smoke runs, chosen by the environment variable
/// <see cref="ENV"/>: "hit" (a combo on the idle dummy), "block" (the dummy blocks a chain),
/// "ko" (the dummy is worn down and dies), "fight" (the dummy attacks back). "overlay" may be added
/// with a comma to switch the training overlay on, "freeze=N" to pause on game frame N, "fingers"
/// to make the taps as touches through the player's controller (so the input display lists them),
/// "record" to record those gestures and have the dummy play them back, "slow" for half speed.
/// </summary>
public sealed class SandboxDemo : Behavior
{
    public const string ENV = "ZONKA_SANDBOX_DEMO";
    public string script = "";
    public DummyRecorder? recorder;
    SandboxController? controller;

    protected override void Awake() => controller = GetComponent<SandboxController>();

    public override void DoGameFrame()
    {
        var c = controller;
        if (c?.fighter is null || c.dummy is null) return;
        int f = FixedTime.frameCount;
        bool has(string s) => script.Split(',').Contains(s);
        if (f == 1)
        {
            if (has("overlay")) TrainingOverlay.visible = true;
            // Close in on the dummy.
            var d = c.dummy.GetRigidBody()!.position;
            c.fighter.Teleport(new Vector2(d.X - 1.5f, d.Y + 0.2f));
            if (has("block")) c.dummyMode = SandboxDummyMode.Block;
            if (has("fight")) c.dummyMode = SandboxDummyMode.AttackBack;
            if (has("ko") && c.dummy.entityRef?.FindBehaviour<State2D>() is { } s) s.ApplyDamage(AttackType.QUICK, s.health - 12, null);
        }
        if (f == 1 && has("slow")) FixedTime.SetSlowMotion(2);
        if (f >= 40 && f % 9 == 0 && f < 110)
        {
            if (has("fingers")) Tap();
            else c.Play(SandboxAction.Tap);
        }
        if (has("record") && recorder is { } rec)
        {
            if (f == 30 || f == 112) rec.ToggleRecording();
            if (f == 125) rec.TogglePlaying();
        }
        foreach (var part in script.Split(','))
            if (part.StartsWith("freeze=", StringComparison.Ordinal) && int.TryParse(part.AsSpan(7), out int at) && f == at)
                FixedTime.Pause(true);
        if (has("ko") && f == 112) c.Play(SandboxAction.Tap);
    }

    const int DEMO_FINGER = 300;

    /// <summary>A finger down and up on the right half within one frame: a tap as the reader sees one.</summary>
    static void Tap()
    {
        var at = SyntheticFingers.TapPoint;
        FingerRouter.Down(DEMO_FINGER, at);
        FingerRouter.Up(DEMO_FINGER, at);
    }
}
