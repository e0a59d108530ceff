using Engine;

namespace Velm.Fennoch;

/// <summary>
/// The game's physics layers, in one place. Soldiers' bodies sit on <see cref="Hero"/> or <see cref="Enemy"/>,
/// the wider volumes they spot opponents with on <see cref="HeroArea"/> or <see cref="EnemyArea"/>; turret
/// ranges and lane entrances on <see cref="Trigger"/>.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Board boxes; the touch input casts against this layer only.</summary>
    public const int Box = 8;
    public const int Hero = 9;
    public const int Enemy = 10;
    public const int Gate = 11;
    public const int Trigger = 12;
    public const int Trail = 13;
    public const int HeroArea = 14;
    public const int EnemyArea = 15;

    public const int BOX_MASK = 1 << Box;
    public const int HERO_MASK = 1 << Hero;
    public const int ENEMY_MASK = 1 << Enemy;
    public const int TRAIL_MASK = 1 << Trail;

    private const int FIRST_GAME_LAYER = Box;
    private const int LAST_GAME_LAYER = EnemyArea;

    // The only pairs of the game's layers that ever need to meet.
    private static readonly (int, int)[] Meeting =
    {
        (Hero, Enemy),      // soldiers fight
        (HeroArea, Enemy),  // heroes spot enemies to chase
        (EnemyArea, Hero),  // and enemies heroes
        (Gate, Enemy),      // enemies reach the gate
        (Trigger, Enemy),   // turrets see enemies in range
        (Trigger, Trail),   // trails reach their lane
    };

    /// <summary>
    /// Switches off every pair of the game's layers except those that meet, so the trigger step never pairs
    /// soldiers of one army, boxes with anything, or a volume with what it does not sense.
    /// </summary>
    public static void ConfigureCollisions(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        for (int a = FIRST_GAME_LAYER; a <= LAST_GAME_LAYER; a++)
            for (int b = a; b <= LAST_GAME_LAYER; b++)
                physics.IgnoreLayerCollision(a, b, !Meets(a, b));
        for (int layer = 0; layer < 32; layer++) physics.IgnoreLayerCollision(Box, layer);
    }

    public static bool Meets(int a, int b)
    {
        foreach (var (x, y) in Meeting)
            if ((x == a && y == b) || (x == b && y == a)) return true;
        return false;
    }
}
