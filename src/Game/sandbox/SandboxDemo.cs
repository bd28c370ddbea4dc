using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// Scripted key presses for screenshots and smoke runs, chosen by the environment variable
/// <see cref="ENV"/>: "hit" (a combo on the idle dummy), "block" (the dummy blocks a chain),
/// "ko" (the dummy is worn down and dies), "fight" (the dummy attacks back). "overlay" may be added
/// with a comma to switch the training overlay on, and "freeze=N" to pause on game frame N.
/// </summary>
public sealed class SandboxDemo : Behavior
{
    public const string ENV = "ZONKA_SANDBOX_DEMO";
    public string script = "";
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
        if (f >= 40 && f % 9 == 0 && f < 110) c.Play(SandboxAction.Tap);
        foreach (var part in script.Split(','))
            if (part.StartsWith("freeze=", StringComparison.Ordinal) && int.TryParse(part.AsSpan(7), out int at) && f == at)
                FixedTime.Pause(true);
        if (has("ko") && f == 112) c.Play(SandboxAction.Tap);
    }
}
