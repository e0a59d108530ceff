using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>
/// The authored board: one jelly box template per colour and the placed box factory. Each colour also
/// carries its own symbol on the top face, so the board reads without telling the colours apart.
/// </summary>
public static class BoardContent
{
    /// <summary>Side of a box; cells are 3 apart, so neighbours keep a small gap.</summary>
    public const float BOX_SIZE = 2.6f;

    private const float SYMBOL_HEIGHT = 0.12f;

    public static readonly IReadOnlyDictionary<ColorType, Color> Colors = new Dictionary<ColorType, Color>
    {
        [ColorType.Yellow] = Color.Hex("#FFD23F"),
        [ColorType.Blue] = Color.Hex("#3FA7FF"),
        [ColorType.Pink] = Color.Hex("#FF6FB5"),
        [ColorType.Orange] = Color.Hex("#FF8A3D"),
        [ColorType.Green] = Color.Hex("#5CD65C"),
    };

    private static readonly Color IconGold = Color.Hex("#FFE066");

    /// <summary>The box templates in draw order: draw i gives colour i, so this order fixes every board.</summary>
    public static readonly IReadOnlyList<BoxTemplate> BoxTemplates =
        Enum.GetValues<ColorType>().Select(t => new BoxTemplate(t, TemplateName(t))).ToArray();

    public static string TemplateName(ColorType type) => type + "Box";

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var template in BoxTemplates)
        {
            var type = template.Type;
            world.Templates.Register(template.Name, (w, parent) => BuildBox(w, parent, type));
        }
    }

    /// <summary>The box factory with the five templates, at the place that a four-row board takes.</summary>
    public static BoxManager BuildBoard(World world, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        using (world.Defer())
        {
            var obj = new SceneObject(world, "BoxManager", true, null, parent);
            obj.Transform.LocalPosition = new Vector3(0, 0, BoxManager.ROW4_Z);
            var manager = obj.AddComponent<BoxManager>();
            manager.BoxTemplates = BoxTemplates;
            return manager;
        }
    }

    private static SceneObject BuildBox(World world, Transform? parent, ColorType type)
    {
        var colour = Colors[type];
        var root = new SceneObject(world, TemplateName(type), true, null, parent);
        root.Layer = Box.LAYER;

        // The box stands on its cell: its origin is the bottom, so squash and shrink sink to the floor.
        var body = root.AddComponent<MeshRenderer>();
        body.Primitive = Primitive.RoundedBox;
        body.Roundness = 0.28f;
        body.Size = new Vector3(BOX_SIZE);
        body.Offset = new Vector3(0, BOX_SIZE / 2, 0);
        body.Material = new Material(colour, Emission: 0.04f, Gloss: 0.65f);

        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(BOX_SIZE);
        collider.Center = new Vector3(0, BOX_SIZE / 2, 0);

        BuildSymbol(world, root.Transform, type, colour);
        var (icon, sprites) = BuildIcon(world, root.Transform);

        var box = root.AddComponent<DefaultBox>();
        box.Type = type;
        box.Icon = icon;
        box.Sprites = sprites;
        root.AddComponent<ElasticBoxAnimate>();
        return root;
    }

    private static void BuildSymbol(World world, Transform parent, ColorType type, Color colour)
    {
        var ink = new Material(colour * 0.5f, Gloss: 0.4f);
        var top = BOX_SIZE + SYMBOL_HEIGHT / 2;
        var symbol = new SceneObject(world, "Symbol", true, null, parent);
        symbol.Transform.LocalPosition = new Vector3(0, top, 0);

        switch (type)
        {
            case ColorType.Yellow: // a dot
                Part(world, symbol.Transform, Primitive.Sphere, new Vector3(0.95f, SYMBOL_HEIGHT * 2, 0.95f), ink);
                break;
            case ColorType.Blue: // a diamond
                Part(world, symbol.Transform, Primitive.Box, new Vector3(0.85f, SYMBOL_HEIGHT, 0.85f), ink, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
                break;
            case ColorType.Pink: // a triangle: a cone lying flat, its tip away from the player
                Part(world, symbol.Transform, Primitive.Cone, new Vector3(1.2f, 1.1f, SYMBOL_HEIGHT * 2), ink, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                break;
            case ColorType.Orange: // a ring: a disc with the box colour in its middle
                Part(world, symbol.Transform, Primitive.Cylinder, new Vector3(1.25f, SYMBOL_HEIGHT, 1.25f), ink);
                Part(world, symbol.Transform, Primitive.Cylinder, new Vector3(0.7f, SYMBOL_HEIGHT, 0.7f), new Material(colour, Gloss: 0.65f), position: new Vector3(0, 0.02f, 0));
                break;
            case ColorType.Green: // a bar across
                Part(world, symbol.Transform, Primitive.Capsule, new Vector3(0.5f, 1.7f, 1.5f), ink, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "No symbol for this colour.");
        }
    }

    private static void Part(World world, Transform parent, Primitive primitive, Vector3 size, Material material, Quaternion? rotation = null, Vector3 position = default)
    {
        var obj = new SceneObject(world, primitive.ToString(), true, null, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Primitive = primitive;
        mesh.Size = size;
        mesh.Material = material;
        mesh.CastShadow = false;
    }

    /// <summary>The match-size icon above the box: one star for power 1, two for power 2.</summary>
    private static (SceneObject Icon, List<SceneObject> Sprites) BuildIcon(World world, Transform parent)
    {
        var icon = new SceneObject(world, "Icon", true, null, parent);
        icon.Transform.LocalPosition = new Vector3(0, BOX_SIZE + 0.9f, 0);
        var sprites = new List<SceneObject>();
        foreach (var text in new[] { "★", "★★" })
        {
            var image = new SceneObject(world, "Power" + text.Length, true, null, icon.Transform);
            var label = image.AddComponent<Label3D>();
            label.Text = text;
            label.Size = 1.1f;
            label.Color = IconGold;
            label.Outline = new Color(0.45f, 0.25f, 0f, 0.9f);
            sprites.Add(image);
        }
        return (icon, sprites);
    }
}
