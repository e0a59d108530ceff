using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Advertisement;
using Velm.Media;
using Velm.UI;
using Velm.Vibration;

namespace Velm.Fennoch;

/// <summary>What the host asks of the game scene.</summary>
public sealed class GameSceneOptions
{
    /// <summary>A built-in player taps the best group and goes through the screens on its own.</summary>
    public bool Autoplay { get; set; }
    /// <summary>Quit after this many levels have ended (none: play on).</summary>
    public int? Levels { get; set; }
    /// <summary>Game seconds between the built-in player's taps.</summary>
    public float AutoplayInterval { get; set; } = AutoPlayer.INTERVAL;
    /// <summary>Seeds a small jitter of the built-in player's pace (none: an even pace).</summary>
    public int? AutoplaySeed { get; set; }
    /// <summary>Which advertisement back-end serves the game; the shipped game uses the dummy one.</summary>
    public AdBackend Ads { get; set; } = AdBackend.Dummy;
    /// <summary>With <see cref="AdBackend.Network"/>: the share of loads that get an ad (none: the configured one).</summary>
    public float? AdFillRate { get; set; }
}

/// <summary>The advertisement back-ends a run can use.</summary>
public enum AdBackend
{
    /// <summary>The manager's own default: the game's test ads, always ready.</summary>
    Dummy = 0,
    /// <summary>The ad network adapters (a simulated network on the desktop).</summary>
    Network = 1,
    /// <summary>No manager in the scene: the do-nothing service answers.</summary>
    None = 2,
}

/// <summary>
/// The game's scenes: the bootstrap (build index 0), which sets the language and loads the game scene
/// (build index 1): lights, the main camera, audio and haptics, the inventories, the board factory in front
/// of the battlefield, the UI services, the HUD with its screen views, and the game manager with the wrapper.
/// </summary>
public static class GameScene
{
    public const int BOOTSTRAP_INDEX = 0;
    public const int BUILD_INDEX = 1;
    /// <summary>The HUD's canvas; coin flights find it by this name.</summary>
    public const string CANVAS_NAME = "Canvas";
    /// <summary>
    /// The screen views, by template name, in drawing order. The play view comes first: coin flights look
    /// for the first coin counter target in the scene, and only the play view's counter takes payouts.
    /// </summary>
    public static readonly string[] Views = { nameof(PlayHUD), nameof(MenuHUD), nameof(CustomizationHUD), nameof(LoadingHUD) };

    public static void Register(World world, GameSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        world.Scenes.Register(BOOTSTRAP_INDEX, "Bootstrap", BuildBootstrap);
        world.Scenes.Register(BUILD_INDEX, "Game", w => Build(w, options));
    }

    public static void BuildBootstrap(World world) => new SceneObject(world, "MainManager", true, null).AddComponent<MainManager>();

    public static void Build(World world, GameSceneOptions options)
    {
        BuildCamera(world);
        BuildInventories(world);

        AudioManager.Create(world);
        SceneObject.Create("VibrationManager").AddComponent<VibrationManager>();

        BoardContent.Register(world);
        BoardContent.BuildBoard(world, null);
        Battlefield.Build(world, null);
        VehicleContent.Register(world);
        VehicleDepot.Build(world);

        UiSceneObjects.BuildAll(world);
        BuildHud(world);
        SaveWarning.Build(world);

        BuildAdvertisement(world, options);
        SceneObject.Create("ConnectionManager").AddComponent<ConnectionManager>();
        var rules = SceneObject.Create("LevelPopupRules").AddComponent<LevelPopupRules>();

        // Last, so everything the first level's preparation looks for already exists.
        var managers = SceneObject.Create("GameManager");
        managers.AddComponent<DataSource>();
        var game = managers.AddComponent<GameManager>();
        if (world.FindObjectOfType<BattlefieldLayout>() is { } layout) game.ConfettiDatas.AddRange(layout.ConfettiDatas);
        var wrapper = managers.AddComponent<Wrapper>();
        wrapper.Game = game;
        wrapper.LevelRules = rules;
        wrapper.MenuState = hud => new HUDMenuState(hud);
        // The end-of-level plan (rating request, planned interstitials) runs after every won level.
        game.LevelCompleted += args => { if (args.IsSucceed && wrapper.LevelRules is { } plan && plan is not Component { IsAlive: false }) plan.LevelCompleted(); };

        // After the advertisement manager, so the game-analytics side hears the real ad service.
        BuildAnalytics(world, game);

        var guide = managers.AddComponent<FirstGuide>();
        guide.Hint = world.FindObjectOfType<PlayHUD>(true)?.GuideHint;

        var host = managers.AddComponent<LevelHost>();
        host.MaxLevels = options.Levels;
        host.Autoplay = options.Autoplay;
        if (options.Autoplay)
        {
            var player = managers.AddComponent<AutoPlayer>();
            player.Interval = options.AutoplayInterval;
            player.Seed = options.AutoplaySeed;
        }
    }

    /// <summary>The light and the main camera.</summary>
    public static Camera BuildCamera(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Renderables.Background = new Color(0.56f, 0.8f, 0.96f);
        world.Renderables.AmbientLight = new Color(0.5f, 0.52f, 0.6f);
        world.Renderables.SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

        // The virtual cameras of the battlefield drive this one; its own pose frames the board and the
        // lanes until they take over.
        var camera = SceneObject.Create("Main Camera", new Vector3(0, 40, -34));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.Far = 300;
        camera.Transform.LookAt(new Vector3(0, 0, 6));
        return cam;
    }

    /// <summary>The inventories every level fills: earned coins pass through here to the player's balance.</summary>
    public static InventorySystem BuildInventories(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var inventories = SceneObject.Create("InventorySystem");
        var system = inventories.AddComponent<InventorySystem>();
        system.Items.Add(inventories.AddComponent<CoinInventory>());
        system.Items.Add(inventories.AddComponent<HealthInventory>());
        return system;
    }

    /// <summary>
    /// The advertisement manager, kept across scene loads (so a reload of the game scene finds the one it
    /// has), before the game manager that initialises it.
    /// </summary>
    public static AdvertisementManager? BuildAdvertisement(World world, GameSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Ads == AdBackend.None) return null;
        if (world.FindObjectOfType<AdvertisementManager>(includeInactive: true) is { } existing) return existing;
        if (options.Ads == AdBackend.Network) NetworkAdvertisement.Register(world, options.AdFillRate);
        using (world.Defer())
        {
            var manager = SceneObject.Create("AdvertisementManager").AddComponent<AdvertisementManagerEx>();
            if (options.Ads == AdBackend.Network) manager.Prefab = NetworkAdvertisement.TEMPLATE;
            return manager;
        }
    }

    /// <summary>The analytics components, each listening to <paramref name="game"/>.</summary>
    public static SceneObject BuildAnalytics(World world, Manager game)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(game);
        using (world.Defer())
        {
            var analytics = SceneObject.Create("Analytics");
            analytics.AddComponent<GameAnalyticsManager>().GameManager = game;
            analytics.AddComponent<QuillonAnalyticsManager>().GameManager = game;
            analytics.AddComponent<FBAnalyticsManager>().GameManager = game;
            analytics.AddComponent<OneSignalAnalyticsManager>().GameManager = game;
            return analytics;
        }
    }

    /// <summary>The HUD: a canvas, the safe area, and under the HUD root one view per screen state.</summary>
    public static HUDManager BuildHud(World world)
    {
        UiTemplates.EnsureRegistered(world);
        var canvas = UiObject.CreateCanvas(CANVAS_NAME, 0);
        canvas.SceneObject.AddComponent<FittedCanvas>();
        var safe = UiObject.CreateStretched("SafeArea", canvas.Transform);
        safe.AddComponent<SafeAreaBehaviour>();
        var root = UiObject.CreateStretched("HUD", safe.Transform);
        foreach (var view in Views)
        {
            if (world.Templates.Has(view)) world.Instantiate(view, root.Transform);
            else PlatformLog.Warning($"The game scene has no template for the screen view {view}.");
        }
        return root.AddComponent<HUDManager>();
    }
}
