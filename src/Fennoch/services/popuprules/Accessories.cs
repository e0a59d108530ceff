using Engine;

namespace Velm.Fennoch;

/// <summary>Shows or hides a scene object: its parent's when <see cref="IsParent"/>, else its own.</summary>
public abstract class Accessory : BaseBehaviour
{
    /// <summary>Authored: act on the parent object instead of this one.</summary>
    public bool IsParent { get; set; }

    protected SceneObject Target => IsParent && Transform.Parent != null ? Transform.Parent.SceneObject : SceneObject;
}

/// <summary>Visible only on the levels its condition admits, checked every frame.</summary>
public class LevelAccessory : Accessory
{
    public enum Conditions
    {
        Greather = 0,
        Less = 1,
        Equals = 2,
        NotEqual = 3,
    }

    public Conditions Condition { get; set; }

    /// <summary>The level ID the current one is compared with.</summary>
    public int Level { get; set; }

    public static bool Admits(Conditions condition, int current, int level) => condition switch
    {
        Conditions.Greather => current > level,
        Conditions.Less => current < level,
        Conditions.Equals => current == level,
        Conditions.NotEqual => current != level,
        _ => false,
    };

    protected override void OnUpdate()
    {
        base.OnUpdate();
        Target.SetActive(Admits(Condition, LevelPopupRules.CurrentLevelID, Level));
    }
}

/// <summary>Visible only when the configuration offers rewarded videos; decided once, when created.</summary>
public class HasRewardedAdRemoteAccessory : Accessory
{
    protected override void OnCreated()
    {
        base.OnCreated();
        Target.SetActive(GameConfiguration.Instance.HasRewardedAd);
    }
}
