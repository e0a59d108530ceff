/*
 * Runs a pick-a-chest round in a popup. Build lays out the view and fills its chest and key lists;
 * OnCreated then hides the two buttons, shuffles the prizes and subscribes to the chests. Each
 * accepted tap goes through Chest_Click, which spends a key and pays the prize at the same index
 * as the chest. The last key starts OutOfKeys, which closes the room or brings in the buttons, and
 * a reward reaching MoreKeys_Rewarded starts another round on the same chests and prizes.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Advertisement;
using Velm.Localization;
using Velm.Tweener;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The chest room: eight closed chests over shuffled coin prizes, and a set of keys, each opening the chest
/// the player taps. Out of keys, the room closes when no chest is left closed, or offers more keys for a
/// rewarded video and, a little later, a way to leave.
/// </summary>
public class ChestsPopupView : PopupView, IAutoplayScreen
{
    /// <summary>The prizes, one per chest before they are shuffled.</summary>
    public static readonly int[] PRIZES = [50, 50, 100, 100, 250, 250, 500, 1000];
    /// <summary>Seconds from the last key to the more button (or to closing).</summary>
    public const float OUT_OF_KEYS_DELAY = 1.5f;
    /// <summary>Seconds from the more button to the lose-it button.</summary>
    public const float LOSE_IT_DELAY = 2f;
    public static readonly Color DimmedKey = KeyCollector.DimmedKey;

    private SceneObject? _bestPrizeImage;
    /// <summary>
    /// Must be filled before OnCreated runs, because that is when the chests found here are
    /// subscribed to.
    /// </summary>
    private readonly List<ChestItem> _items = new();
    private readonly List<Image> _keys = new();
    private UIButton? _moreButton;
    private UIButton? _loseItButton;
    private int _keyCount;
    private readonly List<KeyPrizeCreator> _prizes = new();
    /// <summary>
    /// Non-null while OutOfKeys is waiting; the coroutine clears it itself when its last wait is
    /// over.
    /// </summary>
    private Routine? _buttonsRoutine;
    private bool _listening;
    /// <summary>
    /// Keeps adding up across refills, since MoreKeys_Rewarded leaves it alone.
    /// </summary>
    private int _paid;

    // Authored parts; set them before the object is created.
    public SceneObject? BestPrizeImage { get => _bestPrizeImage; set => _bestPrizeImage = value; }
    public List<ChestItem> Items => _items;
    public List<Image> Keys => _keys;
    public UIButton? MoreButton { get => _moreButton; set => _moreButton = value; }
    public UIButton? LoseItButton { get => _loseItButton; set => _loseItButton = value; }

    public int KeyCount => _keyCount;

    // A closed chest while keys last; then the way out once it shows.
    public Component? AutoplayTarget(IAutoplayPlayer player)
    {
        if (KeyCount > 0) return Items.FirstOrDefault(c => !c.IsOpen && c.IsActiveAndEnabled && c.SceneObject.ActiveInHierarchy);
        // Null until the lose-it button can be pressed, so autoplay waits through both delays and
        // passes over the more button.
        return player.Pressable(LoseItButton) ? LoseItButton : null;
    }
    public IReadOnlyList<KeyPrizeCreator> Prizes => _prizes;
    /// <summary>Coins the opened chests have paid out (counted as each chest opens).</summary>
    public int Paid => _paid;
    public bool IsButtonsPending => _buttonsRoutine != null;

    protected override void OnCreated()
    {
        base.OnCreated();
        _keyCount = GameConfiguration.Instance.KeyTotalCount;
        if (_moreButton != null) _moreButton.Click += MoreButton_Click;
        SetScale(_moreButton, 0);
        SetScale(_loseItButton, 0);
        _prizes.Clear();
        foreach (var amount in PRIZES) _prizes.Add(new KeyPrizeCreator(typeof(CurrencyKeyPrizeItem), amount));
        // The shuffled order settles which chest pays what, because a chest and its prize share an
        // index.
        _prizes.Shuffle(-1);
        ListenToChests(true);
        DrawKeys();
    }

    protected override void OnDestroyed()
    {
        StopButtonsRoutine();
        ListenToChests(false);
        if (_moreButton != null)
        {
            _moreButton.Click -= MoreButton_Click;
            Tweens.Kill(_moreButton.SceneObject);
        }
        if (_loseItButton != null) Tweens.Kill(_loseItButton.SceneObject);
        base.OnDestroyed();
    }

    private void Chest_Click(ChestItem chest)
    {
        if (_keyCount <= 0) return;
        var index = _items.IndexOf(chest);
        // Ignores a chest that is not in the list or has no prize at its index, before a key is
        // spent.
        if (index < 0 || index >= _prizes.Count) return;
        // An open chest is not turned away: tapping it again spends another key and pays the same
        // prize again.
        chest.Open();
        var prize = _prizes[index].Create(chest.Transform);
        chest.Hold(prize);
        prize.Execute();
        // Counts the whole amount now, while the player's balance grows later as the coins land.
        if (prize is CurrencyKeyPrizeItem coins) _paid += coins.Amount;
        _keyCount--;
        if (_keyCount == 0)
        {
            ListenToChests(false);
            StopButtonsRoutine();
            _buttonsRoutine = StartRoutine(OutOfKeys());
        }
        DrawKeys();
    }

    private IEnumerator OutOfKeys()
    {
        yield return new WaitSeconds(OUT_OF_KEYS_DELAY);
        // Spending the last key does not prove that the chests are all open, as there may be fewer
        // keys than chests or repeat taps on one chest.
        if (_items.All(c => c.IsOpen))
        {
            // Cleared before Close so that StopButtonsRoutine, called from OnDestroyed, finds
            // nothing to stop while this coroutine is still running.
            _buttonsRoutine = null;
            Close();
            yield break;
        }
        ScaleTweener.Appear(_moreButton);
        yield return new WaitSeconds(LOSE_IT_DELAY);
        _buttonsRoutine = null;
        ScaleTweener.Appear(_loseItButton);
    }

    private void MoreButton_Click()
    {
        AdvertService.Current.ShowRewardedVideo(new RewardRequest(new KeyRewardData(), MoreKeys_Rewarded, null));
    }

    private void MoreKeys_Rewarded()
    {
        // The reward may arrive after the view has been destroyed, when there is no room left to
        // refill.
        if (!IsAlive) return;
        // The more button shows before the second wait ends; without this stop, the lose-it button
        // could still pop up over a refilled room.
        StopButtonsRoutine();
        SetScale(_moreButton, 0);
        SetScale(_loseItButton, 0);
        // Sets a full count instead of adding to the old one. Opened chests stay open and the
        // prizes are not shuffled again.
        _keyCount = GameConfiguration.Instance.KeyTotalCount;
        DrawKeys();
        ListenToChests(true);
    }

    private void DrawKeys() => KeyCollector.Draw(_keys, _keyCount);

    private void ListenToChests(bool listen)
    {
        // Makes repeated calls harmless: a second subscription would make one tap run Chest_Click
        // twice and spend two keys.
        if (_listening == listen) return;
        _listening = listen;
        foreach (var chest in _items)
        {
            if (listen) chest.Click += Chest_Click;
            else chest.Click -= Chest_Click;
        }
    }

    private void StopButtonsRoutine()
    {
        _buttonsRoutine?.Stop();
        _buttonsRoutine = null;
    }


    private static void SetScale(Component? c, float scale)
    {
        if (c != null) c.Transform.LocalScale = new Vector3(scale);
    }

    public const int COLUMNS = 4;
    public static readonly Vector2 CHEST_SIZE = new(200, 220);

    [UiTemplate(typeof(ChestsPopupView))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var frame = UiKit.Popup<ChestsPopupView>(world, parent, new Vector2(980, 1420), LocalizationKeys.Chests, LocalizationKeys.Chests);
        var body = frame.Body;
        var view = frame.View;

        UiKit.Label(body, "PickAChest", new Vector2(800, 80), new Vector2(0, 560), LocalizationKeys.PickAChest, 56, UiKit.TextDark, bold: true,
            key: LocalizationKeys.PickAChest);

        // The best prize, so the player knows what to hope for.
        var best = UiKit.Image(body, "BestPrizeImage", new Vector2(420, 110), new Vector2(0, 445), Color.Hex("#FFF3C4"), UiShape.RoundedRect);
        best.CornerRadius = 55;
        best.OutlineWidth = 5;
        best.OutlineColor = UiKit.StarGold;
        best.RaycastTarget = false;
        UiKit.Icon(best.RectTransform, "Crown", UiIcon.Crown, new Vector2(70), new Vector2(-150, 0));
        // Fixed text, so it has to be changed together with the highest amount in PRIZES.
        var bestText = UiKit.Label(best.RectTransform, "Best", new Vector2(300, 90), new Vector2(40, 0), "1000<sprite index=0>", 60, UiKit.TextDark, bold: true);
        bestText.RichText = true;
        view.BestPrizeImage = best.SceneObject;

        // The keys of this room, lit while they last.
        var keyCount = GameConfiguration.Instance.KeyTotalCount;
        const float keySize = 110, keyGap = 20;
        // Keys, the gaps between them and a margin of 30 at each end. Three keys give 330 + 40 +
        // 60 = 430, with key centres at -130, 0 and 130.
        var keyWidth = keyCount * keySize + (keyCount - 1) * keyGap + 60;
        var keyRow = UiKit.Image(body, "Keys", new Vector2(keyWidth, 140), new Vector2(0, 300), Color.Hex("#2B2D5C").WithAlpha(0.12f), UiShape.RoundedRect);
        keyRow.CornerRadius = 70;
        keyRow.RaycastTarget = false;
        for (int i = 0; i < keyCount; i++)
            view.Keys.Add(UiKit.Icon(keyRow.RectTransform, "Key" + i, UiIcon.Key, new Vector2(keySize),
                new Vector2(-keyWidth / 2 + 30 + keySize / 2 + i * (keySize + keyGap), 0)));

        var gap = new Vector2(22, 26);
        // Division rounded up, so a partly filled last row still counts: 8 chests in 4 columns
        // give 11 / 4 = 2 rows.
        int rows = (PRIZES.Length + COLUMNS - 1) / COLUMNS;
        for (int i = 0; i < PRIZES.Length; i++)
        {
            int col = i % COLUMNS, row = i / COLUMNS;
            // Centres the columns on zero: with a step of 222, the four columns sit at -333, -111,
            // 111 and 333.
            var x = (col - (COLUMNS - 1) / 2f) * (CHEST_SIZE.X + gap.X);
            // Centres the rows on -25, the first one highest: with a step of 246, two rows sit at
            // 98 and -148.
            var y = -25 - (row - (rows - 1) / 2f) * (CHEST_SIZE.Y + gap.Y);
            view.Items.Add(ChestItem.Build(body, "Chest" + i, CHEST_SIZE, new Vector2(x, y)));
        }

        var more = RewardedButton.Build(body, "MoreButton", new Vector2(560, 150), new Vector2(0, -390), ButtonStyle.Green,
            LocalizationKeys.MoreKeys, LocalizationKeys.MoreKeys);
        ScaleTweener.AddAppear(more.SceneObject);
        view.MoreButton = more;
        var lose = UiKit.Button(body, "LoseItButton", new Vector2(400, 120), new Vector2(0, -570), ButtonStyle.Grey,
            text: LocalizationKeys.LoseIt, key: LocalizationKeys.LoseIt, fontSize: 46);
        ScaleTweener.AddAppear(lose.SceneObject);
        view.LoseItButton = lose;
        return frame.Root;
    }

}
