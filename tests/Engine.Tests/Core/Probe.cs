/*
 * Supplies the component whose journal the lifecycle tests read, and the world they run in.
 * AddProbe sets Journal and Tag before AddComponent, since on an active object the created call
 * writes to the list inside that call.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>Records every lifecycle call into a shared journal.</summary>
internal class Probe : Component
{
    public List<string> Journal = null!;
    public string Tag = "";
    public Action<Probe>? OnUpdateAction;

    private void Note(string what) => Journal.Add($"{Tag}.{what}");
    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnStarted() => Note("started");
    /// <summary>
    /// Notes the update first, so entries caused by the action come after it.
    /// </summary>
    protected override void OnUpdate() { Note("update"); OnUpdateAction?.Invoke(this); }
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
}

internal static class TestWorld
{
    /// <summary>
    /// With errors rethrown, an exception inside a component fails the test.
    /// </summary>
    public static World Create() => new(new WorldOptions { RethrowErrors = true });

    public static Probe AddProbe(this SceneObject o, List<string> journal, string tag)
    {
        var p = new Probe { Journal = journal, Tag = tag };
        return o.AddComponent(p);
    }
}
