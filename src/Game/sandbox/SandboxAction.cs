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
}
