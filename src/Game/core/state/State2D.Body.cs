using System.Numerics;
using Quillbash.Engine;

/// <summary>The state module's reach into the fighter's body and movement.</summary>
public partial class State2D
{
    void FindBodyParts() { }

    /// <summary>Any move in progress (a dash, a bump...) forbids starting a block.</summary>
    bool IsMoving() => false;

    void StopAllMovement() { }

    void SetBodyColliderEnabled(bool on) { }

    void PlaceAt(Vector2 point) => transform.position = new Vector3(point, 0f);
}
