using Engine;

namespace Velm.Fennoch;

/// <summary>The noise of a virtual camera that shakes can drive; a camera without one never shakes.</summary>
public class CameraNoise : BaseBehaviour
{
    private VirtualCamera? _camera;

    private VirtualCamera? Camera => _camera ??= GetComponent<VirtualCamera>();

    /// <summary>How strong a gain of 1 shakes this camera; authored.</summary>
    public float Amplitude { get; set; } = 1f;

    /// <summary>The shake asked for, scaled by <see cref="Amplitude"/> onto the camera.</summary>
    public float AmplitudeGain
    {
        get => Camera is { } camera && Amplitude != 0 ? camera.NoiseAmplitude / Amplitude : 0f;
        set { if (Camera is { } camera) camera.NoiseAmplitude = value * Amplitude; }
    }
}

/// <summary>Keeps the live virtual camera (raising the chosen one above the rest) and shakes it.</summary>
public class VirtualCameraManager : SingletonBehaviour<VirtualCameraManager>
{
    public const int VIRTUAL_CAMERA_MIN_PRIORITY = 9;
    public const int VIRTUAL_CAMERA_MAX_PRIORITY = 10;

    private VirtualCamera? _menuCamera;
    private VirtualCamera? _battleCamera;
    private VirtualCamera? _current;
    private float _shakeTimer;
    private CameraNoise? _perlin;

    /// <summary>The camera of the menu; authored.</summary>
    public VirtualCamera? MenuCamera { get => _menuCamera; set => _menuCamera = value; }
    /// <summary>The camera of play, which shakes; authored.</summary>
    public VirtualCamera? BattleCamera { get => _battleCamera; set => _battleCamera = value; }
    public VirtualCamera? Current => _current;

    protected override void OnCreated()
    {
        base.OnCreated();
        _current = _menuCamera;
    }

    public void Menu()
    {
        if (_menuCamera != null) Switch(_menuCamera);
    }

    /// <summary>Switches to the battle camera, unless it is live already.</summary>
    public void Battle()
    {
        if (_battleCamera != null && _current != _battleCamera) Switch(_battleCamera);
    }

    /// <summary>
    /// Raises <paramref name="camera"/> to 10, then lowers the current one to 9, in that order: switching to
    /// the camera that is already current therefore leaves it at 9.
    /// </summary>
    public void Switch(VirtualCamera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.Priority = VIRTUAL_CAMERA_MAX_PRIORITY;
        if (_current != null) _current.Priority = VIRTUAL_CAMERA_MIN_PRIORITY;
        _current = camera;
    }

    public void Shake(float intensity, float time)
    {
        var noise = _current?.GetComponent<CameraNoise>();
        if (noise == null) return;
        if (_perlin != null && _perlin != noise) _perlin.AmplitudeGain = 0f;
        _perlin = noise;
        _perlin.AmplitudeGain = intensity;
        _shakeTimer = time;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_perlin == null || _shakeTimer <= 0) return;
        _shakeTimer -= World.Time.UnscaledDeltaTime;
        if (_shakeTimer > 0) return;
        _perlin.AmplitudeGain = 0f;
        _perlin = null;
    }
}
