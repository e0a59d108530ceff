using System.Numerics;
using Engine;
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.UI;

/// <summary>
/// A world on the <see cref="SceneHarness"/> at the UI's reference size (so canvas units are pixels), with
/// no scene built, for the UI kit's widgets; links the game tries to open are noted instead of opened.
/// </summary>
internal sealed class UiScope : SceneHarness
{
    /// <summary>Links the game tried to open.</summary>
    public List<string> OpenedLinks { get; }

    public UiScope(int width = 1080, int height = 1920, IPreferenceStore? prefs = null, bool logging = true)
        : this(new List<string>(), width, height, prefs, logging) { }

    private UiScope(List<string> links, int width, int height, IPreferenceStore? prefs, bool logging)
        : base(prefs, logging, width, height, app: new ApplicationServices { Launcher = psi => { links.Add(psi.ArgumentList.LastOrDefault() ?? psi.Arguments); return true; } })
    {
        OpenedLinks = links;
    }

    protected override GameMode? BoardMode => null;

    /// <summary>A tap at a screen point through the real event system (press, then release a frame later), whatever is there.</summary>
    public void Click(Vector2 at)
    {
        PressAt(at);
        Tick(3);
    }
}
