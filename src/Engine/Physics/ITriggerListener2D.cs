namespace Quillbash.Engine;

/// <summary>
/// A component that hears about trigger overlaps of colliders on its object (or on the object
/// whose rigid body carries them). Called after a physics step, never during it.
/// </summary>
public interface ITriggerListener2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}
