namespace Quillbash.Engine;

/// <summary>
/// A component that hears about solid contacts of colliders on its object (or on the object whose
/// rigid body carries them). Called after a physics step, never during it.
/// </summary>
public interface ICollisionListener2D
{
    void OnCollisionEnter2D(Collision2D collision);
    void OnCollisionExit2D(Collision2D collision);
}
