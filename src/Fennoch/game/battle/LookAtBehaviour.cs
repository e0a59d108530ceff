/*
 * Shows a short floating text that grows from a tenth of its size and is turned to the camera in
 * each late update. A RisingBehaviour on the same object decides when it ends: its Completed event
 * leads to Destruct. Without that component nothing here ends the label.
 */
using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>A pooled rising label (a "+2" over the battlefield) that pops in, faces the camera and goes back to its pool.</summary>
public class LookAtBehaviour : PooledItem
{
    private float _duration = 1.2f;
    private bool _ignoreTimeScale;
    private Camera? _camera;
    private RisingBehaviour? _rising;
    private Label3D? _label;
    private Tween? _pop;

    public float Duration { get => _duration; set => _duration = value; }
    public bool IgnoreTimeScale { get => _ignoreTimeScale; set => _ignoreTimeScale = value; }

    /// <summary>The label's text.</summary>
    public string Text
    {
        get => Label?.Text ?? "";
        set { if (Label != null) Label.Text = value; }
    }

    private Label3D? Label => _label ??= GetComponentInChildren<Label3D>();

    protected override void OnCreated()
    {
        base.OnCreated();
        _camera = World.Cameras.Main;
        _rising = GetComponent<RisingBehaviour>();
        if (_rising != null) _rising.Completed += Rising_Completed;
        Transform.LocalScale = new Vector3(0.1f);
        // Duration and IgnoreTimeScale are read once, here, so changing them later does not alter
        // this tween.
        _pop = Tweens.Scale(Transform, Vector3.One, _duration).SetEase(Ease.OutElastic).SetUnscaled(_ignoreTimeScale);
    }

    protected override void OnDestroyed()
    {
        if (_rising != null) _rising.Completed -= Rising_Completed;
        _pop?.Kill();
        base.OnDestroyed();
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        // The cached camera can die before the label does, so look it up again; FaceCamera ignores
        // null.
        if (_camera is not { IsAlive: true }) _camera = World.Cameras.Main;
        Gesture.FaceCamera(Transform, _camera);
    }

    private void Rising_Completed(CountdownBehaviour countdown)
    {
        countdown.Stop();
        Destruct();
    }
}
