/*
 * Fills the catalogue pages of the customization screen and runs the random draw that unlocks an
 * item. Initialize turns the catalogue into rows of cells and appends to what is there, so Clear
 * must come before a second call. A cell's Enabled flag means unlocked, and the buttons, the draw
 * and the frame looks are decided from it. A draw goes from a button click through Draw to the
 * roulette, whose Changed and Selected events move the highlight and start Finish, which unlocks
 * the winner. IsDrawing covers that whole stretch and keeps a second draw from starting.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Velm.Advertisement;
using Velm.Localization;
using Velm.Media;
using Velm.Messaging;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>The tabs of the customization screen.</summary>
public class CustomizationTabView : TabView { }

/// <summary>A catalogue page: its grid.</summary>
public abstract class CustomizationTabViewContent : TabViewContent
{
    private CustomizationListView? _listView;

    public CustomizationListView? ListView { get => _listView; set => _listView = value; }

    /// <summary>Builds the grid from the catalogue.</summary>
    public abstract void Initialize();

    /// <summary>Removes every item of the grid.</summary>
    public virtual void Clear() => _listView?.Clear();

    /// <summary>The page became the shown one.</summary>
    public virtual void Shown()
    {
        if (_listView == null) return;
        // Only the layout follows the setting here; the cells stay in the rows that Initialize
        // gave them.
        var columns = GameConfiguration.Instance.TabContentColumns;
        foreach (var grid in _listView.GetComponentsInChildren<FlexibleGridLayout>(true)) grid.Columns = columns;
    }
}

/// <summary>A page of one item kind: its catalogue and the template of its grid cells.</summary>
public abstract class CustomizationTabViewContent<T> : CustomizationTabViewContent where T : ItemData
{
    public const string ROW = "Row";

    /// <summary>
    /// Template name given to World.Instantiate for each cell; the setter turns null into an empty
    /// string.
    /// </summary>
    private string _itemTemplate = "";
    private BaseCustomizationData<T>? _data;

    public string ItemTemplate { get => _itemTemplate; set => _itemTemplate = value ?? ""; }
    public BaseCustomizationData<T>? Data { get => _data; set => _data = value; }

    public override void Initialize()
    {
        var list = ListView;
        if (list == null || _data == null) return;
        var columns = GameConfiguration.Instance.TabContentColumns;
        foreach (var item in _data.Items)
        {
            // Fills the first row with room before making a new one: with 3 columns, 7 items give
            // rows of 3, 3 and 1. With 0 columns no row ever has room, so each item gets its own.
            var row = FindRow(list, columns) ?? CreateRow(list.Transform);
            var cell = World.Instantiate(_itemTemplate, row).GetComponent<CustomizationListViewItem>()
                ?? throw new InvalidOperationException($"The template '{_itemTemplate}' is not a catalogue item.");
            // The picture comes before Initialize, which may hide it when the item is drawn from
            // its model.
            cell.Sprite = _data.GetSprite(item);
            cell.Initialize(item);
            // Must be set before Add, which picks the normal or the locked frame from it.
            cell.Enabled = IsUnlocked(item);
            list.Add(cell);
        }
    }

    public override void Clear()
    {
        // The base call empties the list but knows nothing of the rows, which are removed below.
        base.Clear();
        if (ListView == null) return;
        // Runs backwards so that removing a row does not shift the children still to be visited.
        // The rows go at once, so an Initialize that follows cannot find an old one with room.
        for (int i = ListView.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = ListView.Transform.GetChild(i);
            if (child.SceneObject.Name == ROW) World.DestroyImmediate(child.SceneObject);
        }
    }

    /// <summary>Free from the start, or won before (the collected list keeps every vehicle won or chosen).</summary>
    protected virtual bool IsUnlocked(T item) => item.Enabled;

    /// <summary>
    /// Returns null when every row is full or there is none yet. Children with another name are
    /// passed over.
    /// </summary>
    private static Transform? FindRow(CustomizationListView list, int columns)
    {
        for (int i = 0; i < list.Transform.ChildCount; i++)
        {
            var child = list.Transform.GetChild(i);
            if (child.SceneObject.Name == ROW && child.ChildCount < columns) return child;
        }
        return null;
    }

    private static Transform CreateRow(Transform parent)
    {
        // The name is what FindRow and Clear recognise a row by.
        var row = Engine.UI.UiObject.Create(ROW, parent, new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(0, 210));
        var grid = row.AddComponent<FlexibleGridLayout>();
        grid.FitType = FitType.FixedColumns;
        grid.Columns = GameConfiguration.Instance.TabContentColumns;
        grid.FitX = true;
        grid.CellSize = new System.Numerics.Vector2(200, 200);
        grid.Spacing = new System.Numerics.Vector2(20, 0);
        var element = row.AddComponent<Engine.UI.LayoutElement>();
        element.PreferredHeight = 200;
        return row.Transform;
    }
}

/// <summary>
/// A page whose locked items can be won by a random draw, for coins or for a rewarded video. The draw
/// picks the winner first, then plays a roulette over the locked items that stops on it; half a second
/// later the winner is unlocked and selected.
/// </summary>
public abstract class RandomCustomizationTabViewContent<T> : CustomizationTabViewContent<T>, ISubscriber<CustomizationMessage>
    where T : ItemData
{
    /// <summary>Seconds between the roulette's stop and the unlock.</summary>
    public const float FINISH_DELAY = 0.5f;
    public const string REWARD_DATA = "RandomRewarded";

    private UIButton? _randomCoinButton;
    private RewardedButton? _randomRewardButton;
    /// <summary>
    /// Set to null when the page is destroyed, which turns Draw and the update into no-ops.
    /// </summary>
    private RandomListViewSelection? _randomSelection = new();
    /// <summary>
    /// Held from the roulette's stop until Finish resumes, so that IsDrawing stays true through the
    /// delay.
    /// </summary>
    private Routine? _selectedCoroutine;

    // Authored parts; set them before the object is created.
    public UIButton? RandomCoinButton { get => _randomCoinButton; set => _randomCoinButton = value; }
    public RewardedButton? RandomRewardButton { get => _randomRewardButton; set => _randomRewardButton = value; }

    public RandomListViewSelection? RandomSelection => _randomSelection;
    public bool IsFinishing => _selectedCoroutine is { IsRunning: true };
    /// <summary>The roulette runs or its finish is pending.</summary>
    public bool IsDrawing => _randomSelection is { IsStarted: true } || IsFinishing;

    public abstract int GetCost();

    /// <summary>
    /// Called by Draw as soon as the winner is picked, before the roulette starts, so whatever it
    /// stores does not depend on the animation reaching its end.
    /// </summary>
    protected virtual void OnRandomSelected(string id) { }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_randomSelection != null)
        {
            _randomSelection.Changed += RandomSelection_Changed;
            _randomSelection.Selected += RandomSelection_Selected;
        }
        if (_randomCoinButton != null) _randomCoinButton.Click += RandomCoinButton_Click;
        if (_randomRewardButton != null) _randomRewardButton.Click += RandomRewardButton_Click;
        MessageAggregator.Instance.Subscribe(this);
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        if (_randomCoinButton != null)
            _randomCoinButton.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}<sprite index=0>",
                LocalizationManager.Terms[LocalizationKeys.RandomUnlock], GetCost());
    }

    protected override void OnDestroyed()
    {
        if (_randomCoinButton != null) _randomCoinButton.Click -= RandomCoinButton_Click;
        if (_randomRewardButton != null) _randomRewardButton.Click -= RandomRewardButton_Click;
        // A draw cut short must not leave the screen without its way out and its tabs.
        var drawing = IsDrawing;
        // IsDrawing is worked out from these two fields, so it had to be read before they are
        // cleared.
        _randomSelection = null;
        _selectedCoroutine?.Stop();
        _selectedCoroutine = null;
        if (drawing) MessageAggregator.Instance.Publish(new CustomizationRandomEnabledMessage(false));
        base.OnDestroyed();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // A locked video button ignores the draw's disable and frees itself when the next video loads.
        if (IsDrawing && _randomRewardButton is { IsLocked: false, Enabled: true }) _randomRewardButton.Enabled = false;
        _randomSelection?.Update(World.Time.DeltaTime);
    }

    public override void Shown()
    {
        base.Shown();
        UpdateButtons();
    }

    public void OnReceiveMessage(CustomizationMessage message)
    {
        // A message that reaches a destroyed page must not touch its buttons.
        if (IsAlive) UpdateButtons();
    }

    /// <summary>The coin draw shows while something is locked and the coins suffice; the video draw while they do not.</summary>
    public void UpdateButtons()
    {
        var locked = ListView != null && ListView.Items.Any(i => !i.Enabled);
        var coins = PlayerData.Get<CollectedPrefsData>().Coin;
        // At a cost of 500, a player with 500 coins gets the coin button and one with 499 the
        // video button. With nothing locked, or no list, both are hidden.
        _randomCoinButton?.SceneObject.SetActive(locked && coins >= GetCost());
        _randomRewardButton?.SceneObject.SetActive(locked && coins < GetCost());
    }

    private void RandomCoinButton_Click()
    {
        // Draw returns silently while another draw runs, so without this check the coins would be
        // taken for nothing.
        if (IsDrawing) return;
        var collected = PlayerData.Get<CollectedPrefsData>();
        // The button's visibility dates from the last UpdateButtons, so the balance is checked
        // again before paying.
        if (collected.Coin < GetCost())
        {
            AlertService.Show(LocalizationManager.Terms[LocalizationKeys.EnoughCurrencyMessage], AlertType.Info);
            return;
        }
        collected.Coin -= GetCost();
        Draw();
    }

    private void RandomRewardButton_Click()
    {
        if (IsDrawing) return;
        // The callback may come after the page is gone, hence the check; Draw tests IsDrawing
        // again by itself.
        AdvertService.Current.ShowRewardedVideo(new RewardRequest(new CurrencyRewardData(REWARD_DATA, -1), () => { if (IsAlive) Draw(); }, null));
    }

    /// <summary>Draws one of the locked items; nothing while a draw runs.</summary>
    public void Draw()
    {
        var list = ListView;
        if (list == null || _randomSelection == null || IsDrawing) return;
        // Every early return below must enable the buttons again; on the long path Finish does it.
        SetButtonsEnabled(false);
        var candidates = new List<int>();
        for (int i = 0; i < list.Count; i++)
            if (!list.Items[i].Enabled) candidates.Add(i);
        if (candidates.Count == 0)
        {
            SetButtonsEnabled(true);
            UpdateButtons();
            return;
        }
        // Candidates hold list indexes: with items 1, 3 and 4 locked, a draw of 1 gives winner 3.
        var winner = candidates[RandomGenerator.Next(0, candidates.Count)];
        var item = list.ItemAt(winner);
        if (Data?.GetItem(item.ID) is T) OnRandomSelected(item.ID);

        // With one locked item there is nothing to run through, so it is unlocked and selected in
        // this call, without the delay, the sound or the message. UpdateButtons then finds nothing
        // locked and hides both buttons.
        if (candidates.Count == 1)
        {
            item.Enabled = true;
            list.SetNormalLook(item);
            list.SelectedIndex = winner;
            _randomCoinButton?.SceneObject.SetActive(false);
            SetButtonsEnabled(true);
            UpdateButtons();
            return;
        }
        // Deselecting comes first, while the list may still repaint the old selection. With no
        // item selected GetItemID gives null, so the vehicle just stored by OnRandomSelected is
        // not overwritten.
        list.SelectedIndex = -1;
        // While this is false the list's own Draw leaves the frames alone, so it cannot paint over
        // the roulette's highlight.
        list.Selectable = false;
        _randomSelection.Start(candidates, winner);
        // Each true must be followed by a false, from Finish or from OnDestroyed, or the screen
        // stays without its way out and its tabs.
        MessageAggregator.Instance.Publish(new CustomizationRandomEnabledMessage(true));
    }

    private void SetButtonsEnabled(bool enabled)
    {
        if (_randomCoinButton != null) _randomCoinButton.Enabled = enabled;
        if (_randomRewardButton != null) _randomRewardButton.Enabled = enabled;
    }

    private void RandomSelection_Changed(int previous, int next) => Highlight(previous, next);

    private void RandomSelection_Selected(int previous, int winner)
    {
        Highlight(previous, winner);
        _selectedCoroutine = StartRoutine(Finish(winner));
    }

    /// <summary>
    /// Changes frames only, not Enabled: the item left behind gets the locked look back, as all
    /// candidates are still locked. Indexes outside the list are skipped, such as a negative one
    /// when nothing was highlighted before.
    /// </summary>
    private void Highlight(int previous, int next)
    {
        var list = ListView;
        if (list == null) return;
        if (previous >= 0 && previous < list.Count) list.SetDisableLook(list.Items[previous]);
        if (next >= 0 && next < list.Count) list.SetSelectedLook(list.Items[next]);
    }

    private IEnumerator Finish(int winner)
    {
        yield return new WaitSeconds(FINISH_DELAY);
        // Cleared first, because while IsDrawing is true OnUpdate would disable the video button
        // again.
        _selectedCoroutine = null;
        SetButtonsEnabled(true);
        MessageAggregator.Instance.Publish(new CustomizationRandomEnabledMessage(false));
        AudioService.PlayOneShot((int)AudioType.Treasure, 1f);
        var list = ListView;
        // The list may have been emptied during the delay; the buttons and the screen are already
        // released by then.
        if (list == null || winner >= list.Count) yield break;
        var item = list.Items[winner];
        // Unlocked first, so that the item falls back to the normal look, not the locked one, when
        // another is selected later. Selectable must be true before the index is set, or the list
        // would not paint the selection.
        item.Enabled = true;
        list.SetSelectedLook(item);
        list.Selectable = true;
        list.SelectedIndex = winner;
        UpdateButtons();
    }
}

/// <summary>The vehicle page; a won vehicle becomes the player's choice at once.</summary>
public class VehicleTabViewContent : RandomCustomizationTabViewContent<VehicleItemData>
{
    public override int GetCost() => GameConfiguration.Instance.CustomizationVehicleRandomCost;

    protected override void OnRandomSelected(string id) => PlayerData.Customization.SelectedVehicleID = id;

    /// <summary>
    /// Replaces the test of the item's own flag; the answer decides which cells start locked and so
    /// can be drawn.
    /// </summary>
    protected override bool IsUnlocked(VehicleItemData item) => VehicleCatalogue.IsUnlocked(item);
}
