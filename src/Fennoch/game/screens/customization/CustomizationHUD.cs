/*
 * Builds the customization window in code and runs it while its screen state is active. The state
 * initializes the pages, then selects the first tab; each tab change shows that page and hands its
 * list to the view's Listen. From then on a list selection travels from the list through the
 * view's Changed event to the state, which passes a non-null creator to the game. Coin and draw
 * messages come in the other way, updating the counter, the page buttons and the locks. Leaving
 * detaches the list and the tab handler before the selection is reset and the pages are cleared.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.Messaging;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The customization screen's view: the coin counter, the tabs of catalogue pages, and the close button.
/// It reports the current page's selection with <see cref="Changed"/>.
/// </summary>
public class CustomizationHUD : UIBaseBehaviour
{
    /// <summary>The window's scale on a wide window.</summary>
    public const float LANDSCAPE_SCALE = 0.7f;

    private CustomizationTabView? _tabView;
    private UIButton? _closeButton;
    private UICollector? _coinCollector;
    /// <summary>
    /// The list whose selection event this view is attached to. Only Listen assigns it, so the
    /// handler can be removed from the same list it was added to.
    /// </summary>
    private CustomizationListView? _listView;

    /// <summary>The current page's selection changed; carries what shows it (none for vehicles).</summary>
    public event Action<ITreasureCreator?>? Changed;

    // Authored parts; set them before the object is created.
    public CustomizationTabView? TabView { get => _tabView; set => _tabView = value; }
    public UIButton? CloseButton { get => _closeButton; set => _closeButton = value; }
    public UICollector? CoinCollector { get => _coinCollector; set => _coinCollector = value; }

    /// <summary>The current page's grid.</summary>
    public CustomizationListView? ListView => _listView;

    /// <summary>
    /// Empty while there is no tab view, and tabs whose content is of another type are left out, so
    /// callers can loop without checks.
    /// </summary>
    public IEnumerable<CustomizationTabViewContent> Pages =>
        _tabView?.Items.Select(i => i.Content).OfType<CustomizationTabViewContent>() ?? [];

    /// <summary>
    /// Null when there is no tab view, no selected tab, or content of another type.
    /// </summary>
    public CustomizationTabViewContent? CurrentPage => _tabView?.SelectedItem?.Content as CustomizationTabViewContent;

    /// <summary>Makes <paramref name="list"/> the current grid and follows its selection.</summary>
    public void Listen(CustomizationListView? list)
    {
        // Detaching first keeps a single handler: calling Listen twice with the same list still
        // gives one report per change, not two.
        if (_listView != null) _listView.SelectedIndexChanged -= ListView_SelectedIndexChanged;
        _listView = list;
        if (list == null) return;
        list.SelectedIndexChanged += ListView_SelectedIndexChanged;
        // Attaching a handler does not replay a selection made earlier, so a list that already has
        // one is reported at once. A vehicle list is prepared each time it becomes current, even
        // with an item selected; other lists only when nothing is selected.
        if (list is VehicleListView || list.SelectedItem == null) list.Prepare();
        else Report(list);
    }

    /// <summary>
    /// The cast holds because Listen, the one place that attaches this handler, takes only a
    /// CustomizationListView.
    /// </summary>
    private void ListView_SelectedIndexChanged(ListView list) => Report((CustomizationListView)list);

    private void Report(CustomizationListView list)
    {
        // A change that leaves nothing selected is not passed on, so a Changed handler can count
        // on a selected item.
        if (list.SelectedItem == null) return;
        Changed?.Invoke(list.TreasureCreator);
    }

    /// <summary>While a draw runs the player can neither leave nor switch tabs.</summary>
    public void SetInteractable(bool interactable)
    {
        if (_closeButton != null) _closeButton.Enabled = interactable;
        if (_tabView?.Header is { } header)
            foreach (var item in header.Items) item.Button.Interactable = interactable;
    }

    // Esc leaves as the close button does, and only when it could be tapped (not during a draw).
    protected override void OnUpdate()
    {
        base.OnUpdate();
        // An Escape press that the UI keyboard handling or a popup has already used this frame is
        // ignored, so one press does not also close the screen behind it.
        if (!World.Input.GetKeyDown(Key.Escape) || World.UI.KeyboardUsedThisFrame || PopupService.IsBackHandledThisFrame) return;
        _closeButton?.Press();
    }

    protected override void OnDestroyed()
    {
        // Removes the handler from the list, which could otherwise go on calling a destroyed view.
        Listen(null);
        base.OnDestroyed();
    }

    [UiTemplate(typeof(CustomizationHUD))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var root = parent != null ? UiObject.CreateStretched(nameof(CustomizationHUD), parent) : UiObject.Create(nameof(CustomizationHUD));
        if (parent == null) root.GetRectTransform().SetStretch();
        var view = root.AddComponent<CustomizationHUD>();
        var shade = UiObject.CreateStretched("Shade", root.Transform).AddComponent<Image>();
        shade.Color = new Color(0.08f, 0.05f, 0.16f, 0.45f);

        var safe = UiObject.CreateStretched("SafeArea", root.Transform);
        safe.AddComponent<SafeAreaBehaviour>();
        view.CoinCollector = UICollector.Build(safe.Transform, "CoinCollector", new Vector2(0, -100), new Vector2(0.5f, 1), tappable: true);

        var body = UiKit.Panel(root.Transform, "Window", new Vector2(980, 1380), new Vector2(0, -40));
        UiKit.TitleBar(body, LocalizationKeys.Customization, LocalizationKeys.Customization);

        // The tab headers: two pills side by side under the title.
        var headerObj = UiObject.Create("Header", body, new Vector2(0.5f, 1), new Vector2(860, 130), new Vector2(0, -170));
        var row = headerObj.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 30;
        // The row sets the size of its children, so the 400 by 120 given in HeaderItem is not
        // final. With two tabs and no padding, each gets (860 - 30) / 2 = 415 units.
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = true;
        var header = headerObj.AddComponent<CustomizationHeaderListView>();

        var contents = UiObject.Create("Contents", body, new Vector2(0.5f), new Vector2(900, 900), new Vector2(0, -120));
        var tabs = body.SceneObject.AddComponent<CustomizationTabView>();
        tabs.Contents = contents.Transform;
        tabs.Header = header;

        // One tab per catalogue page, in catalogue order, so the index 0 selected on activation is
        // the catalogue's first page.
        var catalogue = VehicleCatalogue.Of(world);
        foreach (var data in catalogue.Pages)
            tabs.Add(new TabViewItem(HeaderItem(headerObj.Transform, data.Header), Page(contents.Transform, data)));
        view.TabView = tabs;

        view.CloseButton = UiKit.CloseButton(body);

        // A wide window is only 1080 units tall: the window shrinks to fit it and the counter moves beside it.
        var layout = root.AddComponent<OrientationLayout>();
        var window = body.Parent!.SceneObject.GetRectTransform();
        // Starts from the window's present placement and replaces only position and scale. At 0.7
        // the 1380 units of height become 966, which fits into 1080.
        layout.Add(window, RectPlacement.Of(window) with { Position = new Vector2(0, -30), Scale = LANDSCAPE_SCALE });
        var counter = view.CoinCollector.RectTransform;
        // Anchors the counter to the top right corner and moves its centre half a side column
        // inwards, the middle of that column.
        layout.Add(counter, RectPlacement.Centred(new Vector2(1, 1), counter.SizeDelta, new Vector2(-ScreenLayout.SIDE_COLUMN / 2, -100)));
        return root;
    }

    private static ListViewItem HeaderItem(Transform parent, string term)
    {
        var obj = UiObject.Create("Tab" + term, parent, new Vector2(0.5f), new Vector2(400, 120));
        var image = obj.AddComponent<Image>();
        image.Shape = UiShape.RoundedRect;
        image.CornerRadius = 50;
        image.OutlineWidth = 5;
        image.OutlineColor = UiKit.PanelOutline;
        var button = obj.AddComponent<Button>();
        button.PressedScale = 0.95f;
        var label = UiKit.Label(obj.Transform, "Label", new Vector2(360, 100), Vector2.Zero, term, 54, UiKit.TextMuted, bold: true, key: term);
        // Lets taps on the words reach the button beneath them.
        label.RaycastTarget = false;
        var item = obj.AddComponent<ListViewItem>();
        item.TextField = label;
        item.Image = image;
        return item;
    }

    private static VehicleTabViewContent Page(Transform parent, VehicleCustomizationData data)
    {
        var obj = UiObject.CreateStretched("Page" + data.Header, parent);
        var listObj = UiObject.Create("List", obj.Transform, new Vector2(0.5f, 1), new Vector2(880, 660), new Vector2(0, -10));
        var column = listObj.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 24;
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        column.ChildControlHeight = true;
        var list = listObj.AddComponent<VehicleListView>();

        var page = obj.AddComponent<VehicleTabViewContent>();
        page.Header = data.Header;
        page.ListView = list;
        page.Data = data;
        page.ItemTemplate = nameof(VehicleListViewItem);
        // This button and the rewarded one below share size, position and anchor, so they cover
        // each other whenever both are visible. Move or resize them together.
        var coin = UiKit.Button(obj.Transform, "RandomCoinButton", new Vector2(620, 170), new Vector2(0, 100), ButtonStyle.Orange, UiIcon.Star,
            LocalizationKeys.RandomUnlock, anchor: new Vector2(0.5f, 0));
        if (coin.GetComponentInChildren<Text>(true) is { } label) label.RichText = true;
        page.RandomCoinButton = coin;
        page.RandomRewardButton = RewardedButton.Build(obj.Transform, "RandomRewardButton", new Vector2(620, 170), new Vector2(0, 100),
            ButtonStyle.Green, LocalizationKeys.RandomUnlock, LocalizationKeys.RandomUnlock, new Vector2(0.5f, 0));
        return page;
    }
}

/// <summary>
/// The customization screen state: builds the pages when shown and clears them when left, follows the
/// coin balance (a tap on the counter opens the rewarded coin offer), locks the way out while a draw runs,
/// and goes back to a new menu state on close.
/// </summary>
public class HUDCustomizationState : State<CustomizationHUD>, ISubscriber<CurrencyMessage>, ISubscriber<CustomizationRandomEnabledMessage>
{
    private RewardedShopOffer? _shop;
    /// <summary>
    /// Lets the message handlers ignore whatever arrives while the screen is not shown.
    /// </summary>
    private bool _active;

    public HUDCustomizationState(IWrapper manager) : base(manager) { }

    /// <summary>The rewarded coin offer behind the coin counter.</summary>
    public RewardedShopOffer? Shop => _shop;

    protected override void RegisteredEvents()
    {
        base.RegisteredEvents();
        var view = View;
        if (view.CloseButton != null) view.CloseButton.Click += CloseButton_Click;
        view.Changed += View_Changed;
        // PlayerData.Get returns the one record kept for the run, so the offer works on the same
        // object as other callers of Get. The offer lives from here until UnregisteredEvents
        // destructs it.
        _shop = new RewardedShopOffer(Manager.LevelRules, PlayerData.Get<CollectedPrefsData>(), view, view.CoinCollector);
    }

    protected override void UnregisteredEvents()
    {
        var view = View;
        if (view.CloseButton != null) view.CloseButton.Click -= CloseButton_Click;
        view.Changed -= View_Changed;
        _shop?.Destruct();
        _shop = null;
        base.UnregisteredEvents();
    }

    protected override void OnActivated(bool activated)
    {
        base.OnActivated(activated);
        _active = activated;
        var view = View;
        Manager.Game.CustomizationActivate(activated);
        if (activated)
        {
            MessageAggregator.Instance.Subscribe(this);
            foreach (var page in view.Pages) page.Initialize();
            // Lists the IDs of the enabled items across the pages. It has to follow the Initialize
            // loop, which readies the pages it reads.
            Logger.Log("Customization: unlocked " + string.Join(", ", view.Pages.Where(p => p.ListView != null)
                .SelectMany(p => p.ListView!.Items).Where(i => i.Enabled).Select(i => ((CustomizationListViewItem)i).ID)) + ".");
            view.SetInteractable(true);
            if (view.TabView != null)
            {
                // Attached before the index is set, so that selecting the first tab already runs
                // the handler that shows the page and listens to its list.
                view.TabView.SelectedIndexChanged += TabView_SelectedIndexChanged;
                view.TabView.SelectedIndex = 0;
            }
            // Currency messages are skipped while inactive, so the counter is brought up to date
            // from the balance here.
            view.CoinCollector?.SetValue(Manager.Collected.Coin, false);
            return;
        }
        view.Listen(null);
        if (view.TabView != null)
        {
            // Detached before the index goes to -1, so the reset does not show a page or start
            // listening again. With no tab left selected, the next activation's 0 is a real
            // change.
            view.TabView.SelectedIndexChanged -= TabView_SelectedIndexChanged;
            view.TabView.SelectedIndex = -1;
        }
        foreach (var page in view.Pages) page.Clear();
    }

    public void OnReceiveMessage(CurrencyMessage message)
    {
        if (!_active) return;
        View.CoinCollector?.SetValue(message.Coin, true);
        // A page in the middle of a draw is passed over, so a balance change does not alter its
        // buttons during the draw.
        foreach (var page in View.Pages.OfType<VehicleTabViewContent>()) if (page.IsAlive && !page.IsDrawing) page.UpdateButtons();
    }

    public void OnReceiveMessage(CustomizationRandomEnabledMessage message)
    {
        // Enabled means that a draw is running, hence the negation: true locks the close button
        // and the tabs, false frees them.
        if (_active) View.SetInteractable(!message.Enabled);
    }

    private void TabView_SelectedIndexChanged(int index)
    {
        // Reads the page from the view instead of using the index; with no page selected, Listen
        // receives null and only detaches. Shown comes first because Listen may prepare the list
        // or report its selection immediately.
        var page = View.CurrentPage;
        page?.Shown();
        View.Listen(page?.ListView);
    }

    private void View_Changed(ITreasureCreator? creator)
    {
        // A selection without a creator ends here and the game is not told of it.
        if (creator != null) Manager.Game.CustomizationChange(creator);
    }

    private void CloseButton_Click() => Manager.HUD.State = new HUDMenuState(Manager);
}
