using Engine;

namespace Velm.Vibration;

public interface IVibrationService
{
    bool IsEnabled { get; set; }
    void Vibrate();
    void Selection();
    void Success();
    void Warning();
    void Failure();
    void LightImpact();
    void MediumImpact();
    void HeavyImpact();
}

/// <summary>The haptic patterns, numbered as the haptics facility takes them.</summary>
public enum HapticPattern
{
    Selection = 0, Success = 1, Warning = 2, Failure = 3, LightImpact = 4, MediumImpact = 5, HeavyImpact = 6,
}

/// <summary>
/// The platform's haptics. A desktop has no vibration motor, so the default facility only notes each
/// pattern in the log; another device (a gamepad's rumble) can be plugged in through <see cref="Device"/>.
/// </summary>
public interface IHapticsDevice
{
    void Initialize();
    void Release();
    /// <summary>The platform's default vibration.</summary>
    void Vibrate();
    void Haptic(HapticPattern pattern);
}

public sealed class LoggingHapticsDevice : IHapticsDevice
{
    public void Initialize() { }
    public void Release() { }
    public void Vibrate() => Logger.Log("Haptics Vibrate");
    public void Haptic(HapticPattern pattern) => Logger.Log($"Haptics {pattern} ({(int)pattern})");
}

/// <summary>Forwards to the haptics facility while enabled; kept across scene loads.</summary>
public class VibrationManager : BaseBehaviour, IVibrationService
{
    private bool isEnabled = true;

    private sealed class Facility { public IHapticsDevice Device = new LoggingHapticsDevice(); }

    private static readonly PerWorld<Facility> _facility = new(static () => new Facility());

    /// <summary>The facility every manager of this world uses; the desktop's only logs.</summary>
    public static IHapticsDevice Device { get => _facility.Value.Device; set => _facility.Value.Device = value; }

    public bool IsEnabled { get => isEnabled; set => isEnabled = value; }

    protected override void OnCreated()
    {
        base.OnCreated();
        World.KeepAcrossLoads(SceneObject);
        Device.Initialize();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Device.Release();
    }

    public void Vibrate() { if (isEnabled) Device.Vibrate(); }
    public void Selection() => Haptic(HapticPattern.Selection);
    public void Success() => Haptic(HapticPattern.Success);
    public void Warning() => Haptic(HapticPattern.Warning);
    public void Failure() => Haptic(HapticPattern.Failure);
    public void LightImpact() => Haptic(HapticPattern.LightImpact);
    public void MediumImpact() => Haptic(HapticPattern.MediumImpact);
    public void HeavyImpact() => Haptic(HapticPattern.HeavyImpact);

    private void Haptic(HapticPattern pattern) { if (isEnabled) Device.Haptic(pattern); }
}

/// <summary>Stands in when the scene has no vibration manager: only logs.</summary>
public sealed class DummyVibrationService : IVibrationService, IDestructible
{
    public bool IsEnabled { get; set; }
    public void Vibrate() => Logger.Log("Dummy Vibration Vibrate");
    public void Selection() => Logger.Log("Dummy Vibration Selection");
    public void Success() => Logger.Log("Dummy Vibration Success");
    public void Warning() => Logger.Log("Dummy Vibration Warning");
    public void Failure() => Logger.Log("Dummy Vibration Failure");
    public void LightImpact() => Logger.Log("Dummy Vibration LightImpact");
    public void MediumImpact() => Logger.Log("Dummy Vibration MediumImpact");
    public void HeavyImpact() => Logger.Log("Dummy Vibration HeavyImpact");
    public void Destruct() => Logger.Log("Dummy Vibration Destruct");
}

/// <summary>The game's way to vibrate: the scene's manager, else a substitute that only logs.</summary>
public static class VibrationService
{
    private static readonly SceneService<IVibrationService> _service =
        new(static world => world.FindObjectOfType<VibrationManager>(), static () => new DummyVibrationService());

    private static IVibrationService Service => _service.Current;

    public static bool IsEnabled { get => Service.IsEnabled; set => Service.IsEnabled = value; }
    public static void Vibrate() => Service.Vibrate();
    public static void Selection() => Service.Selection();
    public static void Success() => Service.Success();
    public static void Warning() => Service.Warning();
    public static void Failure() => Service.Failure();
    public static void LightImpact() => Service.LightImpact();
    public static void MediumImpact() => Service.MediumImpact();
    public static void HeavyImpact() => Service.HeavyImpact();
}
