/*
 * Tests the UI kit's widgets one at a time: counter, switch, toggle, button, view visibility,
 * sorting order and rotator. A test builds its widget on a fresh canvas, ticks the scope so that
 * components start and layout settles, then drives it by taps, by input or from code. Results are
 * read from the widget's own state, from its events or from the world's DrawList, which holds what
 * is drawn in order from back to front. Animated results depend on the time the scope has
 * advanced, so the waits are matched to the durations.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;
using Velm.UI.Accessory;

namespace Fennoch.Tests.UI;

public class WidgetTests
{
    private static Canvas Canvas(UiScope scope) => UiObject.CreateCanvas("Canvas");

    /// <summary>
    /// The Text is added before the CounterText that writes to it, and the prefix is set before the
    /// first tick. Tests that pass no prefix see the bare number.
    /// </summary>
    private static CounterText Counter(UiScope scope, string prefix = "")
    {
        var canvas = Canvas(scope);
        var obj = UiObject.Create("Counter", canvas.Transform, new Vector2(0.5f), new Vector2(400, 100));
        obj.AddComponent<Text>();
        var counter = obj.AddComponent<CounterText>();
        counter.Prefix = prefix;
        scope.Tick();
        return counter;
    }

    [Fact]
    public void A_count_shows_steps_and_completes_once_after_its_duration()
    {
        using var scope = new UiScope();
        var counter = Counter(scope, "x");
        counter.SetValue(10, animated: false);
        var shown = new List<int>();
        int completed = 0;
        // Subscribing after the plain set to 10 keeps that value out of the list, so it holds just
        // the steps of the animated count.
        counter.Changed += shown.Add;
        counter.Completed += () => completed++;

        counter.SetValue(20, animated: true);
        scope.Seconds(0.4f);
        // About half of the count has run, which puts the number near 15; the range allows for the
        // frame steps.
        Assert.InRange(counter.DisplayedValue, 14, 16);
        Assert.Equal(0, completed);

        scope.Seconds(0.45f);
        Assert.Equal(20, counter.DisplayedValue);
        Assert.Equal("x20", counter.Text);
        Assert.Equal("x20", counter.Label!.Value);
        Assert.Equal(1, completed);
        // Being equal to its sorted copy means that the number did not step back on its way up.
        Assert.Equal(shown.Order(), shown);
        Assert.Contains(15, shown);

        // More time after the end must not raise Completed again.
        scope.Seconds(1);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The rows 0 to 1 and 2 to 3 tell this rule from rounding up: 0.5 gives 0 and 2.5 gives 2,
    /// where rounding up would give 1 and 3. The row 1 to 2 rules out rounding down, as 1.5 gives
    /// 2.
    /// </summary>
    [Theory]
    // Exactly halfway through the count: x.5 rounds to the even neighbour.
    [InlineData(0, 1, 0)]
    [InlineData(1, 2, 2)]
    [InlineData(2, 3, 2)]
    [InlineData(0, 3, 2)]
    [InlineData(3, 0, 2)]
    [InlineData(100, 0, 50)]
    public void The_count_rounds_half_to_even(int from, int to, int expected)
    {
        using var scope = new UiScope();
        var counter = Counter(scope);
        counter.PointAnimDurationSec = 0.4f;
        counter.SetValue(from, false);

        counter.SetValue(to, true);
        // One step of 0.2 s in a count of 0.4 s lands exactly on the half; several smaller steps
        // could add up to slightly more or less and miss the tie.
        scope.Tick(1, dt: 0.2f);

        Assert.Equal(expected, counter.DisplayedValue);
    }

    [Fact]
    public void Freeze_holds_the_number_until_cleared()
    {
        using var scope = new UiScope();
        var counter = Counter(scope);
        counter.SetValue(0, false);
        counter.SetValue(100, true);
        scope.Seconds(0.2f);
        var held = counter.DisplayedValue;

        counter.Freeze = true;
        // Two seconds would finish the count if it were still running, so an unchanged number
        // proves the hold.
        scope.Seconds(2);
        Assert.Equal(held, counter.DisplayedValue);

        counter.Freeze = false;
        // Together with the 0.2 s before the freeze this is enough for the full count, even if the
        // frozen time is not counted.
        scope.Seconds(0.8f);
        Assert.Equal(100, counter.DisplayedValue);
    }

    [Fact]
    public void Reset_and_a_set_without_animation_write_at_once()
    {
        using var scope = new UiScope();
        var counter = Counter(scope, "$");

        counter.SetValue(42, false);
        Assert.Equal("$42", counter.Label!.Value);
        Assert.Equal(42, counter.Value);

        counter.SetValue(90, true);
        // Reset comes while the count to 90 is running and must also drop it; otherwise the number
        // would climb again during the next second.
        counter.Reset();
        scope.Seconds(1);
        Assert.Equal("$0", counter.Label.Value);
        Assert.Equal(0, counter.Value);
    }

    [Fact]
    public void A_switch_flips_on_a_tap_but_not_when_set_from_code()
    {
        using var scope = new UiScope();
        var sw = UiKit.Switch(Canvas(scope).Transform, "Music", new Vector2(200, 120), Vector2.Zero, isOn: true);
        var changes = new List<bool>();
        sw.Changed += (s, on) => { Assert.Same(sw, s); changes.Add(on); };
        scope.Tick();
        Assert.Equal(UiIcon.Check, sw.Toggle!.Icon);

        // Setting the value from code changes the icon at once but raises no Changed, so code can
        // load a stored setting without being called back.
        sw.IsOn = false;
        Assert.Equal(UiIcon.Cross, sw.Toggle.Icon);
        Assert.Empty(changes);

        scope.Click(sw);
        Assert.True(sw.IsOn);
        Assert.Equal(UiIcon.Check, sw.Toggle.Icon);
        scope.Click(sw);
        // The switch was off after the set from code, so the first tap reports true and the second
        // false.
        Assert.Equal(new[] { true, false }, changes);
    }

    /// <summary>
    /// The swap works the opposite way to a usual check mark: the target graphic is the art for the
    /// off state. It follows both taps and sets from code, the latter without waiting for a tick.
    /// </summary>
    [Fact]
    public void The_toggle_graphic_shows_only_while_the_toggle_is_off()
    {
        using var scope = new UiScope();
        var obj = UiObject.Create("Toggle", Canvas(scope).Transform, new Vector2(0.5f), new Vector2(200, 200));
        obj.AddComponent<Image>();
        var off = UiObject.CreateStretched("OffArt", obj.Transform).AddComponent<Image>();
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = off;
        toggle.IsOn = true;
        obj.AddComponent<ToggleGraphicSwap>();
        scope.Tick();
        Assert.False(off.Enabled);

        scope.Click(toggle);
        Assert.False(toggle.IsOn);
        Assert.True(off.Enabled);

        toggle.IsOn = true;
        Assert.False(off.Enabled);
    }

    [Fact]
    public void A_button_reports_tap_press_and_release_only_while_enabled()
    {
        using var scope = new UiScope();
        var button = UiKit.Button(Canvas(scope).Transform, "Play", new Vector2(400, 160), Vector2.Zero, ButtonStyle.Green, UiIcon.Play, "PLAY");
        var events = new List<string>();
        button.Click += () => events.Add("click");
        button.Down += () => events.Add("down");
        button.Up += () => events.Add("up");
        scope.Tick();

        scope.Click(button);
        // Click comes after Up, so a handler for Click can rely on the release having been
        // reported.
        Assert.Equal(new[] { "down", "up", "click" }, events);

        events.Clear();
        button.Enabled = false;
        scope.PressLocked(button);
        Assert.Empty(events);
        Assert.False(button.Button.Interactable);
        // UIButton has its own Enabled, which locks the inner Button. The cast reaches the
        // component's flag of the same name, which stays true, so the component itself keeps
        // running.
        Assert.True(((Component)button).Enabled);
    }

    [Fact]
    public void A_button_text_goes_to_its_label_whenever_it_is_set()
    {
        using var scope = new UiScope();
        var canvas = Canvas(scope);
        UIButton early;
        using (scope.World.Defer())
        {
            early = UiKit.Button(canvas.Transform, "Early", new Vector2(300, 150), Vector2.Zero, ButtonStyle.Blue, text: "old");
            // This runs before the button has started; the later text must win over the "old"
            // given to the builder.
            early.Text = "set before creation";
        }
        var label = early.GetComponentInChildren<Text>()!;
        Assert.Equal("set before creation", label.Value);

        early.Text = "later";
        Assert.Equal("later", label.Value);
    }

    [Fact]
    public void A_hidden_view_is_neither_drawn_nor_hit_and_shows_again_with_its_hidden_children_still_hidden()
    {
        using var scope = new UiScope();
        var canvas = Canvas(scope);
        var view = UiObject.CreateStretched("View", canvas.Transform).AddComponent<UIBaseBehaviour>();
        var button = UiKit.Button(view.Transform, "Go", new Vector2(300, 150), Vector2.Zero, ButtonStyle.Orange, text: "GO");
        // The offset of 400 keeps this view clear of the button, so it cannot take the taps meant
        // for it.
        var inner = UiObject.Create("Inner", view.Transform, new Vector2(0.5f), new Vector2(100, 100), new Vector2(0, 400)).AddComponent<UIBaseBehaviour>();
        UiKit.Label(inner.Transform, "Secret", new Vector2(100, 100), Vector2.Zero, "secret");
        int clicks = 0;
        button.Click += () => clicks++;
        inner.Visibility = false;
        scope.Tick();
        // The position is taken while the button is visible, so that the same point can be tapped
        // with the view hidden and shown.
        var at = button.RectTransform.ScreenCenter;

        view.Visibility = false;
        scope.Click(at);
        Assert.Equal(0, clicks);
        Assert.DoesNotContain(scope.World.UI.DrawList, c => c.Text == "GO");

        view.Visibility = true;
        scope.Click(at);
        Assert.Equal(1, clicks);
        Assert.Contains(scope.World.UI.DrawList, c => c.Text == "GO");
        // The inner view was hidden by its own flag, and showing the parent must not clear that.
        Assert.DoesNotContain(scope.World.UI.DrawList, c => c.Text == "secret");
    }

    [Fact]
    public void Sorting_order_lifts_a_view_above_a_later_layer()
    {
        using var scope = new UiScope();
        var low = UiObject.CreateCanvas("Low", 0);
        var counter = UiKit.Label(low.Transform, "Counter", new Vector2(300, 100), Vector2.Zero, "COINS");
        var high = UiObject.CreateCanvas("High", 100);
        UiKit.Label(high.Transform, "Popup", new Vector2(300, 100), Vector2.Zero, "POPUP");
        scope.Tick();
        int Index(string t) => scope.World.UI.DrawList.ToList().FindIndex(c => c.Text == t);
        Assert.True(Index("COINS") < Index("POPUP"));

        // 121 beats the High canvas at 100, although the label still belongs to the Low canvas at
        // 0.
        counter.SceneObject.AddComponent<UIBaseBehaviour>().SortingOrder = 121;
        scope.Tick();

        Assert.True(Index("COINS") > Index("POPUP"));
    }

    [Fact]
    public void The_rotator_tracks_a_drag_that_starts_on_it()
    {
        using var scope = new UiScope();
        var obj = UiObject.CreateStretched("Turntable", Canvas(scope).Transform);
        // The image gives the area something that a press can hit.
        obj.AddComponent<Image>();
        var rotator = obj.AddComponent<RotatorUI>();
        scope.Tick();

        scope.Input.MoveTo(500, 900).Press().Wait(2);
        scope.Tick(2);
        Assert.True(rotator.IsRotate);

        scope.Input.MoveTo(700, 900).Wait(10);
        scope.Tick(3);
        // The remembered point trails the finger, so the offset points back towards where it came from.
        Assert.True(rotator.Offset.X < 0);
        // The finger is still down and at rest, so the remembered point catches up: it lies at
        // most 200 px behind at first and within 1 after these ticks, without passing the finger.
        scope.Tick(120);
        Assert.InRange(rotator.Offset.X, -1f, 0f);

        scope.Input.Release();
        scope.Tick(2);
        Assert.False(rotator.IsRotate);
    }
}
