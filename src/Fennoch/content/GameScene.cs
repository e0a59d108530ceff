using System.Numerics;
using Engine;
using Velm.Media;
using Velm.Vibration;

namespace Velm.Fennoch;

/// <summary>What the host asks of the game scene.</summary>
public sealed class GameSceneOptions
{
    /// <summary>A built-in player taps the best group through the same path a mouse click takes.</summary>
    public bool Autoplay { get; set; }
    /// <summary>Quit after this many levels have ended (none: play on).</summary>
    public int? Levels { get; set; }
}

/// <summary>
/// The authored game scene: lights, the main camera, the board factory in front of the battlefield,
/// the battlefield and the level host.
/// </summary>
public static class GameScene
{
    public const int BUILD_INDEX = 0;

    public static void Register(World world, GameSceneOptions options) =>
        world.Scenes.Register(BUILD_INDEX, "Game", w => Build(w, options));

    public static void Build(World world, GameSceneOptions options)
    {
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

        // The inventories every level fills: earned coins pass through here to the player's balance.
        var inventories = SceneObject.Create("InventorySystem");
        var system = inventories.AddComponent<InventorySystem>();
        system.Items.Add(inventories.AddComponent<CoinInventory>());
        system.Items.Add(inventories.AddComponent<HealthInventory>());

        AudioManager.Create(world);
        SceneObject.Create("VibrationManager").AddComponent<VibrationManager>();

        BoardContent.Register(world);
        BoardContent.BuildBoard(world, null);
        Battlefield.Build(world, null);

        var host = SceneObject.Create("LevelHost").AddComponent<LevelHost>();
        host.MaxLevels = options.Levels;
        if (options.Autoplay) host.SceneObject.AddComponent<AutoPlayer>();
    }
}
