using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>The customization screen: the vehicle catalogue is authored content; for now a titled page with a way back.</summary>
public class CustomizationHUD : UIBaseBehaviour
{
    private UIButton? _closeButton;

    /// <summary>Authored: back to the menu.</summary>
    public UIButton? CloseButton { get => _closeButton; set => _closeButton = value; }

    [UiTemplate(typeof(CustomizationHUD))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var root = parent != null ? UiObject.CreateStretched(nameof(CustomizationHUD), parent) : UiObject.Create(nameof(CustomizationHUD));
        if (parent == null) root.GetRectTransform().SetStretch();
        var view = root.AddComponent<CustomizationHUD>();
        var shade = UiObject.CreateStretched("Shade", root.Transform).AddComponent<Image>();
        shade.Color = new Color(0.08f, 0.05f, 0.16f, 0.45f);
        var body = UiKit.Panel(root.Transform, "Window", new Vector2(900, 900));
        UiKit.TitleBar(body, LocalizationKeys.Customization, LocalizationKeys.Customization);
        UiKit.Label(body, "Vehicles", new Vector2(760, 300), new Vector2(0, 80), LocalizationKeys.Vehicles, 60, key: LocalizationKeys.Vehicles);
        view.CloseButton = UiKit.Button(body, "CloseButton", new Vector2(460, 150), new Vector2(0, -300), ButtonStyle.Blue, UiIcon.Home,
            LocalizationKeys.Close, LocalizationKeys.Close);
        return root;
    }
}

/// <summary>The customization screen state; its close button returns to a new menu state.</summary>
public class HUDCustomizationState : State<CustomizationHUD>
{
    public HUDCustomizationState(IWrapper manager) : base(manager) { }

    protected override void RegisteredEvents()
    {
        base.RegisteredEvents();
        if (View.CloseButton != null) View.CloseButton.Click += CloseButton_Click;
    }

    protected override void UnregisteredEvents()
    {
        if (View.CloseButton != null) View.CloseButton.Click -= CloseButton_Click;
        base.UnregisteredEvents();
    }

    protected override void OnActivated(bool activated)
    {
        base.OnActivated(activated);
        Manager.Game.CustomizationActivate(activated);
    }

    private void CloseButton_Click() => Manager.HUD.State = new HUDMenuState(Manager);
}
