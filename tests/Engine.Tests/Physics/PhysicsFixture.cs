/*
 * Builds worlds and colliders for the physics tests and records their trigger callbacks. A test
 * makes its world first, because Sphere and Box name no world when they create their objects, and
 * then drives it with Step. A sphere given a journal gets a TriggerLog, and as several logs can
 * share one list, that list shows the order of callbacks across objects.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Writes every trigger callback it gets as "tag.kind(other)".</summary>
internal sealed class TriggerLog : Component
{
    public List<string> Journal = null!;
    public string Tag = "";
    public Action<Collider>? OnEnter;

    /// <summary>
    /// The line is written before OnEnter runs, so an enter is on record even when the handler
    /// destroys the other collider.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) { Journal.Add($"{Tag}.enter({other.Name})"); OnEnter?.Invoke(other); }
    protected internal override void OnTriggerStay(Collider other) => Journal.Add($"{Tag}.stay({other.Name})");
    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{Tag}.exit({other.Name})");
}

internal static class PhysicsFixture
{
    /// <summary>
    /// With rethrow false, a throwing callback is counted in ErrorCount instead of reaching the
    /// test.
    /// </summary>
    public static World NewWorld(bool rethrow = true) => new(new WorldOptions { RethrowErrors = rethrow });

    /// <summary>One frame of exactly one physics step.</summary>
    public static void Step(this World world) => world.Tick(0.02f);

    public static SphereCollider Sphere(string name, Vector3 at, float radius = 0.5f, bool trigger = false, int layer = 0, List<string>? journal = null)
    {
        var o = SceneObject.Create(name, at);
        o.Layer = layer;
        if (journal != null) o.AddComponent(new TriggerLog { Journal = journal, Tag = name });
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    public static BoxCollider Box(string name, Vector3 at, Vector3 size, bool trigger = false, int layer = 0, Quaternion? rotation = null)
    {
        var o = SceneObject.Create(name, at);
        o.Layer = layer;
        if (rotation is { } r) o.Transform.Rotation = r;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }
}
