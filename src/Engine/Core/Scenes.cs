using System.Text.Json;

namespace Engine;

/// <summary>Scenes by build index; each is a builder that authors its objects into the world.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, (string Name, Action<World> Build)> _scenes = new();

    internal SceneManager(World world) { _world = world; }

    public int ActiveIndex { get; private set; } = -1;
    public string ActiveName => _scenes.TryGetValue(ActiveIndex, out var s) ? s.Name : "";
    /// <summary>Raised after a scene has been built.</summary>
    public event Action<int>? Loaded;

    public void Register(int buildIndex, string name, Action<World> build) => _scenes[buildIndex] = (name, build);
    public bool Has(int buildIndex) => _scenes.ContainsKey(buildIndex);

    /// <summary>Replaces the scene at the end of this frame; objects kept across loads survive.</summary>
    public void Load(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene has build index {buildIndex}.");
        _world.RequestScene(buildIndex);
    }

    /// <summary>Replaces the scene at once (start-up, tests).</summary>
    public void LoadNow(int buildIndex)
    {
        if (!_scenes.TryGetValue(buildIndex, out var scene)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene has build index {buildIndex}.");
        _world.ClearScene(false);
        ActiveIndex = buildIndex;
        using (_world.Defer()) scene.Build(_world);
        Loaded?.Invoke(buildIndex);
    }
}

/// <summary>Object templates: named builders that make a fresh object tree with its authored values.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<World, Transform?, SceneObject>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Func<World, Transform?, SceneObject> build) => _builders[name] = build;
    public bool Has(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;

    internal SceneObject Build(World world, string name, Transform? parent)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new KeyNotFoundException($"No object template named '{name}'.");
        return build(world, parent);
    }
}

/// <summary>Data assets: JSON files under the resources folder, loaded by name.</summary>
public sealed class AssetStore
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public AssetStore(string root) { Root = root; }

    public string Root { get; set; }

    public string PathOf(string name, string extension = ".json") =>
        Path.Combine(Root, name.Replace('/', Path.DirectorySeparatorChar) + extension);

    public bool Exists(string name, string extension = ".json") => File.Exists(PathOf(name, extension));

    public string? LoadText(string name, string extension = ".json")
    {
        var p = PathOf(name, extension);
        return File.Exists(p) ? File.ReadAllText(p) : null;
    }

    /// <summary>Loads a record; null when the asset does not exist. Malformed JSON throws with the file name.</summary>
    public T? LoadJson<T>(string name) where T : class
    {
        var text = LoadText(name);
        if (text == null) return null;
        try { return JsonSerializer.Deserialize<T>(text, Options); }
        catch (JsonException e) { throw new InvalidDataException($"{PathOf(name)}: {e.Message}", e); }
    }
}
