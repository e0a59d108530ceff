using Engine;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>The root of the screen views: every view starts hidden and a screen state shows its own.</summary>
public class HUDManager : BaseBehaviour
{
    protected override void OnCreated()
    {
        base.OnCreated();
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponent<UIBaseBehaviour>() is { } view) view.Visibility = false;
    }
}
