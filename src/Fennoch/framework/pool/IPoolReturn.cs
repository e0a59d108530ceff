namespace Velm;

/// <summary>
/// A component that undoes what it did to its object when the object goes back to a pool, as it would
/// when destroyed: whoever holds it may never let go, and the next user must find the object as new.
/// </summary>
public interface IPoolReturn
{
    void OnReturnedToPool();
}
