using System.Numerics;
using Quillbash.Engine;

/// <summary>The state module's reach into the fighter's body and movement.</summary>
public partial class State2D
{
    Collider2D? collider_;

    void FindBodyParts() => collider_ = GetComponent<Collider2D>();

    /// <summary>Any move in progress (a dash, a bump...) forbids starting a block.</summary>
    bool IsMoving() => false;

    void StopAllMovement() { }

    void SetBodyColliderEnabled(bool on)
    {
        if (collider_ is not null) collider_.enabled = on;
    }

    void PlaceAt(Vector2 point) => transform.position = new Vector3(point, 0f);
}
