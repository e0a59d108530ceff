using Engine;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>One full-screen UI of the game: begun when it becomes current, ended when it is left.</summary>
public interface IState
{
    void Begin();
    void End();
}

public interface IStateManager
{
    /// <summary>The current state; writing ends the old one and begins the new one.</summary>
    IState? State { get; set; }
}

/// <summary>Holds the current screen state and switches states.</summary>
public class StateManager : IStateManager
{
    private IState? _state;

    /// <summary>
    /// Ends the current state (if any), then begins <paramref name="value"/>. A state of the same type as
    /// the current one is switched like any other: the old object ends, the new one begins.
    /// </summary>
    public IState? State
    {
        get => _state;
        set
        {
            _state?.End();
            _state = value;
            _state?.Begin();
        }
    }
}

/// <summary>The HUD's state machine, as the wrapper hands it to the screens.</summary>
public interface IHUDManager : IStateManager { }

public sealed class HUDStateManager : StateManager, IHUDManager { }

/// <summary>
/// A screen state: drives one view that already exists in the scene, and listens to its buttons and to
/// the level events while it is current. It owns no scene objects; every state reaches the game and the
/// player's records through <see cref="Manager"/>.
/// </summary>
public abstract class State<TView> : IState where TView : UIBaseBehaviour
{
    private TView? _view;

    protected State(IWrapper manager)
    {
        Manager = manager ?? throw new ArgumentNullException(nameof(manager));
    }

    public IWrapper Manager { get; }

    /// <summary>The scene's first <typeparamref name="TView"/> (active or not), found on first use and kept.</summary>
    public virtual TView View
    {
        get
        {
            if (_view is { IsAlive: true }) return _view;
            _view = World.HasCurrent ? World.Current.FindObjectOfType<TView>(includeInactive: true) : null;
            return _view ?? throw new InvalidOperationException(GetType().FullName + ".View is not null. It must be in StateManager.");
        }
    }

    public virtual void Begin() => Activate(true);

    public virtual void End() => Activate(false);

    private void Activate(bool activated)
    {
        if (activated) RegisteredEvents();
        else UnregisteredEvents();
        View.Visibility = activated;
        OnActivated(activated);
    }

    protected virtual void OnActivated(bool activated) { }

    protected virtual void RegisteredEvents() { }

    protected virtual void UnregisteredEvents() { }
}
