namespace Engine;

// SHELL: to be completed by the navigation work.
public sealed class NavigationWorld
{
    private readonly World _world;
    internal NavigationWorld(World world) { _world = world; }
}
