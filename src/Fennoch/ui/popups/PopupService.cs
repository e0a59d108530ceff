using Engine;

namespace Velm.UI;

/// <summary>Does nothing but log, so code can open popups in a scene without a popup manager.</summary>
public sealed class DummyPopup : IPopupService
{
    public T? Show<T>(bool isClosedOutside) where T : PopupView
    {
        Logger.Log("Dummy Popup Show " + typeof(T).Name);
        return null;
    }

    public IPopupView? Show(Type type, bool isClosedOutside)
    {
        Logger.Log("Dummy Popup Show " + type?.Name);
        return null;
    }

    public void Close() => Logger.Log("Dummy Popup Close");

    public List<PopupView> GetPopups()
    {
        Logger.Log("Dummy Popup GetPopups");
        return new List<PopupView>();
    }

    public void GetPopups(List<PopupView> into)
    {
        Logger.Log("Dummy Popup GetPopups");
        into.Clear();
    }

    public bool Back() => false;
}

/// <summary>
/// Opens and closes popups from anywhere. The service is the scene's <see cref="PopupManager"/>; while the
/// scene has none a <see cref="DummyPopup"/> logs.
/// </summary>
public static class PopupService
{
    private static readonly SceneService<IPopupService> _service =
        new(static world => world.FindObjectOfType<PopupManager>(), static () => new DummyPopup());

    public static IPopupService Current => _service.Current;

    public static T? Show<T>(bool isClosedOutside) where T : PopupView => Current.Show<T>(isClosedOutside);
    public static IPopupView? Show(Type type, bool isClosedOutside) => Current.Show(type, isClosedOutside);
    public static void Close() => Current.Close();
    public static List<PopupView> GetPopups() => Current.GetPopups();
    public static void GetPopups(List<PopupView> into) => Current.GetPopups(into);

    /// <summary>Hands the back key to the top popup; true when a popup was open to take it.</summary>
    public static bool Back() => Current.Back();

    /// <summary>True when the popup manager took this frame's back key; a screen then skips its own back.</summary>
    public static bool IsBackHandledThisFrame =>
        World.HasCurrent && Current is PopupManager m && m.BackHandledFrame == World.Current.Time.FrameCount;}
