using System.Runtime.CompilerServices;
using Engine;

namespace Velm.Advertisement;

/// <summary>
/// Where all game code reaches ads: the scene's advertisement manager, found on first use, or a
/// <see cref="DummyAdvertisementManager"/> when the scene has none. The first answer holds for the run
/// (one run per world).
/// </summary>
public static class AdvertService
{
    private static readonly ConditionalWeakTable<World, IAdvertisement> _instance = new();

    public static IAdvertisement Current =>
        _instance.GetValue(World.Current, static world =>
            world.FindObjectOfType<IAdvertisementManager>(includeInactive: true) ?? (IAdvertisement)new DummyAdvertisementManager());

    /// <summary>Installs <paramref name="service"/> as the answer for the current world, or forgets it (tests).</summary>
    internal static void Reset(IAdvertisement? service = null)
    {
        if (!World.HasCurrent) return;
        _instance.Remove(World.Current);
        if (service != null) _instance.Add(World.Current, service);
    }
}
