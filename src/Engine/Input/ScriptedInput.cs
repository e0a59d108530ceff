namespace Engine;

// SHELL: to be completed by the platform work.
public sealed class ScriptedInputSource : IInputSource
{
    public void Poll(InputFrame frame, GameTime time) { }
}
