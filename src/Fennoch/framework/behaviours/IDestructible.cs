namespace Velm;

public interface IDestructible
{
    void Destruct();
}

public interface IDestructibleDelay
{
    /// <param name="time">Seconds of scaled game time.</param>
    void Destruct(float time);
}
