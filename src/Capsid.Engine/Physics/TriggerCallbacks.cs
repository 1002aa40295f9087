namespace Capsid.Engine;

/// <summary>Called on every enabled component of both objects when two colliders start to overlap (once per
/// contact; again after either side was disabled or deactivated and comes back overlapping).</summary>
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>Called on the components of a side that is still enabled when a contact ends: the shapes parted, or
/// the other side was disabled, deactivated or moved to a layer it does not meet.</summary>
public interface ITriggerExit2D
{
    void OnTriggerExit2D(Collider2D other);
}
