namespace Engine;

// SHELL: to be completed by the platform work.
public interface IAudioDevice : IDisposable { }
public sealed class NullAudioDevice : IAudioDevice { public void Dispose() { } }
public sealed class AudioSystem : IDisposable
{
    private readonly World _world;
    internal AudioSystem(World world, IAudioDevice device) { _world = world; Device = device; }
    public IAudioDevice Device { get; }
    internal void Update(float unscaled) { }
    public void Dispose() => Device.Dispose();
}
