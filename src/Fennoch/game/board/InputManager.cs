using Engine;

namespace Velm.Fennoch;

/// <summary>
/// Turns a released pointer over a box into a <see cref="Touch"/>. Switched off with the component's
/// <see cref="Component.Enabled"/> flag; a pointer over the UI never reaches the boxes.
/// </summary>
public class InputManager : SingletonBehaviour<InputManager>
{
    public const float MAX_DISTANCE = 1000f;

    private int _mask = 1 << Box.LAYER;

    /// <summary>A tap landed on a box.</summary>
    public event Action<RaycastHit, Box>? Touch;

    /// <summary>Layers the tap ray can hit.</summary>
    public int Mask { get => _mask; set => _mask = value; }

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (!input.PointerReleased) return;
        if (!World.Physics.ScreenRaycast(input.PointerPosition, out var hit, MAX_DISTANCE, _mask)) return;
        var box = hit.Collider.GetComponentInParent<Box>();
        if (box != null) Touch?.Invoke(hit, box);
    }
}
