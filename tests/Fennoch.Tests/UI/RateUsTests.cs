/*
 * Tests the rate-us prompt in a small UI world: when it appears, what a rating does and what
 * survives into the next run. Open builds the prompt and ticks the world once; the tests then send
 * requests, mostly through the static RateUsService, and tap the stars and buttons. The prompt
 * reacts as the world is ticked, so a test lets some seconds pass before it checks the result of a
 * request. The start counter and the rated mark live in the preference store, which two worlds can
 * share.
 */
using Fennoch.Tests.Framework;
using Engine;
using Velm.Localization;
using Velm.Serialization;
using Velm.UI;

namespace Fennoch.Tests.UI;

public class RateUsTests
{
    /// <summary>
    /// The spaces around the link let the store test show that it is trimmed before it is opened.
    /// With minimum at 4, four stars are the fewest that open the store.
    /// </summary>
    private static RateUsModel Model(int remind = 10, int minimum = 4) => new()
    {
        GlassColor = new Color(0, 0, 0, 0.6f),
        RemindRating = remind,
        MinimumRate = minimum,
        StoreLink = "  https://www.example.com/store  ",
    };

    /// <summary>
    /// The caller owns the returned scope and has to dispose it. The tick lets the prompt start up
    /// before the first request reaches it.
    /// </summary>
    private static (UiScope Scope, RateUsEx RateUs) Open(RateUsModel? model = null, IPreferenceStore? prefs = null)
    {
        var scope = new UiScope(prefs: prefs);
        var rateUs = UiSceneObjects.BuildRateUs(scope.World, model ?? Model());
        scope.Tick();
        return (scope, rateUs);
    }

    private static bool Shown(RateUs r) => r.View!.SceneObject.ActiveSelf;
    private static bool GlassOn(RateUs r) => r.Glass!.GetComponent<Engine.UI.Image>()!.Enabled;

    /// <summary>
    /// Stars count from 1 while Items counts from 0, so k = 2 taps Items[1]; k must lie between 1
    /// and the number of stars.
    /// </summary>
    private static void Star(UiScope scope, RateUs r, int k)
    {
        scope.Click(r.View!.Rating!.Items[k - 1]);
    }

    /// <summary>
    /// The gap after a showing is nine because the counter goes back to 1, not 0: starts 11 to 19
    /// take it from 2 to 10, which is the reminder value again. The final counter of 1 is the state
    /// just after the second showing.
    /// </summary>
    [Fact]
    public void It_shows_at_every_tenth_start_and_nine_starts_after_each_later()
    {
        var (scope, rateUs) = Open();
        using var _ = scope;
        var shownAt = new List<int>();
        rateUs.Showed += () => shownAt.Add(JsonPrefs.Read<RateUsPrefsData>().Counter);

        var starts = new List<int>();
        for (int start = 1; start <= 19; start++)
        {
            RateUsService.Initialize();
            scope.Seconds(0.3f);
            if (Shown(rateUs))
            {
                starts.Add(start);
                // Without this tap the prompt would stay open and start 11 would be noted as a
                // showing too.
                scope.Click(rateUs.View!.LaterButton!);
                Assert.False(Shown(rateUs));
                Assert.False(GlassOn(rateUs));
            }
        }

        Assert.Equal(new[] { 10, 19 }, starts);
        Assert.Equal(1, JsonPrefs.Read<RateUsPrefsData>().Counter);
    }

    [Fact]
    public void A_request_made_before_the_prompt_is_ready_runs_once_it_is()
    {
        using var scope = new UiScope();
        RateUsEx rateUs;
        using (scope.World.Defer())
        {
            rateUs = UiSceneObjects.BuildRateUs(scope.World, Model(remind: 1));
            // Defer holds back the prompt's start-up, so this request comes too early and must be
            // kept until the deferral ends.
            rateUs.Initialize();
        }
        rateUs.Initialize();
        scope.Seconds(0.3f);

        Assert.True(Shown(rateUs));
        Assert.Equal(1, JsonPrefs.Read<RateUsPrefsData>().Counter);
    }

    [Fact]
    public void The_rate_button_waits_for_a_star()
    {
        var (scope, rateUs) = Open();
        using var _ = scope;
        int rated = 0;
        rateUs.Rate += k => rated = k;
        RateUsService.Show();
        scope.Seconds(0.5f);
        Assert.True(GlassOn(rateUs));

        scope.PressLocked(rateUs.View!.RateButton!);
        // This outlasts the one second of thanks, so a rating accepted without a star would have
        // closed the prompt by now.
        scope.Seconds(1.5f);
        Assert.Equal(0, rated);
        Assert.True(Shown(rateUs));

        Star(scope, rateUs, 2);
        Assert.Equal(new[] { true, true, false, false, false }, rateUs.View.Rating!.Items.Select(i => i.Selected));
        Assert.True(rateUs.View.RateButton!.Enabled);
    }

    /// <summary>
    /// The minimum is 4, so 3 stars still raise Rate and set the rated mark but open no link, while
    /// 4 and 5 open it.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Rating_marks_the_game_rated_and_a_good_rating_opens_the_store_page(int stars, bool opens)
    {
        var (scope, rateUs) = Open();
        using var _ = scope;
        var rated = new List<int>();
        rateUs.Rate += rated.Add;
        RateUsService.Show();
        scope.Seconds(0.5f);

        Star(scope, rateUs, stars);
        scope.Click(rateUs.View!.RateButton!);
        // The thanks stay up for a second before the prompt closes.
        Assert.True(rateUs.View.DescriptionText!.SceneObject.ActiveSelf);
        Assert.Equal("Thank you!", rateUs.View.DescriptionText.Value);
        Assert.True(Shown(rateUs));
        scope.Seconds(1.1f);

        Assert.Equal(new[] { stars }, rated);
        Assert.False(Shown(rateUs));
        Assert.False(GlassOn(rateUs));
        Assert.True(RateUsService.IsAppRated);
        Assert.Equal(opens ? new[] { "https://www.example.com/store" } : Array.Empty<string>(), scope.OpenedLinks);
    }

    [Fact]
    public void Once_rated_it_never_shows_again_across_runs()
    {
        // This store is what the two worlds share. The first block disposes its scope before the
        // second opens, as when the game is closed and started again.
        var prefs = new MemoryPreferenceStore();
        {
            var (scope, rateUs) = Open(Model(remind: 1), prefs);
            using var _ = scope;
            RateUsService.Show();
            scope.Seconds(0.5f);
            Star(scope, rateUs, 5);
            scope.Click(rateUs.View!.RateButton!);
            scope.Seconds(1.5f);
        }
        {
            var (scope, rateUs) = Open(Model(remind: 1), prefs);
            using var _ = scope;
            Assert.True(RateUsService.IsAppRated);

            RateUsService.Show();
            RateUsService.Initialize();
            scope.Seconds(0.5f);

            Assert.False(Shown(rateUs));
            Assert.True(prefs.Has("VelmUIRateUsPrefsData"));
        }
    }

    [Fact]
    public void Showing_stamps_the_time_and_uses_the_localized_texts()
    {
        using var scope = new UiScope();
        LocalizationManager.Terms.CurrentLanguage = SystemLanguage.ChineseSimplified;
        var rateUs = UiSceneObjects.BuildRateUs(scope.World, Model());
        scope.Tick();
        var before = DateTime.Now;

        RateUsService.Show();
        scope.Seconds(0.5f);

        Assert.Equal("喜欢这个游戏吗？", rateUs.View!.MessageText!.Value);
        Assert.Equal("稍后", rateUs.View.LaterButton!.Text);
        Assert.Equal("评分", rateUs.View.RateButton!.Text);
        Assert.False(rateUs.View.DescriptionText!.SceneObject.ActiveSelf);
        // The second of slack at both ends also accepts a stamp that was stored without its
        // fraction.
        Assert.InRange(rateUs.LastShowedTime, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
    }

    [Fact]
    public void The_shipped_model_has_a_web_store_link_and_a_see_through_glass()
    {
        using var scope = new UiScope();
        var model = scope.World.Assets.LoadJson<RateUsModel>(RateUsModel.ASSET_NAME)!;

        Assert.True(ApplicationServices.TryParseWebUrl(model.StoreLink.Trim(), out _, out var reason), reason);
        Assert.InRange(model.GlassColor.A, 0.2f, 0.9f);
        Assert.Equal(4, model.MinimumRate);
        Assert.Equal(10, model.RemindRating);
    }

    /// <summary>
    /// No prompt is built here, so a substitute answers. Reading IsAppRated logs a line as well,
    /// which makes three lines in call order.
    /// </summary>
    [Fact]
    public void Without_the_prompt_the_substitute_logs()
    {
        using var scope = new UiScope();

        Assert.False(RateUsService.IsAppRated);
        RateUsService.Initialize();
        RateUsService.Show();

        Assert.Equal(new[] { "Dummy RateUs IsAppRated", "Dummy RateUs Initialize", "Dummy RateUs Show" }, scope.Lines(LogLevel.Info));
    }
}
