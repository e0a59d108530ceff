using System.Numerics;

namespace Engine;

/// <summary>Draws the world; implemented by a backend (or absent when headless).</summary>
public interface IRenderer
{
    void Render(World world);
}

/// <summary>The low-poly shapes the renderer uploads once and draws instanced.</summary>
public enum Primitive { Box, RoundedBox, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>Surface look of a mesh: base colour, a little emission for highlights, and how shiny it is.</summary>
public record struct Material(Color Color, float Emission = 0f, float Gloss = 0.3f)
{
    public static Material Of(Color c) => new(c);
}

/// <summary>
/// One piece of a <see cref="Model"/>: a primitive of unit size placed by its transform, in its own look.
/// <paramref name="Tint"/> is how far its colour gives way to the renderer's <see cref="MeshRenderer.Tint"/>
/// (0 keeps its own, 1 takes the tint; beyond those it is clamped), so one model serves every colour of a figure.
/// </summary>
public readonly record struct ModelPart(Primitive Primitive, Matrix4x4 Transform, Material Material, float Roundness = 0.2f, float Tint = 0f)
{
    /// <summary>The part's colour under a renderer tinted <paramref name="tint"/>.</summary>
    public Color ColorUnder(Color tint) => Tint <= 0 ? Material.Color : Color.Lerp(Material.Color, tint, Tint) with { A = Material.Color.A };
}

/// <summary>
/// Rigid parts that always move together, which a backend bakes once into one mesh with the parts' colours,
/// shine and glow in its vertices, so a figure of many parts costs one instance. Share one model between
/// every object that looks alike; a model is never changed after it is made.
/// </summary>
public sealed class Model
{
    public Model(string name, IReadOnlyList<ModelPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count == 0) throw new ArgumentException($"The model '{name}' has no parts.", nameof(parts));
        Name = name;
        Parts = parts.ToArray();
    }

    public string Name { get; }
    public IReadOnlyList<ModelPart> Parts { get; }

    public override string ToString() => $"Model {Name} ({Parts.Count} parts)";
}

/// <summary>Gathers the parts of a <see cref="Model"/> in the space of the object that will show it.</summary>
public sealed class ModelBuilder(string name)
{
    private readonly List<ModelPart> _parts = new();

    /// <summary>
    /// Adds a primitive of <paramref name="size"/>, turned by <paramref name="rotation"/> and placed at <paramref name="position"/>;
    /// <paramref name="tint"/> is how far its colour gives way to the renderer's tint.
    /// </summary>
    public ModelBuilder Add(Primitive primitive, Vector3 size, Material material, Vector3 position, Quaternion? rotation = null, float roundness = 0.2f, float tint = 0f)
    {
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
        _parts.Add(new ModelPart(primitive, m, material, roundness, tint));
        return this;
    }

    public Model Build() => new(name, _parts);
}

/// <summary>
/// A soft round shadow on the ground under its object, one instance where a figure of many parts would
/// otherwise cast one shadow per part. It follows the object's position and horizontal scale.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius at scale 1, in world units.</summary>
    public float Radius { get; set; } = 0.5f;
    /// <summary>Height of the caster's middle: the blob falls that far along the light from under the object.</summary>
    public float Height { get; set; }
    /// <summary>World height of the surface the blob lies on (a track above the ground); null for the renderer's shadow plane.</summary>
    public float? Ground { get; set; }

    internal override void EngineEnabled() => World.Renderables.Blobs.Add(this);
    internal override void EngineDisabled() => World.Renderables.Blobs.Remove(this);
}

/// <summary>Draws a primitive with the object's transform (unit size: 1 × 1 × 1 centred on the origin), or a <see cref="Model"/>.</summary>
public sealed class MeshRenderer : Component
{
    public Primitive Primitive { get; set; } = Primitive.Box;
    /// <summary>
    /// Drawn instead of the primitive when set. <see cref="Size"/> and <see cref="Offset"/> still apply, the
    /// colour multiplies the parts' own, and the <see cref="Overlay"/> is mixed over them.
    /// </summary>
    public Model? Model { get; set; }
    /// <summary>A colour mixed over everything the renderer shows, by its alpha (0: none).</summary>
    public Color Overlay { get; set; } = Color.Clear;
    /// <summary>The colour a model's tinted parts take, each by its <see cref="ModelPart.Tint"/> (alpha unused).</summary>
    public Color Tint { get; set; } = Color.White;
    public Material Material { get; set; } = Material.Of(Color.White);
    public Color Color { get => Material.Color; set => Material = Material with { Color = value }; }
    /// <summary>Extra local offset and size of the mesh inside its object.</summary>
    public Vector3 Offset { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    /// <summary>Corner roundness of a rounded box, 0..0.5 of its smallest side.</summary>
    public float Roundness { get; set; } = 0.2f;
    public bool CastShadow { get; set; } = true;

    /// <summary>The colour the renderer shows for a surface of colour <paramref name="own"/> (a model part's, or white).</summary>
    public Color Shows(Color own)
    {
        var c = own * Color;
        return Overlay.A <= 0 ? c : Color.Lerp(c, Overlay, Overlay.A) with { A = c.A };
    }

    /// <summary>The colour the renderer shows for a part of its model.</summary>
    public Color Shows(in ModelPart part) => Shows(part.ColorUnder(Tint));

    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;

    // The backend's own note of how this renderer last looked, how many frames running it has looked so,
    // and which of its pictures of still surfaces holds it.
    internal ulong DrawnAs;
    internal int SteadyFrames;
    internal int StillPicture;

    internal override void EngineEnabled() => World.Renderables.Meshes.Add(this);
    internal override void EngineDisabled() => World.Renderables.Meshes.Remove(this);
}

/// <summary>Text drawn in the 3D scene, facing the camera or fixed to its object.</summary>
public sealed class Label3D : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Color Outline { get; set; } = new(0, 0, 0, 0.6f);
    /// <summary>Height of a line in world units.</summary>
    public float Size { get; set; } = 0.5f;
    public bool Billboard { get; set; } = true;
    /// <summary>An icon drawn after the text, one line high (billboard labels only).</summary>
    public UI.UiIcon Icon { get; set; }

    internal override void EngineEnabled() => World.Renderables.Labels.Add(this);
    internal override void EngineDisabled() => World.Renderables.Labels.Remove(this);
}

/// <summary>What the backend draws; components add and remove themselves as they are enabled and disabled.</summary>
public sealed class RenderRegistry
{
    public HashSetList<MeshRenderer> Meshes { get; } = new();
    public HashSetList<Label3D> Labels { get; } = new();
    public HashSetList<ParticleSystem> Particles { get; } = new();
    public HashSetList<BlobShadow> Blobs { get; } = new();
    public Color Background { get; set; } = new(0.53f, 0.75f, 0.92f);
    public Color AmbientLight { get; set; } = new(0.45f, 0.48f, 0.55f);
    public Color SunLight { get; set; } = new(1f, 0.96f, 0.9f);
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
}

/// <summary>A list with O(1) add, remove and membership; order is not kept on removal.</summary>
public sealed class HashSetList<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];
    public bool Contains(T item) => _index.ContainsKey(item);

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out var i)) return;
        var last = _items.Count - 1;
        if (i != last) { var moved = _items[last]; _items[i] = moved; _index[moved] = i; }
        _items.RemoveAt(last);
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}
