using System.Numerics;
using Engine;
using Velm.Tweener;

namespace Velm.Fennoch;

/// <summary>Keeps the board's tray under the board: its far edge stays put, its near edge follows the rows.</summary>
public sealed class BoardTray : Component
{
    // The far row always ends here; a box factory with more rows sits nearer the player.
    public const float FAR_EDGE = 1.6f;

    private BoxManager? _board;
    private float _placedFor = float.NaN;

    protected override void OnLateUpdate()
    {
        if (_board is not { IsAlive: true }) _board = World.FindObjectOfType<BoxManager>();
        if (_board == null) return;
        var z = _board.Transform.Position.Z;
        if (z == _placedFor) return;
        _placedFor = z;
        var length = 2 * (FAR_EDGE - z);
        var mesh = GetComponent<MeshRenderer>()!;
        mesh.Size = new Vector3(mesh.Size.X, mesh.Size.Y, length);
        Transform.Position = new Vector3(_board.Transform.Position.X, Transform.Position.Y, z);
    }
}

/// <summary>
/// Moves its virtual camera, keeping the authored angle, as near as it can while the whole board and the
/// lanes up to the enemies' camps stay inside the part of the window the HUD leaves free. Follows the
/// window's size and the board's rows.
/// </summary>
public sealed class BattleFraming : Component
{
    // The board's columns line up with the lanes.
    private const int COLUMNS = 5;
    private const int POINTS = 8 + 4;

    private readonly Vector3[] _points = new Vector3[POINTS];
    private readonly Vector3[] _scratch = new Vector3[POINTS * 3];
    private Vector3? _origin;
    private BoxManager? _board;
    private (int W, int H, float Z, int Row) _framedFor = (-1, -1, float.NaN, -1);

    protected override void OnUpdate() => Frame();

    /// <summary>Frames now if the window or the board changed since the last time.</summary>
    public void Frame()
    {
        var camera = GetComponent<VirtualCamera>();
        if (camera == null) return;
        _origin ??= Transform.Position;
        if (_board is not { IsAlive: true }) _board = World.FindObjectOfType<BoxManager>();
        var screen = World.Screen;
        var boardZ = _board?.Transform.Position.Z ?? BoxManager.ROW4_Z;
        var row = _board?.Row ?? 4;
        var key = (screen.Width, screen.Height, boardZ, row);
        if (key == _framedFor) return;
        _framedFor = key;

        FillPoints(_board?.Transform.Position ?? new Vector3(0, 0, boardZ), row);
        Transform.Position = CameraFit.Solve(Transform.Rotation, _origin.Value, camera.FieldOfView, new Vector2(screen.Width, screen.Height),
            Velm.UI.ScreenLayout.FreeView(screen.Width, screen.Height), _points, _scratch);
    }

    private void FillPoints(Vector3 board, int row)
    {
        // The corners of the boxes' block, top and bottom.
        var halfX = (COLUMNS - 1) * 0.5f * GameMode.BOX_HORIZONTAL_UNIT + BoardContent.BOX_SIZE / 2;
        var halfZ = (row - 1) * 0.5f * GameMode.BOX_VERTICAL_UNIT + BoardContent.BOX_SIZE / 2;
        int n = 0;
        // Spans on the stack: this runs every frame.
        ReadOnlySpan<float> xs = [-halfX, halfX], zs = [-halfZ, halfZ], ys = [0f, BoardContent.BOX_SIZE];
        foreach (var x in xs)
        foreach (var z in zs)
        foreach (var y in ys)
            _points[n++] = board + new Vector3(x, y, z);
        // Where the enemies come in: the lanes' far ends on the ground and the camps' tops.
        var half = COLUMNS * Battlefield.LANE_SPACING / 2;
        ReadOnlySpan<float> ends = [-half, half];
        foreach (var x in ends)
        {
            _points[n++] = new Vector3(x, 0, Battlefield.CAMP_FAR_Z);
            _points[n++] = new Vector3(x * 0.95f, Battlefield.CAMP_HEIGHT, Battlefield.CAMP_FAR_Z);
        }
    }
}

/// <summary>One lane of the built battlefield, as tests and tools find it.</summary>
public sealed record BattleLane(ColorType Type, float X, Transform Spawn, Transform Destination, Trigger Entrance, Transform Target, Door Door);

/// <summary>The references of the built battlefield, on its root.</summary>
public sealed class BattlefieldLayout : Component
{
    public Gate? Gate { get; internal set; }
    public CharacterManager? Characters { get; internal set; }
    public CharactersSpawnerAndDestionation? Spawners { get; internal set; }
    public TrailManager? Trails { get; internal set; }
    public VirtualCamera? MenuCamera { get; internal set; }
    public VirtualCamera? BattleCamera { get; internal set; }
    public List<BattleLane> Lanes { get; } = new();
    /// <summary>Where the win's confetti goes off: a burst on each side of the board and a rain above the lanes.</summary>
    public List<ConfettiData> ConfettiDatas { get; } = new();
}

/// <summary>
/// The authored battlefield behind the board: five lanes in <see cref="ColorType"/> order lined up with
/// the board's columns, running along +z from the gate to the enemies' camp. Heroes appear in front of
/// the gate and run up their lane; enemies come from the far end towards the gate. Also the walkable area,
/// the lane entrances (trigger, door and target of the trails), the gate and its turrets, the cameras and
/// the battle's managers.
/// </summary>
public static class Battlefield
{
    public const float LANE_SPACING = GameMode.BOX_HORIZONTAL_UNIT;
    public const float LANE_WIDTH = 2.8f;
    /// <summary>Walkable width of a lane; the rest is the hedge between lanes.</summary>
    public const float WALK_WIDTH = 2.5f;
    public const float NAV_TOLERANCE = 0.1f;
    public const float GATE_Z = 4.5f;
    /// <summary>The walkable strip in front of the gate, which joins the lanes' gate ends.</summary>
    public const float STRIP_NEAR_Z = 5.4f;
    public const float LANE_START_Z = 7f;
    public const float LANE_END_Z = 36f;
    public const float SPAWN_Z = 6.5f;
    public const float DESTINATION_Z = 34.5f;
    public const float ENTRANCE_Z = 3.4f;
    public const float TARGET_Z = 7f;
    public const float TARGET_HEIGHT = 1.8f;
    public const float ENTRANCE_RADIUS = 0.7f;
    /// <summary>The far side of the enemies' camps, and the height of their arches.</summary>
    public const float CAMP_FAR_Z = LANE_END_Z + 0.5f;
    public const float CAMP_HEIGHT = 2.75f;

    public const float GROUND_WIDTH = 500f;
    public const float GROUND_DEPTH = 400f;
    public const float GROUND_CENTER_Z = 150f;

    public const int MENU_CAMERA_PRIORITY = VirtualCameraManager.VIRTUAL_CAMERA_MAX_PRIORITY;
    // Below both priorities the keeper hands out, so whichever camera was switched to last shows.
    public const int BATTLE_CAMERA_PRIORITY = VirtualCameraManager.VIRTUAL_CAMERA_MIN_PRIORITY - 1;
    public const float SHAKE_AMPLITUDE = 4f;
    public const float FIELD_OF_VIEW = 42f;

    private static readonly Color Grass = Color.Hex("#86CF6E");
    private static readonly Color GrassDark = Color.Hex("#5FAE55");
    private static readonly Color Paving = Color.Hex("#C9C2B4");
    private static readonly Color Hedge = Color.Hex("#3F8F45");
    private static readonly Color Wood = Color.Hex("#8A5A3B");
    private static readonly Color Camp = Color.Hex("#4A3B52");

    public static float LaneX(ColorType type) => ((int)type - 2) * LANE_SPACING;

    /// <summary>
    /// Builds the battlefield under <paramref name="parent"/>; the battle's managers go on root objects of
    /// their own. Registers the soldier, effect and confetti templates if the world lacks them.
    /// </summary>
    public static void Build(World world, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        RegisterTemplates(world);
        Layers.ConfigureCollisions(world.Physics);
        BuildNavigation(world);

        using (world.Defer())
        {
            var root = new SceneObject(world, "Battlefield", true, null, parent);
            var layout = root.AddComponent<BattlefieldLayout>();
            BuildGround(world, root.Transform);

            var lanesRoot = Child(world, root.Transform, "Lanes", Vector3.Zero);
            var spawners = Child(world, root.Transform, "Spawners", Vector3.Zero).SceneObject.AddComponent<CharactersSpawnerAndDestionation>();
            var trails = Child(world, root.Transform, "TrailManager", Vector3.Zero).SceneObject.AddComponent<TrailManager>();
            foreach (var type in Enum.GetValues<ColorType>())
            {
                var lane = BuildLane(world, lanesRoot, type);
                spawners.Datas.Add(new SpawnData(type, lane.Spawn, lane.Destination));
                trails.Datas.Add(new TrailData(type, lane.Entrance, lane.Target, lane.Door));
                layout.Lanes.Add(lane);
            }

            var gateWidth = Enum.GetValues<ColorType>().Length * LANE_SPACING;
            var gate = BattleContent.CreateGate(world, root.Transform, gateWidth);
            gate.Transform.LocalPosition = new Vector3(0, 0, GATE_Z);
            gate.VisibleTurrets(GameConfiguration.Instance.IsTurrets);

            var characters = Child(world, root.Transform, "Characters", Vector3.Zero).SceneObject.AddComponent<CharacterManager>();
            characters.HeroDatas.AddRange(BattleContent.HeroDatas());
            characters.EnemyDatas.AddRange(BattleContent.EnemyDatas());

            BuildDecorations(world, root.Transform);
            var (menu, battle) = BuildCameras(world, root.Transform);

            foreach (var (type, x) in new[] { (ConfettiType.Fountain, -7.5f), (ConfettiType.Fountain, 7.5f), (ConfettiType.Rain, 0f) })
            {
                var at = type == ConfettiType.Rain ? new Vector3(x, 14f, 16f) : new Vector3(x, 1f, 2.5f);
                var point = Child(world, root.Transform, "Confetti" + type, at);
                // The fountains lean in over the board.
                if (type == ConfettiType.Fountain) point.LocalRotation = MathUtil.Euler(10f, 0, x < 0 ? -20f : 20f);
                layout.ConfettiDatas.Add(new ConfettiData((int)type, point));
            }

            layout.Gate = gate;
            layout.Characters = characters;
            layout.Spawners = spawners;
            layout.Trails = trails;
            layout.MenuCamera = menu;
            layout.BattleCamera = battle;

            BuildManagers(world, menu, battle);
        }
    }

    private static void RegisterTemplates(World world)
    {
        if (!world.Templates.Has(BattleContent.HeroTemplate(ColorType.Yellow, 0))) BattleContent.RegisterUnits(world);
        if (!world.Templates.Has(TrailManager.TRAIL)) BattleContent.RegisterEffects(world);
        if (!world.Templates.Has(BattleContent.ConfettiTemplate(ConfettiType.Burst))) BattleContent.RegisterConfetti(world);
    }

    // One region per lane from the gate's strip to the far end, kept apart: a soldier can never path or be
    // shoved into a neighbour's lane (a strip joining the lanes let crowds spill over at the lane mouths).
    private static void BuildNavigation(World world)
    {
        // A soldier shoved past its lane's edge stays put rather than landing in the next lane.
        world.Navigation.PlacementTolerance = NAV_TOLERANCE;
        foreach (var type in Enum.GetValues<ColorType>())
        {
            var x = LaneX(type);
            world.Navigation.AddRegion(Rect(x - WALK_WIDTH / 2, STRIP_NEAR_Z, x + WALK_WIDTH / 2, LANE_END_Z));
        }
    }

    private static Vector2[] Rect(float x0, float z0, float x1, float z1) =>
        new[] { new Vector2(x0, z0), new Vector2(x1, z0), new Vector2(x1, z1), new Vector2(x0, z1) };

    private static void BuildGround(World world, Transform root)
    {
        var ground = new Material(Grass, Gloss: 0.05f);
        // Wide and deep enough that the view's corners land on grass on the widest window, at any framing.
        Mesh(world, root, "Ground", Primitive.Box, new Vector3(GROUND_WIDTH, 0.2f, GROUND_DEPTH), ground, new Vector3(0, -0.1f, GROUND_CENTER_Z), shadow: false);
        // A tray under the board, so the boxes sit on something of their own; it fits the board's rows. Its top
        // stands a little above the grass, which would otherwise show through it in stripes, and below the
        // plane the shadows fall on.
        var tray = Mesh(world, root, "Tray", Primitive.RoundedBox, new Vector3(16.4f, 0.3f, 12f), new Material(Color.Hex("#6E8FB8"), Gloss: 0.3f), new Vector3(0, -0.145f, -4.5f), shadow: false);
        tray.SceneObject.AddComponent<BoardTray>();
        var half = Enum.GetValues<ColorType>().Length * LANE_SPACING / 2;
        Mesh(world, root, "Paving", Primitive.Box, new Vector3(half * 2, 0.06f, LANE_START_Z - STRIP_NEAR_Z + 0.4f), new Material(Paving, Gloss: 0.1f),
            new Vector3(0, 0.01f, (STRIP_NEAR_Z + LANE_START_Z) / 2 - 0.2f), shadow: false);

        // Hedges between the lanes and along the outer edges.
        var hedge = new Material(Hedge, Gloss: 0.1f);
        var length = LANE_END_Z - LANE_START_Z;
        for (int i = 0; i <= Enum.GetValues<ColorType>().Length; i++)
        {
            var x = -half + i * LANE_SPACING;
            var width = i == 0 || i == Enum.GetValues<ColorType>().Length ? 0.5f : 0.22f;
            Mesh(world, root, "Hedge", Primitive.RoundedBox, new Vector3(width, 0.35f, length), hedge, new Vector3(x, 0.17f, LANE_START_Z + length / 2), shadow: false);
        }
    }

    private static BattleLane BuildLane(World world, Transform lanes, ColorType type)
    {
        var colour = BoardContent.Colors[type];
        var x = LaneX(type);
        var lane = Child(world, lanes, type + "Lane", new Vector3(x, 0, 0));
        var length = LANE_END_Z - LANE_START_Z;

        Mesh(world, lane, "Track", Primitive.Box, new Vector3(LANE_WIDTH, 0.05f, length), new Material(Color.Lerp(colour, Color.White, 0.3f), Gloss: 0.1f),
            new Vector3(0, 0.02f, LANE_START_Z + length / 2), shadow: false);
        var mark = new Material(Color.Lerp(colour, Color.White, 0.75f), Gloss: 0.1f);
        for (float z = LANE_START_Z + 3f; z < LANE_END_Z - 2f; z += 3.2f)
            Mesh(world, lane, "Dash", Primitive.Box, new Vector3(0.22f, 0.06f, 1.3f), mark, new Vector3(0, 0.03f, z), shadow: false);
        // The colour's symbol painted where the lane starts, as on the boxes.
        LaneSymbol(world, lane, type, new Material(colour * 0.7f, Gloss: 0.2f), new Vector3(0, 0.06f, LANE_START_Z + 1.3f));

        // The enemies' camp at the far end: a dark arch in the lane's colour.
        var camp = new Material(Color.Lerp(Camp, colour * 0.5f, 0.4f), Gloss: 0.2f);
        Mesh(world, lane, "CampPostL", Primitive.Box, new Vector3(0.4f, 2.4f, 0.4f), camp, new Vector3(-1.2f, 1.2f, LANE_END_Z + 0.3f));
        Mesh(world, lane, "CampPostR", Primitive.Box, new Vector3(0.4f, 2.4f, 0.4f), camp, new Vector3(1.2f, 1.2f, LANE_END_Z + 0.3f));
        Mesh(world, lane, "CampTop", Primitive.RoundedBox, new Vector3(3f, 0.5f, 0.6f), new Material(colour * 0.55f, Gloss: 0.3f), new Vector3(0, 2.5f, LANE_END_Z + 0.3f));

        var spawn = Child(world, lane, "Spawn", new Vector3(0, 0, SPAWN_Z));
        var destination = Child(world, lane, "Destination", new Vector3(0, 0, DESTINATION_Z));

        // The entrance on the board's side of the gate: the door that pulses, the trigger the trails fly
        // into, and beyond the gate the target where the soldiers come out.
        var doorObject = new SceneObject(world, type + "Door", true, null, lane);
        doorObject.Transform.LocalPosition = new Vector3(0, 0.15f, GATE_Z - BattleContent.GATE_DEPTH / 2 - 0.05f);
        Mesh(world, doorObject.Transform, "Panel", Primitive.RoundedBox, new Vector3(2.1f, 1.9f, 0.25f), new Material(colour, Emission: 0.08f, Gloss: 0.6f), new Vector3(0, 0.95f, 0));
        Mesh(world, doorObject.Transform, "Frame", Primitive.RoundedBox, new Vector3(2.5f, 0.3f, 0.35f), new Material(Wood, Gloss: 0.2f), new Vector3(0, 2f, 0));
        DoorSymbol(world, doorObject.Transform, type, new Material(Color.White, Emission: 0.15f, Gloss: 0.4f));
        var pulse = doorObject.AddComponent<ScaleTweener>();
        pulse.To = new Vector3(1.22f);
        pulse.From = Vector3.One;
        pulse.Duration = 0.35f;
        pulse.Ease = Ease.OutBack;
        var door = doorObject.AddComponent<Door>();

        var entranceObject = new SceneObject(world, type + "Entrance", true, null, lane) { Layer = Layers.Trigger };
        entranceObject.Transform.LocalPosition = new Vector3(0, 1.4f, ENTRANCE_Z);
        var sensor = entranceObject.AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        sensor.Radius = ENTRANCE_RADIUS;
        var entrance = entranceObject.AddComponent<Trigger>();
        entrance.Mask = Layers.TRAIL_MASK;
        var target = Child(world, lane, type + "Target", new Vector3(0, TARGET_HEIGHT, TARGET_Z));

        return new BattleLane(type, x, spawn, destination, entrance, target, door);
    }

    // Flat symbols on the ground: dot, diamond, triangle, ring, bar.
    private static void LaneSymbol(World world, Transform lane, ColorType type, Material ink, Vector3 at)
    {
        var symbol = Child(world, lane, "Symbol", at);
        switch (type)
        {
            case ColorType.Yellow:
                Mesh(world, symbol, "Dot", Primitive.Cylinder, new Vector3(1.1f, 0.04f, 1.1f), ink, Vector3.Zero, shadow: false);
                break;
            case ColorType.Blue:
                Mesh(world, symbol, "Diamond", Primitive.Box, new Vector3(0.95f, 0.04f, 0.95f), ink, Vector3.Zero, shadow: false).LocalRotation = MathUtil.Euler(0, 45, 0);
                break;
            case ColorType.Pink:
                Mesh(world, symbol, "Triangle", Primitive.Cone, new Vector3(1.3f, 1.2f, 0.08f), ink, Vector3.Zero, shadow: false).LocalRotation = MathUtil.Euler(90, 0, 0);
                break;
            case ColorType.Orange:
                Mesh(world, symbol, "Ring", Primitive.Cylinder, new Vector3(1.3f, 0.04f, 1.3f), ink, Vector3.Zero, shadow: false);
                Mesh(world, symbol, "Hole", Primitive.Cylinder, new Vector3(0.7f, 0.05f, 0.7f), new Material(Color.Lerp(BoardContent.Colors[type], Color.White, 0.3f), Gloss: 0.1f), new Vector3(0, 0.01f, 0), shadow: false);
                break;
            case ColorType.Green:
                Mesh(world, symbol, "Bar", Primitive.Box, new Vector3(1.5f, 0.04f, 0.45f), ink, Vector3.Zero, shadow: false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "No symbol for this colour.");
        }
    }

    // The same symbols standing on the door, facing the board.
    private static void DoorSymbol(World world, Transform door, ColorType type, Material ink)
    {
        var symbol = Child(world, door, "Symbol", new Vector3(0, 0.95f, -0.15f));
        switch (type)
        {
            case ColorType.Yellow:
                Mesh(world, symbol, "Dot", Primitive.Sphere, new Vector3(0.8f, 0.8f, 0.1f), ink, Vector3.Zero, shadow: false);
                break;
            case ColorType.Blue:
                Mesh(world, symbol, "Diamond", Primitive.Box, new Vector3(0.6f, 0.6f, 0.08f), ink, Vector3.Zero, shadow: false).LocalRotation = MathUtil.Euler(0, 0, 45);
                break;
            case ColorType.Pink:
                Mesh(world, symbol, "Triangle", Primitive.Cone, new Vector3(0.9f, 0.8f, 0.1f), ink, Vector3.Zero, shadow: false);
                break;
            case ColorType.Orange:
                Mesh(world, symbol, "Ring", Primitive.Cylinder, new Vector3(0.85f, 0.08f, 0.85f), ink, Vector3.Zero, shadow: false).LocalRotation = MathUtil.Euler(90, 0, 0);
                Mesh(world, symbol, "Hole", Primitive.Cylinder, new Vector3(0.45f, 0.1f, 0.45f), new Material(BoardContent.Colors[type], Gloss: 0.6f), new Vector3(0, 0, -0.01f), shadow: false).LocalRotation = MathUtil.Euler(90, 0, 0);
                break;
            case ColorType.Green:
                Mesh(world, symbol, "Bar", Primitive.Box, new Vector3(1f, 0.3f, 0.08f), ink, Vector3.Zero, shadow: false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "No symbol for this colour.");
        }
    }

    private static void BuildDecorations(World world, Transform root)
    {
        var decorations = Child(world, root, "Decorations", Vector3.Zero);
        var trunk = new Material(Wood, Gloss: 0.1f);
        var leaves = new Material(GrassDark, Gloss: 0.2f);
        var leavesLight = new Material(Color.Hex("#72C267"), Gloss: 0.2f);
        var trees = new (float X, float Z, float Size)[]
        {
            (-10.5f, 12f, 1.0f), (-13f, 28f, 1.4f), (-11f, 34f, 1.2f), (-15f, 38f, 1.6f), (-9.5f, 41f, 1.3f),
            (10.5f, 10f, 1.1f), (12.5f, 18f, 1.5f), (10.5f, 26f, 1.1f), (14f, 33f, 1.5f), (5f, 42f, 1.4f), (-3f, 43f, 1.6f),
        };
        int n = 0;
        foreach (var (x, z, s) in trees)
        {
            var tree = Child(world, decorations, "Tree", new Vector3(x, 0, z));
            Mesh(world, tree, "Trunk", Primitive.Cylinder, new Vector3(0.5f, 1.6f, 0.5f) * s, trunk, new Vector3(0, 0.8f * s, 0));
            Mesh(world, tree, "Crown", Primitive.Cone, new Vector3(2.4f, 3.2f, 2.4f) * s, n++ % 2 == 0 ? leaves : leavesLight, new Vector3(0, 3.0f * s, 0));
        }
        var rock = new Material(Color.Hex("#9C9A94"), Gloss: 0.15f);
        foreach (var (x, z, s) in new[] { (-9.6f, 16f, 0.9f), (9.8f, 22f, 1.1f), (-9.8f, 31f, 0.7f), (11.5f, 38f, 0.8f) })
            Mesh(world, decorations, "Rock", Primitive.Sphere, new Vector3(1.6f, 0.9f, 1.3f) * s, rock, new Vector3(x, 0.3f * s, z));

        // A windmill beside the field, turning slowly.
        var mill = Child(world, decorations, "Windmill", new Vector3(-12f, 0, 20f));
        Mesh(world, mill, "Tower", Primitive.Cylinder, new Vector3(2f, 5f, 2f), new Material(Color.Hex("#F2E6D0"), Gloss: 0.2f), new Vector3(0, 2.5f, 0));
        Mesh(world, mill, "Roof", Primitive.Cone, new Vector3(2.6f, 1.6f, 2.6f), new Material(Color.Hex("#C0504D"), Gloss: 0.3f), new Vector3(0, 5.8f, 0));
        var hub = Child(world, mill, "Hub", new Vector3(0, 4.6f, -1.15f));
        var blades = new Material(Color.Hex("#FFFFFF"), Gloss: 0.2f);
        for (int i = 0; i < 4; i++)
        {
            var arm = Child(world, hub, "Arm", Vector3.Zero);
            arm.LocalRotation = MathUtil.Euler(0, 0, i * 90f);
            Mesh(world, arm, "Blade", Primitive.Box, new Vector3(0.5f, 2.6f, 0.08f), blades, new Vector3(0.2f, 1.4f, 0));
        }
        var spin = hub.SceneObject.AddComponent<Rotator>();
        spin.Speed = 0f;
        spin.Z = 72f;

        // Flags on the gate's ends.
        foreach (var side in new[] { -1f, 1f })
        {
            var pole = Child(world, decorations, "Flag", new Vector3(side * 7.9f, 0, GATE_Z));
            Mesh(world, pole, "Pole", Primitive.Cylinder, new Vector3(0.12f, 4.6f, 0.12f), new Material(Color.Hex("#5B4636")), new Vector3(0, 2.3f, 0));
            Mesh(world, pole, "Cloth", Primitive.Box, new Vector3(1.1f, 0.7f, 0.05f), new Material(Color.Hex("#E94F4F"), Gloss: 0.3f), new Vector3(side * -0.6f, 4.2f, 0));
        }
    }

    private static (VirtualCamera Menu, VirtualCamera Battle) BuildCameras(World world, Transform root)
    {
        var menu = Camera(world, root, "MenuCamera", new Vector3(0, 39.5f, -34.5f), new Vector3(0, 0, 9.5f), MENU_CAMERA_PRIORITY);
        var battle = Camera(world, root, "BattleCamera", new Vector3(0, 38, -33), new Vector3(0, 0, 10.5f), BATTLE_CAMERA_PRIORITY);
        battle.NoiseFrequency = 1.5f;
        battle.SceneObject.AddComponent<CameraNoise>().Amplitude = SHAKE_AMPLITUDE;
        menu.SceneObject.AddComponent<BattleFraming>();
        battle.SceneObject.AddComponent<BattleFraming>();
        return (menu, battle);
    }

    private static VirtualCamera Camera(World world, Transform root, string name, Vector3 at, Vector3 lookAt, int priority)
    {
        var obj = new SceneObject(world, name, true, null, root);
        obj.Transform.Position = at;
        obj.Transform.LookAt(lookAt);
        var camera = obj.AddComponent<VirtualCamera>();
        camera.FieldOfView = FIELD_OF_VIEW;
        camera.Priority = priority;
        return camera;
    }

    private static void BuildManagers(World world, VirtualCamera menu, VirtualCamera battle)
    {
        BattleContent.CreateParticleManager(world);
        new SceneObject(world, "WarSoundManager", true, null).AddComponent<WarSoundManager>();
        var confetti = new SceneObject(world, "ConfettiManager", true, null).AddComponent<ConfettiManager>();
        confetti.Items.AddRange(BattleContent.ConfettiTemplates());
        var cameras = new SceneObject(world, "VirtualCameraManager", true, null).AddComponent<VirtualCameraManager>();
        cameras.MenuCamera = menu;
        cameras.BattleCamera = battle;
    }

    private static Transform Child(World world, Transform parent, string name, Vector3 localPosition)
    {
        var obj = new SceneObject(world, name, true, null, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj.Transform;
    }

    private static Transform Mesh(World world, Transform parent, string name, Primitive primitive, Vector3 size, Material material, Vector3 position, bool shadow = true)
    {
        var obj = new SceneObject(world, name, true, null, parent);
        obj.Transform.LocalPosition = position;
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Primitive = primitive;
        mesh.Size = size;
        mesh.Material = material;
        mesh.CastShadow = shadow;
        return obj.Transform;
    }
}
