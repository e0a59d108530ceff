using Engine;

namespace Velm.Fennoch;

/// <summary>
/// A treasure drawn from the locked vehicles: shown by the vehicle's icon, and claiming it unlocks the
/// vehicle and makes it the player's choice, so it waits by the gate from then on.
/// </summary>
public sealed class VehicleTreasureCreator : TreasureCreator
{
    public const string KIND = "Vehicles";

    private SceneObject? _shown;

    // Looked up on each use: the scene may register its catalogue after the treasures are loaded.
    public override ICustomizationCatalogue? Catalogue => World is { } world ? VehicleCatalogue.Of(world) : null;

    public override SceneObject? CreateObject(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Destruct();
        if (GetCurrentItemData() is not { } item || World is not { } world || !world.Templates.Has(item.Sprite)) return null;
        _shown = world.Instantiate(item.Sprite, parent);
        return _shown;
    }

    public override void Claim()
    {
        if (GetCurrentItemData() == null) return;
        Catalogue!.Claim(CurrentID);
        Logger.Log($"Treasure {CurrentID} is claimed.");
    }

    // The flow draws the next treasure; the vehicle stays locked and may come up again.
    public override void Lost() => Logger.Log($"Treasure {CurrentID} is lost.");

    public override void Destruct()
    {
        if (_shown is { IsDestroyed: false } shown) shown.World.Destroy(shown);
        _shown = null;
    }
}
