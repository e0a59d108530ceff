namespace Velm.UI;

public interface IPopupService
{
    /// <summary>Opens the popup of class <typeparamref name="T"/>; null when it has no template.</summary>
    T? Show<T>(bool isClosedOutside) where T : PopupView;
    /// <summary>Opens the popup of class <paramref name="type"/>; null when it has no template.</summary>
    IPopupView? Show(Type type, bool isClosedOutside);
    /// <summary>Closes the top popup.</summary>
    void Close();
    /// <summary>The open popups, top first.</summary>
    List<PopupView> GetPopups();
    /// <summary>The open popups, top first, into <paramref name="into"/> (cleared first): for callers that ask every frame.</summary>
    void GetPopups(List<PopupView> into);
    /// <summary>The back key: hands it to the top popup; true when a popup was open to take it.</summary>
    bool Back();
}
