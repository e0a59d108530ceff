namespace Velm.Fennoch;

/// <summary>Admin mode was switched; the debug console and the ad manager follow it.</summary>
public sealed class AdminModeMessage
{
    public AdminModeMessage() { }

    public AdminModeMessage(bool activated) { Activated = activated; }

    public bool Activated { get; set; }
}
