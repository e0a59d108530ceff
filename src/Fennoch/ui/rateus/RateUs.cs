/*
 * Decides when to ask the player for a rating, shows the prompt over a glass and stores the
 * outcome through JsonPrefs. Initialize asks for one start to be counted; Initialization does so
 * once the component is ready, and OnInit shows the prompt when the count is high enough. Show
 * skips the count but still respects an earlier rating. The view's two events lead to OnRate or
 * OnLater, which save, hide the prompt and raise the matching event. RateUsEx keeps this flow but
 * sets localized texts and delays the show and rate steps with routines.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.Serialization;
using Velm.Tweener;

namespace Velm.UI;

/// <summary>
/// The rate-us prompt. It shows when asked, or by itself at every <see cref="RateUsModel.RemindRating"/>-th
/// start of the game, until the player has rated once; a rating of at least
/// <see cref="RateUsModel.MinimumRate"/> stars opens the store page.
/// </summary>
public class RateUs : BaseBehaviour, IRateUsService
{
    private RateUsView? _view;
    private RateUsModel _model = new();
    private SceneObject? _glass;
    private Image? _glassImage;
    private RateUsPrefsData? _data;
    /// <summary>
    /// True while a request from Initialize is waiting to run; Initialization clears it.
    /// </summary>
    private bool _isInitialize;

    public event Action? Later;
    public event Action? Showed;
    public event Action<int>? Rate;

    // Authored parts; set them before the object is created.
    public RateUsView? View { get => _view; set => _view = value; }
    public RateUsModel Model { get => _model; set => _model = value ?? new RateUsModel(); }

    public string Message { get; set; } = "How do you like game?";
    public string Description { get; set; } = "Thank you.";
    public string LaterButtonText { get; set; } = "Later";
    public string RateButtonText { get; set; } = "Rate";

    public bool IsTimeToOpen { get; protected set; }
    public bool IsAppRated => Data.IsAppRated;
    /// <summary>
    /// The stored ticks are clamped because the DateTime constructor throws on a value outside its
    /// range. The result is local time, as OnShow saves it from DateTime.Now.
    /// </summary>
    public DateTime LastShowedTime => new(Math.Clamp(Data.Time, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
    public SceneObject? Glass => _glass;

    /// <summary>
    /// Read on first use, so IsAppRated and LastShowedTime also work before creation.
    /// </summary>
    protected RateUsPrefsData Data => _data ??= JsonPrefs.Read<RateUsPrefsData>();

    protected override void OnCreated()
    {
        base.OnCreated();
        _data = JsonPrefs.Read<RateUsPrefsData>();
        if (_view != null)
        {
            _view.Rate += View_Rate;
            _view.Later += View_Later;
            _view.IsActive = false;
        }
        _glass = UiObject.CreateStretched("Glass", Transform);
        _glass.Transform.SetAsFirstSibling();
        _glassImage = _glass.AddComponent<Image>();
        _glassImage.Color = _model.GlassColor;
        _glassImage.Enabled = false;
        // No click handler is attached, so tapping the glass does not close the prompt.
        var tap = _glass.AddComponent<Button>();
        tap.Transition = SelectionTransition.None;
        tap.PressedScale = 1;
        IsTimeToOpen = false;
        // Running the request clears the flag, so OnReady does not count the same start twice.
        if (_isInitialize) Initialization();
    }

    // A request made between creation and the first frame runs once the component is ready.
    protected override void OnReady()
    {
        base.OnReady();
        if (_isInitialize) Initialization();
    }

    protected override void OnDestroyed()
    {
        if (_view != null)
        {
            _view.Rate -= View_Rate;
            _view.Later -= View_Later;
        }
        base.OnDestroyed();
    }

    public void Initialize()
    {
        _isInitialize = true;
        if (IsReady) Initialization();
    }

    public void Show()
    {
        // Once rated, the prompt stays away even when asked for directly.
        if (Data.IsAppRated) return;
        OnShow();
    }

    private void Initialization()
    {
        _isInitialize = false;
        var data = Data;
        // With automatic prompting off, starts are not counted at all.
        if (!data.IsAutomatic) return;
        data.Counter += 1;
        JsonPrefs.Save(data);
        // After a prompt the counter restarts at 1. With RemindRating 5, the next starts make it
        // 2, 3, 4 and 5, so the prompt is due again on the fourth.
        IsTimeToOpen = data.Counter >= _model.RemindRating && !data.IsAppRated;
        OnInit();
    }

    protected virtual void OnInit()
    {
        if (!IsTimeToOpen) return;
        Show();
        Data.Counter = 1;
        JsonPrefs.Save(Data);
    }

    protected virtual void OnShow()
    {
        if (_view != null)
        {
            _view.Message = Message;
            _view.Description = Description;
            _view.LaterButtonText = LaterButtonText;
            _view.RateButtonText = RateButtonText;
        }
        Data.Time = DateTime.Now.Ticks;
        JsonPrefs.Save(Data);
        SetGlass(true);
        if (_view != null) _view.IsActive = true;
        Showed?.Invoke();
    }

    protected virtual void OnRate(int rate)
    {
        SetGlass(false);
        // Any rating counts, even a low one. With MinimumRate 4, a 3 is saved and closes the
        // prompt, while a 4 also opens the store page.
        Data.IsAppRated = true;
        JsonPrefs.Save(Data);
        if (rate >= _model.MinimumRate) OpenStorePage();
        if (_view != null) _view.IsActive = false;
        Rate?.Invoke(rate);
    }

    protected virtual void OnLater()
    {
        // Postponing restarts the count, also when the prompt was opened through Show.
        Data.Counter = 1;
        JsonPrefs.Save(Data);
        SetGlass(false);
        if (_view != null) _view.IsActive = false;
        Later?.Invoke();
    }

    /// <summary>Opens the store page in the browser; the platform refuses anything but an http(s) link.</summary>
    protected virtual void OpenStorePage()
    {
        var link = (_model.StoreLink ?? "").Trim();
        if (link.Length == 0)
        {
            Logger.LogWarning("RateUs: the model has no store link.");
            return;
        }
        World.App.OpenUrl(link);
    }

    private void SetGlass(bool on)
    {
        // The image is missing before creation and may be destroyed before a late call arrives.
        if (_glassImage is { IsDestroyed: false }) _glassImage.Enabled = on;
    }

    private void View_Rate(int rate) => OnRate(rate);
    private void View_Later() => OnLater();
}

/// <summary>The game's prompt: localized texts, a pop-in when it shows and a pause on the thanks before it closes.</summary>
public class RateUsEx : RateUs
{
    public const float SHOW_DELAY = 0.2f;
    public const float THANKS_DELAY = 1f;

    protected override void OnCreated()
    {
        // The texts are set before the base call, because that call may run a waiting request and
        // copy them into the view.
        var terms = LocalizationManager.Terms;
        Message = terms[LocalizationKeys.RateTitle];
        Description = terms[LocalizationKeys.RateThanks];
        LaterButtonText = terms[LocalizationKeys.RateLater];
        RateButtonText = terms[LocalizationKeys.RateSubmit];
        base.OnCreated();
    }

    protected override void OnShow()
    {
        // Without an active object to run the routine on, the prompt shows at once.
        if (View == null || !IsAlive || !SceneObject.ActiveInHierarchy) { base.OnShow(); return; }
        View.Transform.LocalScale = new System.Numerics.Vector3(0.8f);
        // With no tweener, nothing else would bring the scale back from 0.8, so it is set to 1
        // directly.
        if (View.GetComponent<ScaleTweener>() is { } tweener) tweener.Play();
        else View.Transform.LocalScale = System.Numerics.Vector3.One;
        // The view turns active and Showed is raised only after the 0.2 seconds, when the base
        // method runs.
        StartRoutine(Delayed(SHOW_DELAY, base.OnShow));
    }

    protected override void OnRate(int rate)
    {
        if (!IsAlive || !SceneObject.ActiveInHierarchy) { base.OnRate(rate); return; }
        // The base method saves the rating, removes the glass and hides the view, so all of that
        // waits one second while the prompt stays up.
        StartRoutine(Delayed(THANKS_DELAY, () => base.OnRate(rate)));
    }

    private static IEnumerator Delayed(float seconds, Action then)
    {
        yield return new WaitSeconds(seconds);
        then();
    }
}
