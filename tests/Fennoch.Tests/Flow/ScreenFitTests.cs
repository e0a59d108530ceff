/*
 * Boots the real scene at many window sizes and compares screen rectangles: the HUD's pieces come
 * from their laid-out transforms, the boxes and lanes are projected through the game's camera.
 * Each test lets the game run for a moment and then forces a layout, because the rectangles are
 * only worth reading once the pieces have been placed. Inside and Overlap share a half-pixel
 * tolerance, and the ground check works the other way round, casting the window's corners back
 * into the world.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm;
using Velm.Fennoch;
using Velm.UI;
using Xunit;

namespace Fennoch.Tests.Flow;

/// <summary>
/// The real scene on windows from small portrait to wide landscape, with either board: the board and the
/// lanes' far ends show whole and clear of the HUD, grass fills the view, and the menu's pieces keep apart.
/// </summary>
public class ScreenFitTests
{
    /// <summary>
    /// Pairs ten window sizes with both boards, which makes 20 cases for each test that uses it.
    /// </summary>
    public static TheoryData<int, int, GridType> Windows()
    {
        var data = new TheoryData<int, int, GridType>();
        foreach (var (w, h) in new[] { (360, 640), (540, 960), (1080, 1920), (720, 1600), (800, 800), (1024, 768), (640, 360), (960, 540), (1920, 1080), (2560, 1080) })
        foreach (var grid in new[] { GridType.Grid4x5, GridType.Grid5x5 })
            data.Add(w, h, grid);
        return data;
    }

    /// <summary>
    /// The grid type is set before the boot, since the board is built from it while the scene
    /// starts. The check on Row, 5 for Grid5x5 and 4 for Grid4x5, stops a case from quietly testing
    /// the wrong board.
    /// </summary>
    private static GameHarness Boot(int width, int height, GridType grid)
    {
        var game = new GameHarness(beforeBoot: _ => GameConfiguration.Instance.GridType = grid, screenWidth: width, screenHeight: height);
        Assert.Equal(grid == GridType.Grid5x5 ? 5 : 4, game.Mode!.Grid.Row);
        return game;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void In_play_the_board_and_the_lanes_far_ends_show_whole_and_clear_of_the_HUD(int width, int height, GridType grid)
    {
        using var game = Boot(width, height, grid);
        game.Play();
        game.Seconds(1.5f);
        game.World.UI.ForceLayout();
        var screen = new UiRect(0, 0, width, height);
        var view = game.PlayView;
        var panels = new (string Name, UiRect Rect)[]
        {
            ("coin counter", view.CoinCollector!.RectTransform.ScreenRect),
            ("pause button", view.PauseButton!.RectTransform.ScreenRect),
            ("level pill", Find(view, "LevelPill").ScreenRect),
            ("booster buttons", view.BoosterButtons!.RectTransform.ScreenRect),
            ("gate pill", view.Status!.GatePill!.RectTransform.ScreenRect),
            ("progress pill", Find(view, "EnemiesStatus").ScreenRect),
        };

        var boxes = game.World.FindObjectsOfType<Box>();
        // Five boxes for each unit of Row: 20 on the 4x5 board, 25 on the 5x5 one. Without the
        // count, a board with missing boxes would pass the loop below.
        Assert.Equal(5 * game.Mode!.Grid.Row, boxes.Count);
        foreach (var box in boxes)
        {
            var bounds = Project(game.Camera, box.GetComponent<Collider>()!.Bounds);
            Assert.True(Inside(bounds, screen), $"{box.Name} at {box.Transform.Position} shows at {bounds}, off the {width} × {height} window.");
            foreach (var (name, rect) in panels)
                Assert.False(Overlap(bounds, rect), $"{box.Name} at {bounds} runs under the {name} at {rect}.");
        }

        var layout = game.World.FindObjectOfType<BattlefieldLayout>()!;
        // Three points stand for each far end: the ground 1.4 to either side of the lane's middle,
        // and the middle at camp height.
        foreach (var lane in layout.Lanes)
        foreach (var point in new[] { new Vector3(lane.X - 1.4f, 0, Battlefield.LANE_END_Z), new Vector3(lane.X + 1.4f, 0, Battlefield.LANE_END_Z),
                     new Vector3(lane.X, Battlefield.CAMP_HEIGHT, Battlefield.LANE_END_Z) })
        {
            var p = game.Camera.WorldToScreenPoint(point);
            var at = new Vector2(p.X, p.Y);
            // The depth is tested along with the position, because a point behind the camera can
            // still project to coordinates within the window.
            Assert.True(p.Z > 0 && screen.Contains(at), $"The {lane.Type} lane's far end {point} shows at {at}, off the window.");
            foreach (var (name, rect) in panels)
                Assert.False(rect.Contains(at), $"The {lane.Type} lane's far end {point} at {at} is under the {name} at {rect}.");
        }

        // Nor does the HUD hide the fight: every lane shows from its spawn to its gate.
        foreach (var lane in layout.Lanes)
        for (int i = 0; i <= 8; i++)
        {
            // Nine points from spawn to gate, an eighth of the way apart. The float divisor
            // matters: whole-number division would give 0 for each step but the last.
            var along = Vector3.Lerp(lane.Spawn.Position, lane.Destination.Position, i / 8f);
            // The lane's middle and 1.2 to either side, so a panel over just one edge of the lane
            // is caught as well.
            foreach (var side in new[] { -1.2f, 0f, 1.2f })
            {
                var p = game.Camera.WorldToScreenPoint(along + new Vector3(side, 0, 0));
                var at = new Vector2(p.X, p.Y);
                foreach (var (name, rect) in panels)
                    Assert.False(rect.Contains(at), $"The {lane.Type} lane at {along} ({at}) is under the {name} at {rect}.");
            }
        }

        AssertGrassFillsTheView(game, width, height);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void In_the_menu_the_pieces_keep_apart_inside_the_window(int width, int height, GridType grid)
    {
        using var game = Boot(width, height, grid);
        game.Seconds(1f);
        game.World.UI.ForceLayout();
        var menu = game.Menu;
        var pieces = new (string Name, UiRect Rect)[]
        {
            ("title", Find(menu, "Title").ScreenRect),
            ("level badge", Find(menu, "LevelRibbon").ScreenRect),
            ("health card", menu.HealthButton!.RectTransform.ScreenRect),
            ("income card", menu.IncomeButton!.RectTransform.ScreenRect),
            ("play button", menu.PlayButton!.RectTransform.ScreenRect),
            ("coin counter", menu.CoinCollector!.RectTransform.ScreenRect),
            ("settings button", menu.SettingsButton!.RectTransform.ScreenRect),
            ("store button", menu.StoreButton!.RectTransform.ScreenRect),
        };
        var screen = new UiRect(0, 0, width, height);
        // Each pair is compared once by starting j after i, so the eight pieces give 28
        // comparisons and none is compared with itself.
        for (int i = 0; i < pieces.Length; i++)
        {
            Assert.True(Inside(pieces[i].Rect, screen), $"The {pieces[i].Name} at {pieces[i].Rect} runs off the {width} × {height} window.");
            for (int j = i + 1; j < pieces.Length; j++)
                Assert.False(Overlap(pieces[i].Rect, pieces[j].Rect), $"The {pieces[i].Name} at {pieces[i].Rect} covers the {pieces[j].Name} at {pieces[j].Rect}.");
        }

        // On a wide window the board shows between the menu's columns.
        if (ScreenLayout.IsLandscape(width, height))
            foreach (var box in game.World.FindObjectsOfType<Box>())
            {
                var bounds = Project(game.Camera, box.GetComponent<Collider>()!.Bounds);
                foreach (var (name, rect) in pieces)
                    Assert.False(Overlap(bounds, rect), $"{box.Name} at {bounds} is hidden by the {name} at {rect}.");
            }
        AssertGrassFillsTheView(game, width, height);
    }

    /// <summary>
    /// Keeps one board's rows from Windows, so each of the ten sizes comes once and a size added
    /// there is tested here too.
    /// </summary>
    public static TheoryData<int, int> WindowSizes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h, grid) in Windows().Select(r => ((int)r[0], (int)r[1], (GridType)r[2])))
            if (grid == GridType.Grid4x5) data.Add(w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_customization_window_its_close_button_and_the_coin_counter_show_whole(int width, int height)
    {
        using var game = Boot(width, height, GridType.Grid4x5);
        game.Click(game.Menu.StoreButton!);
        game.Seconds(0.5f);
        game.World.UI.ForceLayout();
        var view = game.World.FindObjectOfType<CustomizationHUD>()!;
        var window = Find(view, "Window").ScreenRect;
        var pieces = new (string Name, UiRect Rect)[]
        {
            ("window", window),
            ("title", Find(view, "TitleBar").ScreenRect),
            ("close button", view.CloseButton!.RectTransform.ScreenRect),
            ("coin counter", view.CoinCollector!.RectTransform.ScreenRect),
        };
        var screen = new UiRect(0, 0, width, height);
        foreach (var (name, rect) in pieces)
            Assert.True(Inside(rect, screen), $"The {name} at {rect} runs off the {width} × {height} window.");
        // The coin counter has to stay last in the array, as ^1 picks it out and ..^1 gives the
        // rest. The window, its title and its close button are not compared with one another, only
        // with the counter.
        foreach (var (name, rect) in pieces[..^1])
            Assert.False(Overlap(pieces[^1].Rect, rect), $"The coin counter at {pieces[^1].Rect} covers the {name} at {rect}.");
    }

    /// <summary>
    /// Checking four corners is enough: when all four rays point downwards, the part of the flat
    /// ground in view is the convex shape between their hits, and a rectangle that holds the
    /// corners holds all of it.
    /// </summary>
    private static void AssertGrassFillsTheView(GameHarness game, int width, int height)
    {
        var ground = game.World.FindObjectsOfType<MeshRenderer>().Single(m => m.Name == "Ground");
        var centre = ground.Transform.Position;
        var half = ground.Size / 2;
        foreach (var corner in new[] { new Vector2(0, 0), new Vector2(width, 0), new Vector2(0, height), new Vector2(width, height) })
        {
            var ray = game.Camera.ScreenPointToRay(corner);
            // A ray that is level or rising never meets the ground ahead of it, and would make the
            // division below meaningless.
            Assert.True(ray.Direction.Y < 0, $"The window's corner {corner} looks above the horizon.");
            // Solves for the distance at which the ray's height is 0. From a height of 10 with a Y
            // direction of -0.5 that is -10 / -0.5 = 20.
            var hit = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
            // Half sizes are compared along the world's X and Z, which holds for a ground that is
            // not turned about its upright axis.
            Assert.True(MathF.Abs(hit.X - centre.X) <= half.X && MathF.Abs(hit.Z - centre.Z) <= half.Z,
                $"The window's corner {corner} looks at {hit}, past the ground's edge (centre {centre}, size {ground.Size}).");
            // Measured along the slanted ray, which is never shorter than the depth it covers, so
            // the test is on the strict side.
            Assert.True(Vector3.Distance(ray.Origin, hit) < game.Camera.Far, $"The window's corner {corner} looks at {hit}, beyond the far plane.");
        }
    }

    /// <summary>
    /// Throws with both names when nothing matches, so a renamed scene object fails here and not as
    /// a null further on.
    /// </summary>
    private static RectTransform Find(Component root, string name) =>
        FindBelow(root.Transform, name) ?? throw new InvalidOperationException($"'{root.Name}' has nothing named '{name}'.");

    /// <summary>
    /// Searches depth first, the parent before its children, and returns the first match. An object
    /// with the right name but a plain transform is passed over, and its children are still
    /// searched.
    /// </summary>
    private static RectTransform? FindBelow(Transform t, string name)
    {
        if (t.SceneObject.Name == name && t is RectTransform rt) return rt;
        foreach (var child in t.Children)
            if (FindBelow(child, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Gives the upright screen rectangle around the eight projected corners of the bounds. It may
    /// be somewhat larger than the visible shape, so the checks built on it err towards failing.
    /// </summary>
    private static UiRect Project(Camera camera, Bounds bounds)
    {
        // The extremes start reversed, so the first corner replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose Min or Max for X, Y and Z. For example i = 5, binary
            // 101, takes Max.X, Min.Y and Max.Z.
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var p = camera.WorldToScreenPoint(corner);
            // A corner at or behind the camera has no usable screen position. The NaN rectangle
            // makes each comparison in Inside false, so such a box counts as off the window.
            if (!(p.Z > 0)) return new UiRect(float.NaN, float.NaN, 0, 0);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return UiRect.FromMinMax(min, max);
    }

    /// <summary>
    /// Half a pixel of rounding is forgiven on each side: in a window 360 wide, a right edge at
    /// 360.4 passes and one at 360.6 fails.
    /// </summary>
    private static bool Inside(UiRect r, UiRect screen) =>
        r.XMin >= screen.XMin - 0.5f && r.YMin >= screen.YMin - 0.5f && r.XMax <= screen.XMax + 0.5f && r.YMax <= screen.YMax + 0.5f;

    // Pieces that only touch along an edge keep apart.
    private static bool Overlap(UiRect a, UiRect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;
}
