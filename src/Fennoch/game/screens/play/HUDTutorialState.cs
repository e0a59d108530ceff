namespace Velm.Fennoch;

/// <summary>The play state of the tutorial level: the same, without the pause button.</summary>
public class HUDTutorialState : HUDPlayState
{
    public HUDTutorialState(IWrapper manager) : base(manager) { }

    protected override void OnActivated(bool activated)
    {
        base.OnActivated(activated);
        if (View.PauseButton is { IsAlive: true } pause) pause.SceneObject.SetActive(!activated);
    }
}
