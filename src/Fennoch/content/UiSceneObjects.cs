/*
 * Builds three separate canvases in code and returns the component that drives each one: popups,
 * alert banner and rating prompt. BuildAll registers the templates and then runs the three
 * builders in turn; the game scene calls it before it builds the HUD. Each builder opens a
 * deferred scope, creates its canvas, lays out the panel if it has one, and hands the finished
 * view and model to the driving component before the scope closes. Nothing is kept here between
 * calls, so a second call builds a second set of objects.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Tweener;

namespace Velm.UI;

/// <summary>
/// The UI services as the game scene holds them: the popup manager, the alert banner and the rate-us
/// prompt, each on its own layer (popups under the coin counter's raised order 121, alerts above all).
/// </summary>
public static class UiSceneObjects
{
    public const int POPUP_ORDER = 100;
    /// <summary>
    /// Above the popups (100), so the prompt covers an open popup, yet still below the coin
    /// counter's raised 121.
    /// </summary>
    public const int RATE_US_ORDER = 110;
    public const int ALERT_ORDER = 150;

    /// <summary>Where the alert banner rests while hidden (above the top edge) and while shown.</summary>
    public static readonly Vector2 ALERT_HIDDEN = new(0, 260);
    public static readonly Vector2 ALERT_SHOWN = new(0, -40);
    public static readonly Vector2 ALERT_SIZE = new(980, 180);

    /// <summary>Builds all three and registers the game's UI templates.</summary>
    public static (PopupManager Popups, Alert Alert, RateUs RateUs) BuildAll(World world)
    {
        // The single builders do not register templates, so code that calls one of them directly
        // has to see to that itself.
        UiTemplates.EnsureRegistered(world);
        return (BuildPopupManager(world), BuildAlert(world), BuildRateUs(world));
    }

    public static PopupManager BuildPopupManager(World world, PopupModel? model = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        using (world.Defer())
        {
            var canvas = UiObject.CreateCanvas("PopupCanvas", POPUP_ORDER);
            // Laid out for a portrait screen: on a wide one they shrink to fit its height.
            canvas.SceneObject.AddComponent<FittedCanvas>().PortraitOnly = true;
            var obj = UiObject.CreateStretched("PopupManager", canvas.Transform);
            var manager = obj.AddComponent<PopupManager>();
            // A model passed in is used as it stands; the glass colour here applies only when none
            // is given.
            manager.Model = model ?? new PopupModel { GlassColor = new Color(0.08f, 0.05f, 0.16f, 0.62f) };
            return manager;
        }
    }

    public static Alert BuildAlert(World world, AlertModel? model = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        using (world.Defer())
        {
            var canvas = UiObject.CreateCanvas("AlertCanvas", ALERT_ORDER);
            // Laid out for a portrait screen: on a wide one they shrink to fit its height.
            canvas.SceneObject.AddComponent<FittedCanvas>().PortraitOnly = true;
            var alert = canvas.SceneObject.AddComponent<Alert>();
            alert.Model = model ?? new AlertModel();
            var safe = UiObject.CreateStretched("SafeArea", canvas.Transform);
            safe.AddComponent<SafeAreaBehaviour>();

            // Anchored to the top centre of the safe area, not of the screen. At 260 up and 180
            // high, the banner clears that edge by at least 80 wherever its pivot lies; a larger
            // size needs a larger hidden offset.
            var body = UiKit.Panel(safe.Transform, "AlertView", ALERT_SIZE, ALERT_HIDDEN, new Vector2(0.5f, 1), 44);
            // Panel returns the inner body. The view and the tween go on its parent, so the slide
            // moves the whole panel and not just its content.
            var holder = body.SceneObject.Transform.Parent!.SceneObject;
            var view = holder.AddComponent<AlertView>();
            var slide = holder.AddComponent<AnchoredPositionTweener>();
            slide.Position = ALERT_SHOWN;
            slide.Duration = 0.35f;
            slide.Ease = Ease.OutCubic;
            slide.IgnoreTimerScale = true;

            // With the pivot centred below, x is the left margin of 40 plus half the width of 120,
            // so the badge spans 40 to 160 from the body's left edge.
            var badge = UiKit.Image(body, "IconBadge", new Vector2(120), new Vector2(40 + 60, 0), Color.Hex("#FFF3DC"), UiShape.Circle, new Vector2(0, 0.5f));
            badge.RaycastTarget = false;
            badge.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            view.IconImage = UiKit.Icon(badge.RectTransform, "Icon", UiIcon.Info, new Vector2(90));
            // The width is 980 - 220 = 760, which leaves room for the badge; change it together
            // with the badge's size and offset.
            var text = UiKit.Label(body, "Message", new Vector2(ALERT_SIZE.X - 220, ALERT_SIZE.Y - 40), new Vector2(80, 0), "", 46,
                UiKit.TextDark, Alignment.MiddleLeft, bold: true);
            view.MessageText = text;
            alert.View = view;
            return alert;
        }
    }

    public static RateUsEx BuildRateUs(World world, RateUsModel? model = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The asset is read only when no model is passed. If that gives null too, building goes on
        // with the bare fallback model below.
        model ??= world.Assets.LoadJson<RateUsModel>(RateUsModel.ASSET_NAME);
        if (model == null) Logger.LogWarning(RateUsModel.ASSET_NAME + " not found; the prompt opens no store page.");
        using (world.Defer())
        {
            var canvas = UiObject.CreateCanvas("RateUsCanvas", RATE_US_ORDER);
            // Laid out for a portrait screen: on a wide one they shrink to fit its height.
            canvas.SceneObject.AddComponent<FittedCanvas>().PortraitOnly = true;
            var obj = UiObject.CreateStretched("RateUs", canvas.Transform);
            var rateUs = obj.AddComponent<RateUsEx>();
            rateUs.Model = model ?? new RateUsModel { GlassColor = new Color(0, 0, 0, 0.6f) };

            var size = new Vector2(900, 880);
            var body = UiKit.Panel(obj.Transform, "View", size);
            var holder = body.SceneObject.Transform.Parent!.SceneObject;
            var view = holder.AddComponent<RateUsView>();
            var pop = holder.AddComponent<ScaleTweener>();
            pop.To = new Vector3(0.8f);
            pop.From = Vector3.One;
            pop.Duration = 0.25f;
            pop.Ease = Ease.OutBack;
            pop.IgnoreTimerScale = true;

            // Centred 10 above the body's top edge, the 210 high badge stands 115 over it and
            // reaches 95 down into the body.
            var badge = UiKit.Image(body, "Badge", new Vector2(210), new Vector2(0, 10), UiKit.TitleBottom, UiShape.Circle, new Vector2(0.5f, 1));
            badge.GradientBottom = UiKit.TitleTop;
            badge.OutlineWidth = 8;
            badge.OutlineColor = Color.White;
            badge.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            UiKit.Icon(badge.RectTransform, "Heart", UiIcon.Heart, new Vector2(130));

            view.MessageText = UiKit.Label(body, "Message", new Vector2(800, 130), new Vector2(0, 210), "", 62, bold: true);

            var ratingObj = UiObject.Create("Rating", body, new Vector2(0.5f, 0.5f), new Vector2(760, 150), new Vector2(0, 40));
            var rating = ratingObj.AddComponent<Rating>();
            for (int i = 0; i < 5; i++)
            {
                // Centres run -300, -150, 0, 150, 300. Stars 136 wide leave gaps of 14 and end at
                // 368 either side, inside the row's half width of 380.
                var star = UiKit.Image(ratingObj.Transform, "Star" + (i + 1), new Vector2(136), new Vector2(-300 + i * 150, 0), UiKit.StarEmpty, UiShape.Icon);
                star.Icon = UiIcon.Star;
                star.PreserveAspect = true;
                var tap = star.SceneObject.AddComponent<Engine.UI.Button>();
                tap.PressedScale = 0.88f;
                var fill = UiKit.Icon(star.RectTransform, "Fill", UiIcon.Star, new Vector2(136), color: UiKit.StarGold);
                // The gold star covers the grey one at the same size, so it starts inactive to
                // show an empty rating.
                fill.SceneObject.SetActive(false);
                // Added from left to right, so index 0 is Star1 and index 4 is Star5.
                rating.Items.Add(star.SceneObject.AddComponent<RatingItemView>());
            }
            view.Rating = rating;

            view.DescriptionText = UiKit.Label(body, "Description", new Vector2(800, 90), new Vector2(0, -110), "", 50, UiKit.TextMuted);
            // Centres at -195 and 195 with a width of 340 leave a gap of 50 between the two
            // buttons.
            view.LaterButton = UiKit.Button(body, "LaterButton", new Vector2(340, 150), new Vector2(-195, -290), ButtonStyle.Grey, text: "");
            view.RateButton = UiKit.Button(body, "RateButton", new Vector2(340, 150), new Vector2(195, -290), ButtonStyle.Green, UiIcon.Star, text: "");
            rateUs.View = view;
            return rateUs;
        }
    }
}
