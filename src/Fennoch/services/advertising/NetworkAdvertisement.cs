/*
 * Assembles the ad back-end as a small object tree: a root with the combining component and one
 * child per network. Register ties that construction to a template name, and Build fills the
 * root's AdsList with the two adapters.
 */
using Engine;

namespace Velm.Advertisement;

/// <summary>The network back-end: a <see cref="CustomAdvertisement"/> over the primary network's adapter and the second one's.</summary>
public static class NetworkAdvertisement
{
    public const string TEMPLATE = nameof(CustomAdvertisement);

    /// <summary>Registers the back-end's template; <paramref name="fillRate"/> overrides the configured one.</summary>
    public static void Register(World world, float? fillRate = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The fill rate is captured here, so each object later built from the template uses the
        // value given at registration.
        world.Templates.Register(TEMPLATE, (w, parent) => Build(w, parent, fillRate));
    }

    public static SceneObject Build(World world, Transform? parent, float? fillRate)
    {
        // The whole tree is put together inside one deferred scope, so the unit IDs and the
        // adapter list are set before the scope ends.
        using (world.Defer())
        {
            var obj = new SceneObject(world, TEMPLATE, true, null, parent);
            var custom = obj.AddComponent<CustomAdvertisement>();

            var admob = new SceneObject(world, "Admob", true, null, obj.Transform);
            // A null fill rate falls back to the configured one, and Configure clamps the outcome
            // to 0 to 1, so 1.5 acts as 1.
            admob.AddComponent<SimulatedAdNetwork>().Configure(AdmobConfigurationData.Load(world), fillRate);
            admob.AddComponent<AdmobBanner>().unitIds = new UnitIds { android = "fennoch-banner", ios = "fennoch-banner" };
            admob.AddComponent<AdmobInterstitial>().unitIds = new UnitIds { android = "fennoch-interstitial", ios = "fennoch-interstitial" };
            admob.AddComponent<AdmobRewarded>().unitIds = new UnitIds { android = "fennoch-rewarded", ios = "fennoch-rewarded" };
            // The adapter is added after the network and the format components on the same object,
            // and goes into the list ahead of the second network's.
            custom.AdsList.Add(admob.AddComponent<AdmobAdvertisement>());

            var an = new SceneObject(world, "AN", true, null, obj.Transform);
            an.AddComponent<ANBanner>();
            an.AddComponent<ANInterstitial>();
            an.AddComponent<ANRewarded>();
            custom.AdsList.Add(an.AddComponent<ANAdvertisement>());
            return obj;
        }
    }
}
