namespace Engine.UI;

// SHELL: to be completed by the UI work.
public sealed class UiSystem
{
    private readonly World _world;
    internal UiSystem(World world) { _world = world; }
    /// <summary>Routes this frame's pointer and keys to the topmost UI target.</summary>
    internal void ProcessInput() { }
    /// <summary>Lays out every canvas for this frame's screen size.</summary>
    internal void Layout() { }
    /// <summary>True when the pointer is over a UI target this frame; the 3D raycast must then ignore it.</summary>
    public bool IsPointerOverUI => false;
    /// <summary>True when a UI target that blocks the pointer lies under this screen point.</summary>
    public bool IsScreenPointOverUI(System.Numerics.Vector2 point) => false;
}
