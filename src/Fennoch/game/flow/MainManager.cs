using Engine;
using Velm.Localization;

namespace Velm.Fennoch;

/// <summary>
/// The bootstrap of the first scene: it stays for the whole run, sets the language of the texts and
/// loads the scene that follows in the build order.
/// </summary>
public class MainManager : BaseBehaviour
{
    protected override void OnCreated()
    {
        base.OnCreated();
        World.KeepAcrossLoads(SceneObject);
        var language = GameConfiguration.Instance.IsLocalizationEnabled ? World.App.SystemLanguage : SystemLanguage.English;
        LocalizationManager.Terms.CurrentLanguage = language;
        World.Scenes.Load(World.Scenes.ActiveIndex + 1);
    }
}
