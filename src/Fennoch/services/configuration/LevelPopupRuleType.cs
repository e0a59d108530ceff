using Velm.Attributes;

namespace Velm.Fennoch;

/// <summary>
/// The rules of the end-of-level plan, stored in the configuration as numbers. The rules' owner tags each
/// value other than <see cref="None"/> with a <c>CustomTypeAttribute</c> naming its rule class.
/// </summary>
public enum LevelPopupRuleType
{
    None = 0,
    [CustomType(typeof(RatePopupRule))] Rate = 1,
    [CustomType(typeof(InterstitialPopupRule))] Interstitial = 3,
}
