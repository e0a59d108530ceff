namespace Velm.UI;

public interface IPopupView
{
    event Action<IPopupView>? Closed;
    void Close();
}

/// <summary>
/// Base of every popup. <see cref="Close"/> reports the close and destroys the popup; the popup manager
/// creates popups from templates named after their class and keeps them on its stack.
/// </summary>
public class PopupView : UIBaseBehaviour, IPopupView
{
    public event Action<IPopupView>? Closed;

    public virtual void Close()
    {
        OnClose();
        Hide();
        Destruct();
    }

    /// <summary>Reports the close; override for clean-up that must run however the popup closes.</summary>
    protected virtual void OnClose() => Closed?.Invoke(this);

    /// <summary>
    /// The back key (Esc) while this popup is on top; return true when it was handled. Popups that may be
    /// closed by a tap outside close on back anyway; others decide here (a pause popup resumes).
    /// </summary>
    public virtual bool OnBackPressed() => false;

    /// <summary>The manager's close: the same steps, without going through an override of <see cref="Close"/>.</summary>
    internal void CloseFromManager()
    {
        OnClose();
        Hide();
        Destruct();
    }

    // Gone from this frame's picture already, though the object lives until the frame ends.
    private void Hide()
    {
        if (IsAlive) Visibility = false;
    }
}

/// <summary>A popup with an optional close button that closes it.</summary>
public class ClosedPopupView : PopupView
{
    private Engine.UI.Button? _closeButton;

    /// <summary>Set when the popup is authored; may be none.</summary>
    public Engine.UI.Button? CloseButton { get => _closeButton; set => _closeButton = value; }

    protected override void OnCreated()
    {
        base.OnCreated();
        _closeButton?.OnClick.AddListener(Close);
    }

    protected override void OnDestroyed()
    {
        _closeButton?.OnClick.RemoveAllListeners();
        base.OnDestroyed();
    }

    public override bool OnBackPressed()
    {
        if (_closeButton is not { IsActiveAndEnabled: true } b || !b.IsInteractable()) return false;
        Close();
        return true;
    }
}
