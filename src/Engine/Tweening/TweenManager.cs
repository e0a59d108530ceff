namespace Engine;

// SHELL: to be completed by the tweening work.
public sealed class TweenManager
{
    private readonly World _world;
    internal TweenManager(World world) { _world = world; }
    /// <summary>Advances every tween; scaled ones by <paramref name="scaled"/>, unscaled ones by <paramref name="unscaled"/>.</summary>
    internal void Update(float scaled, float unscaled) { }
    /// <summary>Kills the tweens whose target (a component or scene object) was destroyed.</summary>
    internal void OnTargetDestroyed(object target) { }
}
