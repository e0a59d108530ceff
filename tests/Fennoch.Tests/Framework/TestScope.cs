using Engine;
using Velm.Fennoch;

namespace Fennoch.Tests.Framework;

/// <summary>
/// A bare world on the <see cref="SceneHarness"/>, with no scene built: for the framework's own pieces
/// (timers, routines, tweens, pools, messages) and whatever a test builds itself.
/// </summary>
internal sealed class TestScope : SceneHarness
{
    public TestScope(bool logging = true, IPreferenceStore? prefs = null, string? assetRoot = null)
        : base(prefs, logging, assetRoot: assetRoot)
    {
    }

    protected override GameMode? BoardMode => null;
}
