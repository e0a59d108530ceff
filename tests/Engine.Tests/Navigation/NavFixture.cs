/*
 * Gives the navigation tests their worlds, flat rectangular regions, ground points and agents, and
 * measures path lengths and distances in the XZ plane.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Navigation;

internal static class NavFixture
{
    public static World NewWorld() => new(new WorldOptions { RethrowErrors = true });

    /// <summary>
    /// With x0 &lt; x1 and z0 &lt; z1 the corners run anticlockwise, X to the right and Z up.
    /// </summary>
    public static Vector2[] Rect(float x0, float z0, float x1, float z1) =>
        new[] { new Vector2(x0, z0), new Vector2(x1, z0), new Vector2(x1, z1), new Vector2(x0, z1) };

    public static void AddRects(this NavigationWorld nav, params (float X0, float Z0, float X1, float Z1)[] rects)
    {
        foreach (var r in rects) nav.AddRegion(Rect(r.X0, r.Z0, r.X1, r.Z1));
    }

    public static Vector3 P(float x, float z) => new(x, 0, z);

    public static float Length(IReadOnlyList<Vector3> corners)
    {
        float d = 0;
        for (int i = 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
        return d;
    }

    /// <summary>True when every point along the polyline lies on the walkable area.</summary>
    public static bool StaysOnArea(NavigationWorld nav, IReadOnlyList<Vector3> corners)
    {
        // Samples about a hundred points per leg, so a shorter gap can slip between two samples.
        for (int i = 1; i < corners.Count; i++)
            for (float t = 0; t <= 1; t += 0.01f)
                if (!nav.IsWalkable(Vector3.Lerp(corners[i - 1], corners[i], t))) return false;
        return true;
    }

    /// <summary>
    /// The world and its regions must exist before this call, and setup runs after the agent has
    /// been added, too late to affect its placement.
    /// </summary>
    public static NavAgent Agent(string name, Vector3 at, Action<NavAgent>? setup = null)
    {
        var o = SceneObject.Create(name, at);
        var a = o.AddComponent<NavAgent>();
        setup?.Invoke(a);
        return a;
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
