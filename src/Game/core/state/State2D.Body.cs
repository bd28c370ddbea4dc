using System.Numerics;
using Quillbash.Engine;

/// <summary>The state module's reach into the fighter's body and movement.</summary>
public partial class State2D : IFighterLife
{
    Collider2D? collider_;
    Movements2D? movements;

    /// <summary>A state without data has no health: its fighter counts as dead and is not moved.</summary>
    bool IFighterLife.IsDead() => health <= 0;

    void FindBodyParts()
    {
        collider_ = GetComponent<Collider2D>();
        movements = entityRef is not null ? entityRef.FindBehaviour<Movements2D>() : null;
    }

    /// <summary>Any move in progress (a dash, a bump...) forbids starting a block.</summary>
    bool IsMoving() => movements is not null && movements.moveState != MoveState.NONE;

    void StopAllMovement() => movements?.Stop(true);

    void SetBodyColliderEnabled(bool on)
    {
        if (collider_ is not null) collider_.enabled = on;
    }

    void PlaceAt(Vector2 point)
    {
        if (movements is not null) movements.Teleport(point);
        // Spawned fighters stand at depth 0 whatever depth they had.
        if (movements is null || transform.position.Z != 0f) transform.position = new Vector3(point, 0f);
    }
}
