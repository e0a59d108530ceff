namespace Engine;

// SHELL: to be completed by the physics work.
public sealed class PhysicsWorld
{
    private readonly World _world;
    internal PhysicsWorld(World world) { _world = world; }
    /// <summary>One physics step: trigger pairs and their enter/stay/exit callbacks.</summary>
    internal void Step() { }
}

public abstract class Collider : Component
{
}
