namespace Quillbash.Game;

/// <summary>What the sandbox dummy does.</summary>
public enum SandboxDummyMode
{
    Idle,
    Block,
    AttackBack,
}
