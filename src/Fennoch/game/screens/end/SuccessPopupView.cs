using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.Media;
using Velm.Tweener;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The screen after a won level. It offers the level's coins multiplied by the swinging needle, paid after
/// a rewarded video as coins flying into the counter; a next button shows after two seconds for players
/// who skip the offer. The coins of the level itself were credited as they were earned: only the extra is paid here.
/// </summary>
public partial class SuccessPopupView : PopupView, IRewardScreen, IAutoplayScreen
{
    /// <summary>Seconds before the next button appears on its own.</summary>
    public const float NEXT_BUTTON_DELAY = 2f;
    /// <summary>Seconds between the last coin's arrival and <see cref="ClaimedExtra"/>.</summary>
    public const float CLAIMED_DELAY = 0.5f;

    private SceneObject? _starBurst;
    private UIButton? _nextButton;
    private ChanceBar? _chanceBar;
    private SceneObject? _levelCompletedImage;
    private SceneObject? _unlockedImage;
    private CollectManager? _collectManager;
    private int _total;
    private int _current;
    private Routine? _nextButtonRoutine;
    private SceneObject? _collectorTarget;
    private LevelCompletedData _levelCompletedData;
    private SceneObject? _progressImage;
    private UIButton? _treasureButton;
    private UIButton? _lostItButton;
    private SceneObject? _treasureImage;
    private Text? _coinsText;
    private bool _isUnlocked;
    private bool _paying;

    /// <summary>The player tapped the claim button; the amount is multiplier × the level's coins.</summary>
    public event Action<int>? Claimed;
    /// <summary>The extra payout has arrived (or there was nothing to pay).</summary>
    public event Action? ClaimedExtra;

    // Authored parts; set them before the object is created.
    public SceneObject? StarBurst { get => _starBurst; set => _starBurst = value; }
    public UIButton? NextButton { get => _nextButton; set => _nextButton = value; }
    public ChanceBar? ChanceBar { get => _chanceBar; set => _chanceBar = value; }
    public SceneObject? LevelCompletedImage { get => _levelCompletedImage; set => _levelCompletedImage = value; }
    public SceneObject? UnlockedImage { get => _unlockedImage; set => _unlockedImage = value; }
    public SceneObject? ProgressImage { get => _progressImage; set => _progressImage = value; }
    public UIButton? TreasureButton { get => _treasureButton; set => _treasureButton = value; }
    public UIButton? LostItButton { get => _lostItButton; set => _lostItButton = value; }
    public SceneObject? TreasureImage { get => _treasureImage; set => _treasureImage = value; }
    /// <summary>Shows the coins the level earned.</summary>
    public Text? CoinsText { get => _coinsText; set => _coinsText = value; }

    public bool IsUnlocked => _isUnlocked;
    public LevelCompletedData LevelCompletedData => _levelCompletedData;
    public CollectManager? CollectManager => _collectManager;
    /// <summary>The running balance and its target during a payout.</summary>
    public (int Current, int Total) Payout => (_current, _total);
    /// <summary>The coin counter's flight target of the last payout.</summary>
    public SceneObject? CollectorTarget => _collectorTarget;

    protected override void OnCreated()
    {
        base.OnCreated();
        // The treasure parts show only once the play screen hands over a treasure.
        _progressImage?.SetActive(false);
        _treasureImage?.SetActive(false);
        _starBurst?.SetActive(false);
        _chanceBar?.SceneObject.SetActive(false);
        SetScale(_nextButton, 0);
        SetScale(_treasureButton, 0);
        SetScale(_lostItButton, 0);
        _collectManager = new CollectManager(World);
        if (_chanceBar != null) _chanceBar.Click += ChanceBar_Click;
        SetUnlocked(false);
    }

    protected override void OnDestroyed()
    {
        StopNextButtonRoutine();
        if (_chanceBar != null) _chanceBar.Click -= ChanceBar_Click;
        if (_nextButton != null) Tweens.Kill(_nextButton.SceneObject);
        OnTreasureDestroyed();
        base.OnDestroyed();
    }

    /// <summary>Keeps the level's tally, shows the chance bar and lets the next button appear after two seconds.</summary>
    public void Initialize(LevelCompletedData data)
    {
        _levelCompletedData = data;
        if (_coinsText != null) _coinsText.Value = string.Format(CultureInfo.InvariantCulture, "+{0}<sprite index=0>", data.coin);
        if (_chanceBar != null)
        {
            _chanceBar.Initialize(data.coin);
            _chanceBar.SceneObject.SetActive(true);
        }
        StopNextButtonRoutine();
        _nextButtonRoutine = StartRoutine(ShowNextButtonLater());
    }

    /// <summary>Withdraws the offer: the bar goes and the next button appears.</summary>
    public void CancelClaim()
    {
        _chanceBar?.SceneObject.SetActive(false);
        SetScale(_nextButton, 0);
        AppearNextButton();
    }

    /// <summary>Pays <paramref name="count"/> coins as a flight into the coin counter; <see cref="ClaimedExtra"/> follows the last coin.</summary>
    public void ClaimExtra(int count)
    {
        if (count <= 0)
        {
            ClaimedExtra?.Invoke();
            return;
        }
        // One payout per screen: a second success report must not pay twice.
        if (_paying) return;
        _paying = true;
        _chanceBar?.Completed();
        SetScale(_nextButton, 0);
        var coins = PlayerData.Get<CollectedPrefsData>();
        _current = coins.Coin;
        _total = coins.Coin + count;
        var target = CoinCollectorTarget.Find(World);
        _collectorTarget = target?.SceneObject;
        var start = (_chanceBar != null ? _chanceBar.Transform : Transform).Position;
        var manager = _collectManager ??= new CollectManager(World);
        if (target == null)
        {
            // Nothing to fly to: the coins are still paid, all at once.
            Logger.LogWarning("SuccessPopupView: no CoinCollectorTarget in the scene; the coins are paid without a flight.");
            StartRoutine(manager.Collect<CoinCollectedBehaviour>(count, Coin_Collected));
            return;
        }
        StartRoutine(manager.Collect<CoinCollectedBehaviour>(start, target.Transform.Position, count, Coin_Collected));
    }

    /// <summary>The look after a treasure was unlocked, or the normal one.</summary>
    public void SetUnlocked(bool unlocked)
    {
        _isUnlocked = unlocked;
        _levelCompletedImage?.SetActive(!unlocked);
        _unlockedImage?.SetActive(unlocked);
    }

    private void Coin_Collected(ICollectedObject item)
    {
        _current += item.Amount;
        PlayerData.Get<CollectedPrefsData>().AddCoin(item.Amount);
        AudioService.PlayOneShot((int)AudioType.Coin, 1f);
        if (_current == _total && IsAlive && SceneObject.ActiveInHierarchy) StartRoutine(RaiseClaimedExtraLater());
    }

    private void ChanceBar_Click(int multiplier)
    {
        StopNextButtonRoutine();
        Claimed?.Invoke(multiplier * _levelCompletedData.coin);
    }

    private IEnumerator ShowNextButtonLater()
    {
        yield return new WaitSeconds(NEXT_BUTTON_DELAY);
        _nextButtonRoutine = null;
        AppearNextButton();
    }

    private IEnumerator RaiseClaimedExtraLater()
    {
        yield return new WaitSeconds(CLAIMED_DELAY);
        ClaimedExtra?.Invoke();
    }

    private void StopNextButtonRoutine()
    {
        _nextButtonRoutine?.Stop();
        _nextButtonRoutine = null;
    }

    private void AppearNextButton()
    {
        if (_nextButton == null) return;
        if (_nextButton.GetComponent<ScaleTweener>() is { } appear) appear.Play();
        else SetScale(_nextButton, 1);
    }

    private static void SetScale(Component? c, float scale)
    {
        if (c != null) c.Transform.LocalScale = new Vector3(scale);
    }

    [UiTemplate(typeof(SuccessPopupView))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var frame = UiKit.Popup<SuccessPopupView>(world, parent, new Vector2(940, 1280), LocalizationKeys.LevelCompleted, LocalizationKeys.LevelCompleted);
        var body = frame.Body;
        var view = frame.View;

        // Rays behind the trophy: decoration of the treasure look, hidden here.
        var burst = UiObject.Create("StarBurst", body, new Vector2(0.5f), new Vector2(420), new Vector2(0, 360));
        for (int i = 0; i < 8; i++)
        {
            var ray = UiKit.Image(burst.Transform, "Ray" + i, new Vector2(60, 420), Vector2.Zero, UiKit.StarGold.WithAlpha(0.35f), UiShape.RoundedRect);
            ray.RaycastTarget = false;
            ray.RectTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 8);
        }
        view.StarBurst = burst;

        var trophy = UiObject.Create("LevelCompletedImage", body, new Vector2(0.5f), new Vector2(360, 300), new Vector2(0, 370));
        var glow = UiKit.Image(trophy.Transform, "Glow", new Vector2(300), Vector2.Zero, UiKit.StarGold.WithAlpha(0.28f), UiShape.Circle);
        glow.RaycastTarget = false;
        UiKit.Badge(trophy.Transform, 230, Vector2.Zero, Color.Hex("#FFD45C"), Color.Hex("#F59A1F"), UiIcon.Trophy, 140, "Trophy");
        for (int i = -1; i <= 1; i++)
            UiKit.Icon(trophy.Transform, "Star" + (i + 2), UiIcon.Star, new Vector2(i == 0 ? 100 : 84), new Vector2(i * 165, i == 0 ? -130 : -95), UiKit.StarGold);
        view.LevelCompletedImage = trophy;

        var unlocked = UiObject.Create("UnlockedImage", body, new Vector2(0.5f), new Vector2(260), new Vector2(0, 370));
        UiKit.Icon(unlocked.Transform, "Chest", UiIcon.Chest, new Vector2(220));
        view.UnlockedImage = unlocked;

        var coins = UiKit.Label(body, "Coins", new Vector2(600, 90), new Vector2(0, 140), "+0<sprite index=0>", 72, UiKit.TextDark, bold: true);
        coins.RichText = true;
        view.CoinsText = coins;

        view.ChanceBar = ChanceBar.Build(body, "ChanceBar", new Vector2(0, -180));

        BuildTreasureParts(view, body);

        var next = UiKit.Button(body, "NextButton", new Vector2(420, 130), new Vector2(0, -540), ButtonStyle.Grey, UiIcon.ArrowRight,
            LocalizationKeys.NoThanks, LocalizationKeys.NoThanks, fontSize: 46);
        var appear = next.SceneObject.AddComponent<ScaleTweener>();
        appear.To = Vector3.Zero;
        appear.From = Vector3.One;
        appear.Duration = 0.35f;
        appear.Ease = Ease.OutBack;
        view.NextButton = next;
        return frame.Root;
    }
}
