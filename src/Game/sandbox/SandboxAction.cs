namespace Quillbash.Game;

/// <summary>What a key of the sandbox asks for.</summary>
public enum SandboxAction
{
    DashLeft,
    DashRight,
    Jump,
    PropelLeft,
    PropelRight,
    Down,
    Knock,
    LightKnock,
    Reset,
    /// <summary>A tap: the next quick attack of the chain.</summary>
    Tap,
    BlockStart,
    BlockStop,
    Ultimate,
    /// <summary>Fires the sandbox projectile.</summary>
    Fire,
    /// <summary>Fills the ultimate gauge by one level (to try the ultimates at once).</summary>
    Gauge,
    /// <summary>Cycles the dummy: idle, block, attack back.</summary>
    DummyMode,
}
