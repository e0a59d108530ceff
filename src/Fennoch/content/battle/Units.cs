using System.Numerics;
using Engine;
using Velm.Tweener;

namespace Velm.Fennoch;

/// <summary>
/// The authored soldiers: a hero and an enemy template for each colour and power. A soldier is a capsule
/// body and a sphere head in its colour (enemies a darker shade) with its colour's symbol on the chest and
/// a sword; power 1 adds a shield, power 2 a helmet with a crest, and each power is bigger than the last.
/// </summary>
public static partial class BattleContent
{
    public const int POWERS = UnitsData.POWERS;

    private const float BODY_HEIGHT = 1.2f;
    private const float BODY_WIDTH = 0.7f;
    private const float HEAD_SIZE = 0.55f;
    private const float ENEMY_SHADE = 0.62f;
    private const float TRACK_TOP = 0.06f;

    public static string HeroTemplate(ColorType type, int power) => $"Hero{type}{power}";
    public static string EnemyTemplate(ColorType type, int power) => $"Enemy{type}{power}";

    /// <summary>The hero templates of every colour, for the unit factory.</summary>
    public static List<CharacterData> HeroDatas() =>
        Enum.GetValues<ColorType>().Select(t => new CharacterData(t, Enumerable.Range(0, POWERS).Select(p => HeroTemplate(t, p)).ToArray())).ToList();

    public static List<CharacterData> EnemyDatas() =>
        Enum.GetValues<ColorType>().Select(t => new CharacterData(t, Enumerable.Range(0, POWERS).Select(p => EnemyTemplate(t, p)).ToArray())).ToList();

    /// <summary>Registers the 30 soldier templates with the values of the "UnitsData" asset.</summary>
    public static UnitsData RegisterUnits(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var data = UnitsData.Load(world.Assets);
        var controller = CreateUnitController();
        foreach (var type in Enum.GetValues<ColorType>())
            for (int power = 0; power < POWERS; power++)
            {
                var (t, p) = (type, power);
                world.Templates.Register(HeroTemplate(t, p), (w, parent) => BuildUnit(w, parent, data, controller, t, p, hero: true));
                world.Templates.Register(EnemyTemplate(t, p), (w, parent) => BuildUnit(w, parent, data, controller, t, p, hero: false));
            }
        return data;
    }

    /// <summary>Idle, run and fight, and three idle variations that play once and return to idle.</summary>
    public static AnimatorController CreateUnitController()
    {
        var c = new AnimatorController("Soldier");
        c.AddFloat(AgentMovement.SPEED).AddBool(AgentMovement.IS_RUNNING).AddBool(AgentMovement.IS_FIGHTING);
        var idle = c.AddState(UnitPose.IDLE, 1.5f);
        idle.AddBehaviour<AutoIdleBehaviour>();
        var run = c.AddState(UnitPose.RUN, 0.6f);
        var fight = c.AddState(UnitPose.FIGHT, 0.5f);
        c.DefaultState = idle;

        c.AddTransition(idle, fight).When(AnimatorCondition.True(AgentMovement.IS_FIGHTING));
        c.AddTransition(idle, run).When(AnimatorCondition.True(AgentMovement.IS_RUNNING));
        c.AddTransition(run, fight).When(AnimatorCondition.True(AgentMovement.IS_FIGHTING));
        c.AddTransition(run, idle).When(AnimatorCondition.False(AgentMovement.IS_RUNNING));
        c.AddTransition(fight, run).When(AnimatorCondition.False(AgentMovement.IS_FIGHTING)).When(AnimatorCondition.True(AgentMovement.IS_RUNNING));
        c.AddTransition(fight, idle).When(AnimatorCondition.False(AgentMovement.IS_FIGHTING)).When(AnimatorCondition.False(AgentMovement.IS_RUNNING));

        foreach (var (name, length) in new[] { (UnitPose.IDLE2, 1.6f), (UnitPose.IDLE3, 0.8f), (UnitPose.IDLE4, 1.2f) })
        {
            c.AddTrigger(name);
            var variation = c.AddState(name, length, loop: false);
            c.AddTransition(idle, variation).When(AnimatorCondition.Trigger(name));
            c.AddTransition(variation, fight).When(AnimatorCondition.True(AgentMovement.IS_FIGHTING));
            c.AddTransition(variation, run).When(AnimatorCondition.True(AgentMovement.IS_RUNNING));
            c.AddTransition(variation, idle).WithExitTime(1f);
        }
        return c;
    }

    private static SceneObject BuildUnit(World world, Transform? parent, UnitsData data, AnimatorController controller, ColorType type, int power, bool hero)
    {
        var scale = data.Scale[power];
        var root = new SceneObject(world, hero ? HeroTemplate(type, power) : EnemyTemplate(type, power), true, null, parent);
        root.Layer = hero ? Layers.Hero : Layers.Enemy;

        var body = root.AddComponent<SphereCollider>();
        body.IsTrigger = true;
        body.Radius = data.BodyRadius * scale;
        body.Center = new Vector3(0, BODY_HEIGHT * 0.5f * scale, 0);

        var agent = root.AddComponent<NavAgent>();
        agent.Radius = data.AgentRadius * scale;
        agent.StoppingDistance = data.StoppingDistance;
        agent.Acceleration = data.Acceleration;
        agent.AngularSpeed = data.AngularSpeed;
        agent.Speed = 0;

        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        root.AddComponent<AgentMovement>();

        var areaObject = new SceneObject(world, "Area", true, null, root.Transform) { Layer = hero ? Layers.HeroArea : Layers.EnemyArea };
        var areaCollider = areaObject.AddComponent<SphereCollider>();
        areaCollider.IsTrigger = true;
        areaCollider.Radius = data.AreaRadius;
        areaCollider.Center = body.Center;
        var area = areaObject.AddComponent<Trigger>();
        area.Mask = hero ? Layers.ENEMY_MASK : Layers.HERO_MASK;

        var colour = BoardContent.Colors[type];
        if (!hero) colour *= ENEMY_SHADE;
        var figure = BuildFigure(world, root.Transform, type, colour, power, hero);
        figure.Figure.LocalScale = new Vector3(scale);

        var pose = root.AddComponent<UnitPose>();
        pose.Pose = figure.Pose;
        pose.Head = figure.Head;
        pose.Arm = figure.Arm;

        Player player;
        if (hero)
        {
            var tweener = figure.Figure.SceneObject.AddComponent<ScaleTweener>();
            tweener.To = new Vector3(scale * 0.2f);
            tweener.From = new Vector3(scale);
            tweener.Duration = 0.35f;
            tweener.Ease = Ease.OutBack;
            tweener.LoopType = LoopType.Restart;
            var h = root.AddComponent<Hero>();
            h.ScaleTweener = tweener;
            player = h;
        }
        else player = root.AddComponent<Enemy>();
        player.Type = type;
        player.StartHealth = (hero ? data.HeroHealth : data.EnemyHealth)[power];
        player.SpeedFactor = (hero ? data.HeroSpeed : data.EnemySpeed)[power];
        player.Mask = hero ? Layers.ENEMY_MASK : Layers.HERO_MASK;
        player.Area = area;
        return root;
    }

    private readonly record struct FigureParts(Transform Figure, Transform Pose, Transform Head, Transform Arm);

    /// <summary>
    /// The rigid groups of one kind of soldier, each drawn as one mesh: body, chest symbol, head and sword arm.
    /// Only the symbol depends on the colour: every other part takes the soldier's colour from its renderer's
    /// tint, so soldiers of all colours share one mesh (and one draw) per group.
    /// </summary>
    private sealed record FigureModels(Model Body, Model Symbol, Model Head, Model Arm);

    // One set per power and side, one symbol per colour and side, shared by every soldier of them (a model never
    // changes once made).
    private static readonly Dictionary<(int, bool), (Model Body, Model Head, Model Arm)> _models = new();
    private static readonly Dictionary<(ColorType, bool), Model> _symbols = new();

    // A part in the soldier's colour lightened towards white, darkened towards black, or as it is.
    private static Material Cloth => new(Color.White, Emission: 0.03f, Gloss: 0.45f);
    private static Material Light => new(Color.White, Gloss: 0.5f);
    private static Material Dark => new(Color.Black, Gloss: 0.3f);
    private static float LightTint(bool hero) => hero ? 0.55f : 0.75f;
    private const float DARK_TINT = 0.45f;

    private static FigureModels ModelsOf(ColorType type, int power, bool hero)
    {
        lock (_models)
        {
            if (!_models.TryGetValue((power, hero), out var models)) _models.Add((power, hero), models = BuildModels(power, hero));
            if (!_symbols.TryGetValue((type, hero), out var symbol)) _symbols.Add((type, hero), symbol = BuildSymbol(type, hero));
            return new FigureModels(models.Body, symbol, models.Head, models.Arm);
        }
    }

    private static (Model Body, Model Head, Model Arm) BuildModels(int power, bool hero)
    {
        string name = (hero ? "Hero" : "Enemy") + power;
        var metal = new Material(hero ? Color.Hex("#D8DEE6") : Color.Hex("#7A808A"), Gloss: 0.9f);
        float light = LightTint(hero);

        var body = new ModelBuilder(name + ".Body")
            .Add(Primitive.Capsule, new Vector3(BODY_WIDTH, BODY_HEIGHT, BODY_WIDTH * 0.85f), Cloth, new Vector3(0, BODY_HEIGHT / 2, 0), tint: 1);
        if (power >= 1)
        {
            var at = new Vector3(-BODY_WIDTH * 0.58f, BODY_HEIGHT * 0.5f, 0.08f);
            var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            body.Add(Primitive.Cylinder, new Vector3(0.6f, 0.08f, 0.6f), metal, at, upright)
                .Add(Primitive.Cylinder, new Vector3(0.32f, 0.12f, 0.32f), Cloth, at, upright, tint: 1);
        }

        // Eyes show which way the soldier faces.
        var head = new ModelBuilder(name + ".Head")
            .Add(Primitive.Sphere, new Vector3(HEAD_SIZE), Light, Vector3.Zero, tint: light)
            .Add(Primitive.Sphere, new Vector3(0.08f), Dark, new Vector3(-0.11f, 0.04f, HEAD_SIZE * 0.45f), tint: DARK_TINT)
            .Add(Primitive.Sphere, new Vector3(0.08f), Dark, new Vector3(0.11f, 0.04f, HEAD_SIZE * 0.45f), tint: DARK_TINT);
        if (power >= 2)
            head.Add(Primitive.Sphere, new Vector3(HEAD_SIZE * 1.08f, HEAD_SIZE * 0.7f, HEAD_SIZE * 1.08f), metal, new Vector3(0, HEAD_SIZE * 0.18f, -0.02f))
                .Add(Primitive.Cone, new Vector3(0.16f, 0.42f, 0.5f), Cloth, new Vector3(0, HEAD_SIZE * 0.62f, -0.05f), tint: 1);

        var arm = new ModelBuilder(name + ".Arm")
            .Add(Primitive.Sphere, new Vector3(0.2f), Light, new Vector3(0, -0.38f, 0.05f), tint: light)
            .Add(Primitive.Box, new Vector3(0.07f, 0.08f, 0.75f), metal, new Vector3(0, -0.38f, 0.42f))
            .Add(Primitive.Box, new Vector3(0.26f, 0.06f, 0.06f), Dark, new Vector3(0, -0.38f, 0.08f), tint: DARK_TINT);
        return (body.Build(), head.Build(), arm.Build());
    }

    private static Model BuildSymbol(ColorType type, bool hero)
    {
        var symbol = new ModelBuilder((hero ? "Hero" : "Enemy") + type + ".Symbol");
        // A hero's symbol glows white; an enemy's is a deep shade of its colour.
        ChestSymbol(symbol, type, new Material(hero ? Color.White : Color.Black, Emission: hero ? 0.1f : 0f, Gloss: 0.3f), hero ? 0 : 0.35f);
        return symbol.Build();
    }

    private static FigureParts BuildFigure(World world, Transform parent, ColorType type, Color colour, int power, bool hero)
    {
        var models = ModelsOf(type, power, hero);
        var figure = new SceneObject(world, "Figure", true, null, parent).Transform;
        // One soft shadow for the whole soldier instead of one per part.
        var shadow = figure.SceneObject.AddComponent<BlobShadow>();
        shadow.Radius = BODY_WIDTH * 0.62f;
        shadow.Height = BODY_HEIGHT * 0.5f;
        // Soldiers march on the tracks, whose tops (dashes included) stand this high.
        shadow.Ground = TRACK_TOP;
        var pose = new SceneObject(world, "Pose", true, null, figure).Transform;
        Model(world, pose, "Body", models.Body, colour, Vector3.Zero);
        // The symbol sits on the chest, where its own small mesh is placed and sized on screen.
        Model(world, pose, "Symbol", models.Symbol, colour, new Vector3(0, BODY_HEIGHT * 0.58f, BODY_WIDTH * 0.42f));
        var head = Model(world, pose, "Head", models.Head, colour, new Vector3(0, BODY_HEIGHT + HEAD_SIZE * 0.35f, 0));
        var arm = Model(world, pose, "Arm", models.Arm, colour, new Vector3(BODY_WIDTH * 0.55f, BODY_HEIGHT * 0.72f, 0));
        return new FigureParts(figure, pose, head, arm);
    }

    private static Transform Model(World world, Transform parent, string name, Model model, Color colour, Vector3 position)
    {
        var obj = new SceneObject(world, name, true, null, parent);
        obj.Transform.LocalPosition = position;
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Model = model;
        mesh.Tint = colour;
        mesh.CastShadow = false;
        return obj.Transform;
    }

    // The colour's symbol for the chest, as on the boxes: dot, diamond, triangle, ring, bar.
    private static void ChestSymbol(ModelBuilder symbol, ColorType type, Material ink, float inkTint)
    {
        const float depth = 0.05f;
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        switch (type)
        {
            case ColorType.Yellow:
                symbol.Add(Primitive.Sphere, new Vector3(0.24f, 0.24f, depth * 2), ink, Vector3.Zero, tint: inkTint);
                break;
            case ColorType.Blue:
                symbol.Add(Primitive.Box, new Vector3(0.2f, 0.2f, depth), ink, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4), tint: inkTint);
                break;
            case ColorType.Pink:
                symbol.Add(Primitive.Cone, new Vector3(0.3f, 0.28f, depth * 2), ink, Vector3.Zero, tint: inkTint);
                break;
            case ColorType.Orange:
                symbol.Add(Primitive.Cylinder, new Vector3(0.3f, depth, 0.3f), ink, Vector3.Zero, facing, tint: inkTint)
                    .Add(Primitive.Cylinder, new Vector3(0.15f, depth, 0.15f), Cloth, new Vector3(0, 0, 0.012f), facing, tint: 1);
                break;
            case ColorType.Green:
                symbol.Add(Primitive.Box, new Vector3(0.34f, 0.1f, depth), ink, Vector3.Zero, tint: inkTint);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "No symbol for this colour.");
        }
    }

    private static Transform Mesh(World world, Transform parent, string name, Primitive primitive, Vector3 size, Material material, Vector3 position)
    {
        var obj = new SceneObject(world, name, true, null, parent);
        obj.Transform.LocalPosition = position;
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Primitive = primitive;
        mesh.Size = size;
        mesh.Material = material;
        return obj.Transform;
    }
}
