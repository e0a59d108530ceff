namespace Velm.Fennoch;

/// <summary>
/// The rules of the end-of-level plan, stored in the configuration as numbers. <see cref="LevelPopupRules"/>
/// knows the rule class of each value other than <see cref="None"/>.
/// </summary>
public enum LevelPopupRuleType
{
    None = 0,
    Rate = 1,
    Interstitial = 3,
}
