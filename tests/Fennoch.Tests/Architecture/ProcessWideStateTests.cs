using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Architecture;

/// <summary>
/// The engine and the game keep no state for the whole process: a facade keeps it in its world
/// (<see cref="PerWorld{T}"/>, <see cref="WorldServices"/>), so a new world starts fresh and the tests run side
/// by side. A static field that can be assigned is such state; this names it at once instead of a test failing at
/// random beside another.
/// </summary>
public class ProcessWideStateTests
{
    // The few that must be the process's, and why.
    private static readonly string[] Allowed =
    [
        "Engine.World._current",        // which world a thread works in
        "Engine.World._fallback",       // the world of threads that have none (workers of the one game world)
        "Engine.PlatformLog._sink",     // where lines go outside any world (start-up, shutdown)
        "Engine.PlatformLog.MessageLogged", // listeners of the process's log (a console, a test collecting warnings)
    ];

    [Fact]
    public void No_static_field_of_the_engine_or_the_game_can_be_assigned_except_the_world_switch_and_the_process_log()
    {
        var found = new[] { typeof(World).Assembly, typeof(GameMode).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !IsGenerated(t))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsInitOnly)
                .Select(f => $"{t.FullName}.{Name(f)}"))
            .Except(Allowed)
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(found.Count == 0,
            $"Keep this state in the world (PerWorld<T> or world.Services) or make it readonly: {string.Join(", ", found)}");
    }

    [Fact]
    public void Every_allowed_field_still_exists()
    {
        var names = new[] { typeof(World), typeof(PlatformLog) }
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Select(f => $"{t.FullName}.{Name(f)}"));
        Assert.Empty(Allowed.Except(names));
    }

    private static bool IsGenerated(Type t)
    {
        for (var type = t; type != null; type = type.DeclaringType)
            if (type.GetCustomAttribute<CompilerGeneratedAttribute>() != null) return true;
        return false;
    }

    // An auto-property's field is named after the property, so the message names what the code says.
    private static string Name(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 1 and var end ? f.Name[1..end] : f.Name;
}
