using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>How a vehicle part is shaped: a block, a wheel turning about x, a barrel along z, or a dome.</summary>
public enum VehiclePartShape { Block, Wheel, Barrel, Dome }

/// <summary>One part of a vehicle model: its shape, centre and extents in vehicle space (x right, y up, z forward).</summary>
public readonly record struct VehiclePart(VehiclePartShape Shape, Vector3 Position, Vector3 Size, Color Color, float Roundness = 0.15f);

/// <summary>A vehicle as built from the renderer's shapes; the 3D model and the grid icon both come from its parts.</summary>
public sealed record VehicleModel(string ID, VehiclePart[] Parts);

/// <summary>
/// The authored vehicles: nine small low-poly models in two pages (wheeled and tracked), their 3D
/// templates ("Vehicle" + ID) and their side-view icons ("VehicleIcon" + ID), and the catalogue that lists
/// them. The jeep, the pickup and the tank are free; the rest are won by the random draw.
/// </summary>
public static class VehicleContent
{
    public const string WHEELED = "Wheeled";
    public const string TRACKED = "Tracked";

    private static readonly Color Tyre = Color.Hex("#3A3740");
    private static readonly Color Glass = Color.Hex("#A9DDF5");
    private static readonly Color Steel = Color.Hex("#8C939C");
    private static readonly Color Tread = Color.Hex("#4A4650");

    public static string TemplateOf(string id) => "Vehicle" + id;
    public static string IconOf(string id) => "VehicleIcon" + id;

    public static readonly VehicleModel[] Wheeled =
    {
        Car("Jeep", Color.Hex("#5FAE55"), 1.7f, 0.5f, cabin: (0.7f, 0.45f, -0.2f)),
        Car("Pickup", Color.Hex("#F58A1F"), 1.9f, 0.45f, cabin: (0.6f, 0.5f, 0.3f), extra: Block(new(0, 0.75f, -0.55f), new(0.95f, 0.18f, 0.7f), Color.Hex("#C2661A"))),
        Car("Van", Color.Hex("#2F86E8"), 1.8f, 0.85f, cabin: (0.25f, 0.3f, 0.7f)),
        Car("Racer", Color.Hex("#E04848"), 1.9f, 0.32f, cabin: (0.55f, 0.3f, -0.15f), extra: Block(new(0, 0.85f, -0.85f), new(1.05f, 0.08f, 0.25f), Color.Hex("#A83232"))),
        Car("Bus", Color.Hex("#FFC93C"), 2.3f, 0.9f, cabin: (1.9f, 0.3f, 0.0f)),
    };

    public static readonly VehicleModel[] Tracked =
    {
        new("Tank", Tracks(1.9f,
            Block(new(0, 0.72f, -0.05f), new(0.9f, 0.35f, 1.4f), Color.Hex("#7A8A4A")),
            new VehiclePart(VehiclePartShape.Dome, new(0, 0.98f, -0.15f), new(0.7f, 0.45f, 0.7f), Color.Hex("#6A7A3E")),
            new VehiclePart(VehiclePartShape.Barrel, new(0, 1.0f, 0.55f), new(0.14f, 0.14f, 0.9f), Color.Hex("#55602F")))),
        new("Digger", Tracks(1.7f,
            Block(new(0, 0.75f, -0.2f), new(0.9f, 0.45f, 1.0f), Color.Hex("#FFC93C")),
            Block(new(0, 1.2f, -0.35f), new(0.6f, 0.45f, 0.55f), Glass),
            Block(new(0, 1.05f, 0.55f), new(0.18f, 0.18f, 0.9f), Color.Hex("#C99A22")))),
        new("Snowcat", Tracks(1.8f,
            Block(new(0, 0.8f, -0.1f), new(0.95f, 0.55f, 1.2f), Color.Hex("#E04848")),
            Block(new(0, 0.92f, 0.35f), new(0.8f, 0.25f, 0.3f), Glass),
            Block(new(0, 0.3f, 1.0f), new(1.2f, 0.4f, 0.1f), Steel))),
        new("Rover", Tracks(1.7f,
            Block(new(0, 0.7f, 0), new(0.9f, 0.3f, 1.3f), Color.Hex("#E8E8EE")),
            new VehiclePart(VehiclePartShape.Dome, new(0, 1.05f, -0.25f), new(0.6f, 0.5f, 0.6f), Color.Hex("#C48CFF")),
            Block(new(0, 1.0f, 0.45f), new(0.08f, 0.5f, 0.08f), Steel))),
    };

    public static IEnumerable<VehicleModel> All => Wheeled.Concat(Tracked);

    private static readonly HashSet<string> Free = new() { "Jeep", "Pickup", "Tank" };

    /// <summary>The catalogue of the models above, one page per kind.</summary>
    public static VehicleCatalogue CreateCatalogue()
    {
        var catalogue = new VehicleCatalogue();
        catalogue.Pages.Add(Page(WHEELED, Wheeled));
        catalogue.Pages.Add(Page(TRACKED, Tracked));
        return catalogue;
    }

    private static VehicleCustomizationData Page(string header, IEnumerable<VehicleModel> models)
    {
        var page = new VehicleCustomizationData { Header = header };
        foreach (var m in models)
            page.Items.Add(new VehicleItemData { ID = m.ID, Sprite = IconOf(m.ID), Template = TemplateOf(m.ID), Enabled = Free.Contains(m.ID) });
        return page;
    }

    /// <summary>Registers every vehicle's model and icon template and the world's catalogue.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var model in All)
        {
            var m = model;
            world.Templates.Register(TemplateOf(m.ID), (w, parent) => BuildModel(w, parent, m));
            world.Templates.Register(IconOf(m.ID), (w, parent) => BuildIcon(w, parent, m));
        }
        VehicleCatalogue.Register(world, CreateCatalogue());
    }

    /// <summary>The 3D model: one mesh per part, about 1.8 units long, standing on y = 0 and facing +z.</summary>
    public static SceneObject BuildModel(World world, Transform? parent, VehicleModel model)
    {
        var root = new SceneObject(world, TemplateOf(model.ID), true, null, parent);
        foreach (var part in model.Parts)
        {
            var obj = new SceneObject(world, part.Shape.ToString(), true, null, root.Transform);
            obj.Transform.LocalPosition = part.Position;
            var mesh = obj.AddComponent<MeshRenderer>();
            mesh.Material = new Material(part.Color, Gloss: part.Shape == VehiclePartShape.Wheel ? 0.1f : 0.5f);
            // Only the body throws a shadow; wheels and trims are too small to show one.
            mesh.CastShadow = part.Shape == VehiclePartShape.Block && part.Size.X > 0.8f;
            switch (part.Shape)
            {
                case VehiclePartShape.Block:
                    mesh.Primitive = part.Roundness > 0.02f ? Primitive.RoundedBox : Primitive.Box;
                    mesh.Roundness = part.Roundness;
                    mesh.Size = part.Size;
                    break;
                case VehiclePartShape.Wheel:
                    mesh.Primitive = Primitive.Cylinder;
                    mesh.Size = new Vector3(part.Size.Y, part.Size.X, part.Size.Z);
                    obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                    break;
                case VehiclePartShape.Barrel:
                    mesh.Primitive = Primitive.Cylinder;
                    mesh.Size = new Vector3(part.Size.X, part.Size.Z, part.Size.Y);
                    obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                    break;
                default:
                    mesh.Primitive = Primitive.Sphere;
                    mesh.Size = part.Size;
                    break;
            }
        }
        return root;
    }

    /// <summary>
    /// The grid icon: the model seen from its left side, each part a flat shape, far parts first, fitted
    /// into the parent's rectangle.
    /// </summary>
    public static SceneObject BuildIcon(World world, Transform? parent, VehicleModel model)
    {
        var root = parent != null ? UiObject.CreateStretched(IconOf(model.ID), parent) : UiObject.Create(IconOf(model.ID));
        var (min, max) = SideBounds(model);
        var extent = max - min;
        // Laid out in a 100 × 100 box scaled to whatever the parent is.
        float scale = 86 / MathF.Max(extent.X, extent.Y);
        var centre = (min + max) / 2;
        foreach (var part in model.Parts.OrderByDescending(p => p.Position.X))
        {
            var (size, shape) = part.Shape switch
            {
                VehiclePartShape.Wheel => (new Vector2(part.Size.Z, part.Size.Y), UiShape.Circle),
                VehiclePartShape.Dome => (new Vector2(part.Size.Z, part.Size.Y), UiShape.Circle),
                VehiclePartShape.Barrel => (new Vector2(part.Size.Z, part.Size.Y), UiShape.RoundedRect),
                _ => (new Vector2(part.Size.Z, part.Size.Y), UiShape.RoundedRect),
            };
            var at = (new Vector2(part.Position.Z, part.Position.Y) - centre) * scale / 100;
            var half = size * scale / 200;
            var obj = UiObject.Create(part.Shape.ToString(), root.Transform, new Vector2(0.5f), Vector2.Zero);
            var rt = obj.GetRectTransform();
            rt.AnchorMin = new Vector2(0.5f + at.X - half.X, 0.5f + at.Y - half.Y);
            rt.AnchorMax = new Vector2(0.5f + at.X + half.X, 0.5f + at.Y + half.Y);
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            var image = obj.AddComponent<Image>();
            image.Shape = shape;
            image.Color = part.Color;
            image.GradientBottom = part.Color * 0.8f;
            image.CornerRadius = shape == UiShape.RoundedRect ? MathF.Min(size.X, size.Y) * scale * 0.25f : 0;
            image.OutlineWidth = 2;
            image.OutlineColor = part.Color * 0.55f;
            image.RaycastTarget = false;
        }
        return root;
    }

    /// <summary>The model's side outline: z across, y up.</summary>
    public static (Vector2 Min, Vector2 Max) SideBounds(VehicleModel model)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in model.Parts)
        {
            var c = new Vector2(p.Position.Z, p.Position.Y);
            var h = new Vector2(p.Size.Z, p.Size.Y) / 2;
            min = Vector2.Min(min, c - h);
            max = Vector2.Max(max, c + h);
        }
        return (min, max);
    }

    private static VehiclePart Block(Vector3 at, Vector3 size, Color color) => new(VehiclePartShape.Block, at, size, color);

    // A body on four wheels, a glass cabin (length, height, offset along z) and an optional trim.
    private static VehicleModel Car(string id, Color color, float length, float height, (float Length, float Height, float Z) cabin, VehiclePart? extra = null)
    {
        const float wheel = 0.5f, width = 1.0f, clearance = 0.22f;
        float bodyY = clearance + height / 2;
        var parts = new List<VehiclePart>
        {
            Block(new(0, bodyY, 0), new(width, height, length), color),
            Block(new(0, clearance + height + cabin.Height / 2 - 0.02f, cabin.Z), new(width * 0.86f, cabin.Height, cabin.Length), Glass),
        };
        if (extra is { } e) parts.Add(e);
        float axle = length / 2 - wheel * 0.65f;
        foreach (var z in new[] { axle, -axle })
            foreach (var x in new[] { -width / 2, width / 2 })
                parts.Add(new VehiclePart(VehiclePartShape.Wheel, new(x, wheel / 2, z), new(0.22f, wheel, wheel), Tyre));
        return new VehicleModel(id, parts.ToArray());
    }

    // Two tracks and what rides on them.
    private static VehiclePart[] Tracks(float length, params VehiclePart[] top)
    {
        var parts = new List<VehiclePart>(top);
        foreach (var x in new[] { -0.5f, 0.5f })
            parts.Add(new VehiclePart(VehiclePartShape.Block, new(x, 0.27f, 0), new(0.32f, 0.54f, length), Tread, 0.45f));
        return parts.ToArray();
    }
}
