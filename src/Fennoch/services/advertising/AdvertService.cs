using Engine;

namespace Velm.Advertisement;

/// <summary>
/// Where all game code reaches ads: the scene's advertisement manager, or a
/// <see cref="DummyAdvertisementManager"/> while the scene has none.
/// </summary>
public static class AdvertService
{
    private static readonly SceneService<IAdvertisement> _service =
        new(static world => world.FindObjectOfType<IAdvertisementManager>(includeInactive: true), static () => new DummyAdvertisementManager());

    public static IAdvertisement Current => _service.Current;

    /// <summary>Installs <paramref name="service"/> as the answer for the current world, or forgets it (tests).</summary>
    internal static void Reset(IAdvertisement? service = null) => _service.Install(service);
}
