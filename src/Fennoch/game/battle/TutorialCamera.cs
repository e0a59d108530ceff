using Engine;

namespace Velm.Fennoch;

/// <summary>Keeps a second camera's field of view on the main camera's.</summary>
public class TutorialCamera : BaseBehaviour
{
    public Camera? Main { get; set; }
    public Camera? Camera { get; set; }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        var main = Main ?? World.Cameras.Main;
        if (main == null || Camera == null || ReferenceEquals(main, Camera)) return;
        if (Camera.FieldOfView != main.FieldOfView) Camera.FieldOfView = main.FieldOfView;
    }
}
