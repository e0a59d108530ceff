using System.Globalization;
using Engine;
using Engine.UI;

namespace Velm.UI;

public enum AlertType
{
    Warning = 0,
    Error = 1,
    Info = 2,
    Success = 3,
}

public interface IAlertService
{
    /// <summary>Shows the message with the given icon (none shows no icon).</summary>
    void Show(string message, Sprite? sprite);
    /// <summary>Shows the message with the icon of its type.</summary>
    void Show(string message, AlertType type);
}

/// <summary>The icons of the alert types and how long an alert stays.</summary>
public sealed class AlertModel
{
    public Sprite? WarningSprite { get; set; } = Sprite.OfIcon(UiIcon.Info, Color.Hex("#FFA62B"));
    public Sprite? ErrorSprite { get; set; } = Sprite.OfIcon(UiIcon.Cross, Color.Hex("#F25555"));
    public Sprite? InfoSprite { get; set; } = Sprite.OfIcon(UiIcon.Info, Color.Hex("#3FA7FF"));
    public Sprite? SuccessSprite { get; set; } = Sprite.OfIcon(UiIcon.Check, Color.Hex("#4CC764"));
    /// <summary>Seconds of game time before an alert hides itself; 0 keeps it until tapped.</summary>
    public float StandbyTime { get; set; } = 5;

    public Sprite? SpriteOf(AlertType type) => type switch
    {
        AlertType.Warning => WarningSprite,
        AlertType.Error => ErrorSprite,
        AlertType.Info => InfoSprite,
        AlertType.Success => SuccessSprite,
        _ => null,
    };
}

/// <summary>Does nothing but log, so code can show alerts in a scene without an alert banner.</summary>
public sealed class DummyAlert : IAlertService, IDestructible
{
    public void Show(string message, Sprite? sprite) => Logger.Log("Dummy Alert Show. Message: " + message);

    public void Show(string message, AlertType type) =>
        Logger.Log(string.Format(CultureInfo.InvariantCulture, "Dummy Alert Show. Message: {0} - Type: {1}", message, type));

    public void Destruct() => Logger.Log("Dummy Alert Destruct");
}

/// <summary>
/// Shows alerts from anywhere. The service is the scene's <see cref="Alert"/>; while the scene has none a
/// <see cref="DummyAlert"/> logs.
/// </summary>
public static class AlertService
{
    private static readonly SceneService<IAlertService> _service =
        new(static world => world.FindObjectOfType<Alert>(), static () => new DummyAlert());

    public static IAlertService Current => _service.Current;

    public static void Show(string message, Sprite? sprite) => Current.Show(message, sprite);
    public static void Show(string message, AlertType type) => Current.Show(message, type);}
