using System.Numerics;
using Engine;
using Engine.UI;

namespace Velm.UI;

/// <summary>
/// Tracks a pointer drag that starts on this UI object and reports a smoothed offset, for turning a
/// preview with a finger.
/// </summary>
public class RotatorUI : BaseBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private const float FOLLOW_SPEED = 5f;
    private const float OFFSET_SCALE = 5f;

    private bool _down;
    private Vector3 _mousePosition;
    private Vector2 _offset;
    private Camera? _camera;

    public bool IsRotate => _down;
    public Vector2 Offset => _offset;

    /// <summary>The camera that projects the pointer; the main camera unless set.</summary>
    public Camera? Camera { get => _camera; set => _camera = value; }

    public void OnPointerDown(PointerEventData e)
    {
        _mousePosition = PointerWorld(e.Position);
        _offset = new Vector2(_mousePosition.X, _mousePosition.Y);
        _down = true;
    }

    public void OnPointerUp(PointerEventData e) => _down = false;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!_down) return;
        var current = PointerWorld(World.Input.PointerPosition);
        _mousePosition = Vector3.Lerp(_mousePosition, current, Math.Clamp(World.Time.DeltaTime * FOLLOW_SPEED, 0f, 1f));
        var d = (_mousePosition - current) * OFFSET_SCALE;
        _offset = new Vector2(d.X, d.Y);
    }

    /// <summary>The screen point projected at the camera's distance from the world's origin; screen space (y up) without a camera.</summary>
    private Vector3 PointerWorld(Vector2 screen)
    {
        var camera = _camera is { IsAlive: true } ? _camera : World.Cameras.Main;
        if (camera == null || !camera.IsAlive) return World.UI.ScreenToWorld(screen);
        var depth = camera.Transform.Position.Length();
        return camera.ScreenPointToRay(screen).GetPoint(depth > 0 ? depth : 10f);
    }
}
