namespace Engine;

// SHELL: to be completed by the platform work.
public interface IInputSource { }
public sealed class ScriptedInputSource : IInputSource { }
public sealed class InputSystem
{
    private readonly World _world;
    internal InputSystem(World world, IInputSource source) { _world = world; Source = source; }
    public IInputSource Source { get; set; }
    internal void Poll() { }
}
