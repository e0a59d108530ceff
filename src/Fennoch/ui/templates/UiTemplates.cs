using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace Velm.UI;

/// <summary>
/// Marks a static builder <c>SceneObject Build(World world, Transform? parent)</c> as the object template
/// of a UI piece. The template is named after the class (<c>[UiTemplate(typeof(PausePopupView))]</c> gives
/// "PausePopupView"), which is how the popup manager and the screens load it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class UiTemplateAttribute : Attribute
{
    public UiTemplateAttribute(Type type)
    {
        Type = type ?? throw new ArgumentNullException(nameof(type));
        Name = type.Name;
    }

    /// <summary>For a template that is not named after a class.</summary>
    public UiTemplateAttribute(string name)
    {
        Name = string.IsNullOrWhiteSpace(name) ? throw new ArgumentException("A template needs a name.", nameof(name)) : name;
    }

    public string Name { get; }
    public Type? Type { get; }
}

/// <summary>
/// Finds the UI templates of an assembly (every <see cref="UiTemplateAttribute"/> builder) and registers
/// them with a world. A new popup contributes its template by marking its builder; nothing here changes.
/// </summary>
public static class UiTemplates
{
    public readonly record struct Entry(string Name, Type? Type, MethodInfo Method, Func<World, Transform?, SceneObject> Build);

    // Scanned once per assembly, by whoever asks first; others wait for that scan rather than repeat it.
    private static readonly ConcurrentDictionary<Assembly, Lazy<Entry[]>> Found = new();
    private static readonly ConditionalWeakTable<World, object> Registered = new();

    /// <summary>The game's own templates.</summary>
    public static Assembly GameAssembly => typeof(UiTemplates).Assembly;

    /// <summary>Registers every template of the assemblies (the game's when none are given), replacing same-named ones.</summary>
    public static int Register(World world, params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(world);
        int n = 0;
        foreach (var entry in Discover(assemblies))
        {
            world.Templates.Register(entry.Name, entry.Build);
            n++;
        }
        if (assemblies.Length == 0 || assemblies.Contains(GameAssembly)) Registered.AddOrUpdate(world, true);
        return n;
    }

    /// <summary>Registers the game's templates once per world, leaving names that are already taken alone.</summary>
    public static void EnsureRegistered(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Registered.TryGetValue(world, out _)) return;
        foreach (var entry in Discover(GameAssembly))
        {
            if (!world.Templates.Has(entry.Name)) world.Templates.Register(entry.Name, entry.Build);
        }
        Registered.AddOrUpdate(world, true);
    }

    /// <summary>
    /// Scans the game's templates on a worker thread, so that the reflection is done while the program
    /// starts; the first world to register them then finds the work done or waits for its end.
    /// </summary>
    public static Task ScanAhead() => Task.Run(() => { _ = ScanOf(GameAssembly); });

    private static Entry[] ScanOf(Assembly assembly) => Found.GetOrAdd(assembly, static a => new Lazy<Entry[]>(() => Scan(a))).Value;

    /// <summary>The templates of the assemblies, checked: each builder has the right shape and each name is used once.</summary>
    public static IReadOnlyList<Entry> Discover(params Assembly[] assemblies)
    {
        if (assemblies.Length == 0) assemblies = [GameAssembly];
        var all = new List<Entry>();
        foreach (var a in assemblies.Distinct()) all.AddRange(ScanOf(a));
        var seen = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in all)
        {
            if (seen.TryGetValue(e.Name, out var other))
                throw new InvalidOperationException($"Two UI templates are named '{e.Name}': {Describe(other.Method)} and {Describe(e.Method)}.");
            seen.Add(e.Name, e);
        }
        return all;
    }

    private static Entry[] Scan(Assembly assembly)
    {
        var list = new List<Entry>();
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            // Closures and iterators the compiler made hold no static builders, and there are many of them.
            if (type.Name.StartsWith('<')) continue;
            foreach (var method in type.GetMethods(flags))
            {
                if (!method.IsDefined(typeof(UiTemplateAttribute), inherit: true)) continue;
                foreach (var attribute in method.GetCustomAttributes<UiTemplateAttribute>())
                {
                    Check(method);
                    list.Add(new Entry(attribute.Name, attribute.Type, method, method.CreateDelegate<Func<World, Transform?, SceneObject>>()));
                }
            }
        }
        return list.ToArray();
    }

    private static void Check(MethodInfo m)
    {
        var p = m.GetParameters();
        bool ok = m.ReturnType == typeof(SceneObject) && !m.IsGenericMethodDefinition && p.Length == 2
                  && p[0].ParameterType == typeof(World) && p[1].ParameterType == typeof(Transform);
        if (!ok)
            throw new InvalidOperationException(
                $"UI template builder {Describe(m)} must be declared 'static SceneObject {m.Name}(World world, Transform? parent)'.");
    }

    private static string Describe(MethodInfo m) => $"{m.DeclaringType?.FullName}.{m.Name}";
}
