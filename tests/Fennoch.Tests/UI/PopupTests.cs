/*
 * Tests the popup stack behind PopupService: opening, hiding, closing and the glass that covers
 * the screen below. Open registers the test templates and builds a PopupManager, after which
 * popups are shown by class and dismissed by taps, Esc, their own button or plain destruction.
 * Only the top popup is visible and its isClosedOutside flag decides what a tap on the glass does.
 * The last test omits the manager to check the logging substitute.
 */
using Fennoch.Tests.Framework;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.UI;

namespace Fennoch.Tests.UI;

public class PopupTests
{
    // Outside every test panel, so a tap here lands on the glass.
    private static readonly Vector2 Outside = new(60, 120);
    /// <summary>
    /// A point on the popup's own panel, used to tell a tap on the popup from one on the glass.
    /// </summary>
    private static readonly Vector2 ScreenCentre = new(540, 960);

    private static (UiScope Scope, PopupManager Manager) Open()
    {
        var scope = new UiScope();
        // Show finds a popup's template by its class, so the templates in this assembly have to be
        // registered before any test opens one.
        UiTemplates.Register(scope.World, typeof(PopupTests).Assembly);
        var manager = UiSceneObjects.BuildPopupManager(scope.World);
        scope.Tick();
        return (scope, manager);
    }

    /// <summary>
    /// The glass object stays in place; its Image being enabled is what marks it as on.
    /// </summary>
    private static bool GlassOn(PopupManager m) => m.Glass!.GetComponent<Image>()!.Enabled;

    [Fact]
    public void Opening_b_over_a_hides_a_and_closing_b_shows_a_with_its_own_glass_rule()
    {
        var (scope, manager) = Open();
        using var _ = scope;
        var shown = new List<PopupView>();
        manager.Showed += shown.Add;

        var a = PopupService.Show<TestPopupA>(isClosedOutside: true)!;
        var b = PopupService.Show<TestPopupB>(isClosedOutside: false)!;
        scope.Tick(30);

        Assert.Equal(new PopupView[] { a, b }, shown);
        // GetPopups lists the top popup first, the reverse of the order in which they were shown.
        Assert.Equal(new PopupView[] { b, a }, PopupService.GetPopups());
        Assert.False(a.Visibility);
        Assert.True(b.Visibility);
        Assert.True(GlassOn(manager));

        // The top popup, b, was opened with isClosedOutside false, so this tap closes nothing,
        // even though a below it allows it.
        scope.Click(Outside);
        Assert.Equal(2, manager.Count);

        PopupService.Close();
        scope.Tick();
        Assert.False(b.IsAlive);
        Assert.True(a.Visibility);
        Assert.Equal(new PopupView[] { a }, PopupService.GetPopups());

        // The flag belongs to each popup: with a on top again, the same tap now closes it, and the
        // empty stack turns the glass off.
        scope.Click(Outside);
        Assert.Empty(PopupService.GetPopups());
        Assert.False(a.IsAlive);
        Assert.Equal(1, a.CloseCalls);
        Assert.False(GlassOn(manager));
    }

    [Fact]
    public void A_tap_on_the_popup_itself_does_not_reach_the_glass()
    {
        var (scope, _) = Open();
        using var __ = scope;
        // Opened as closable from outside, so the popup would be gone if the tap fell through to
        // the glass.
        var a = PopupService.Show<TestPopupA>(true)!;
        scope.Tick(30);

        scope.Click(ScreenCentre);

        Assert.True(a.IsAlive);
        Assert.Single(PopupService.GetPopups());
    }

    [Fact]
    public void The_glass_keeps_taps_from_the_screen_below()
    {
        var (scope, _) = Open();
        using var __ = scope;
        var canvas = UiObject.CreateCanvas("Screen", 0);
        var below = UiObject.CreateStretched("Behind", canvas.Transform);
        below.AddComponent<Image>();
        var button = below.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        scope.Tick();

        // Proves first that the button can be hit at this point, so the unchanged count later is
        // due to the glass.
        scope.Click(Outside);
        Assert.Equal(1, clicks);

        PopupService.Show<TestPopupB>(false);
        scope.Tick(30);
        scope.Click(Outside);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_popup_that_closes_itself_leaves_the_stack_and_the_next_shows()
    {
        var (scope, manager) = Open();
        using var _ = scope;
        var b = PopupService.Show<TestPopupB>(false)!;
        var a = PopupService.Show<TestPopupA>(false)!;
        scope.Tick(30);

        // The popup closes through its own button, not through PopupService, and the manager still
        // has to drop it and show b.
        scope.Click(a.CloseButton!);

        Assert.False(a.IsAlive);
        Assert.Equal(new PopupView[] { b }, PopupService.GetPopups());
        Assert.True(b.Visibility);
        // The glass stays on as long as a popup is open, and goes off only after b closes too.
        Assert.True(GlassOn(manager));

        b.Close();
        scope.Tick();
        Assert.Empty(PopupService.GetPopups());
        Assert.False(GlassOn(manager));
    }

    [Fact]
    public void A_popup_destroyed_without_closing_is_forgotten()
    {
        var (scope, manager) = Open();
        using var _ = scope;
        var a = PopupService.Show<TestPopupA>(true)!;
        var b = PopupService.Show<TestPopupB>(false)!;

        // Destroys the popup without Close, so the manager has to notice the loss itself and bring
        // back the one below.
        b.Destruct();
        scope.Tick();

        Assert.Equal(new PopupView[] { a }, PopupService.GetPopups());
        Assert.True(a.Visibility);
        // Being uncovered is not closing: a must not have been told to close when b vanished.
        Assert.Equal(0, a.CloseCalls);
        scope.Click(Outside);
        Assert.Equal(0, manager.Count);
    }

    [Fact]
    public void A_hidden_popup_keeps_running_but_is_not_hit()
    {
        var (scope, _) = Open();
        using var __ = scope;
        var a = PopupService.Show<TestPopupA>(false)!;
        scope.Tick(30);
        // Taken while a is still visible, so the later click aims at the spot where its button was
        // drawn.
        var closeAt = a.CloseButton!.GetRectTransform().ScreenCenter;
        PopupService.Show<TestPopupB>(false);
        int frames = a.Frames, steps = a.RoutineSteps;

        scope.Tick(30);
        scope.Click(closeAt);

        Assert.True(a.IsAlive);
        // The 33 frames are the 30 ticks plus three that pass inside Click. Frames and routine
        // steps both advance, so hiding does not pause the popup; it only stops being drawn and
        // hit.
        Assert.Equal(frames + 33, a.Frames);
        Assert.Equal(steps + 33, a.RoutineSteps);
        Assert.DoesNotContain(scope.World.UI.DrawList, c => c.Kind == UiDrawKind.Text && c.Text == "A");
    }

    [Theory]
    [InlineData(true, false, 0)]   // closable outside: back closes it
    [InlineData(false, false, 1)]  // not closable and the popup ignores back: it stays
    [InlineData(false, true, 1)]   // the popup handles back itself (it would resume a pause, say)
    public void Esc_goes_to_the_top_popup(bool isClosedOutside, bool popupHandles, int left)
    {
        var (scope, _) = Open();
        using var __ = scope;
        var b = PopupService.Show<TestPopupB>(isClosedOutside)!;
        b.BackResult = popupHandles;
        bool handledThatFrame = false;
        // The key goes up a frame after it goes down, so the Tick below covers the press alone and
        // the flag is read in that same frame.
        scope.Input.KeyDown(Key.Escape).Do(() => { }).Wait(1).KeyUp(Key.Escape);
        scope.Tick();
        handledThatFrame = PopupService.IsBackHandledThisFrame;
        scope.Tick(2);

        // Esc counts as handled in all three cases, even when the popup ignores it and stays, so
        // nothing below may act on it.
        Assert.True(handledThatFrame);
        Assert.Equal(1, b.BackCalls);
        Assert.Equal(left, PopupService.GetPopups().Count);
    }

    [Fact]
    public void Esc_closes_a_popup_through_its_close_button_and_is_not_taken_with_no_popup_open()
    {
        var (scope, _) = Open();
        using var __ = scope;
        var a = PopupService.Show<TestPopupA>(false)!;

        // Outside closing is off here, so Esc cannot be working through the glass rule that closed
        // TestPopupB in the first case above.
        scope.KeyPress(Key.Escape);
        Assert.False(a.IsAlive);

        scope.Input.KeyDown(Key.Escape);
        scope.Tick();
        Assert.False(PopupService.IsBackHandledThisFrame);
        // With no popup open, Back reports false and the frame flag stays clear, which leaves the
        // key free for other code.
        Assert.False(PopupService.Back());
    }

    [Fact]
    public void A_class_without_a_template_opens_nothing()
    {
        var (scope, manager) = Open();
        using var _ = scope;

        // A missing template gives null, not an exception, and neither the stack nor the glass may
        // change.
        Assert.Null(PopupService.Show<NoTemplatePopupView>(true));
        Assert.Equal(0, manager.Count);
        Assert.False(GlassOn(manager));
    }

    [Fact]
    public void Bad_requests_name_the_fault()
    {
        var (scope, manager) = Open();
        using var _ = scope;
        // Registers a template under the right name whose root lacks the popup component, so the
        // lookup succeeds and the component check fails.
        scope.World.Templates.Register(nameof(NoTemplatePopupView), (w, p) => UiObject.CreateStretched("Plain", p));

        var wrongRoot = Assert.Throws<InvalidOperationException>(() => PopupService.Show(typeof(NoTemplatePopupView), true));
        Assert.Contains("has no NoTemplatePopupView component", wrongRoot.Message);
        var notPopup = Assert.Throws<ArgumentException>(() => PopupService.Show(typeof(Image), true));
        Assert.Contains("Image is not a popup", notPopup.Message);
        // Neither failed request may leave an entry on the stack.
        Assert.Equal(0, manager.Count);

        // Closing with nothing open logs an error instead of throwing, unlike the two bad Show
        // requests.
        PopupService.Close();
        Assert.Contains(scope.Lines(LogLevel.Error), l => l.Contains("no popup is open"));
    }

    [Fact]
    public void Without_a_manager_the_substitute_logs_and_returns_nothing()
    {
        using var scope = new UiScope();

        Assert.Null(PopupService.Show<TestPopupA>(true));
        Assert.Null(PopupService.Show(typeof(TestPopupB), false));
        PopupService.Close();
        Assert.Empty(PopupService.GetPopups());

        // The substitute logs the class name for both the generic and the Type overload, and
        // GetPopups returns an empty list, not null.
        Assert.Equal(new[] { "Dummy Popup Show TestPopupA", "Dummy Popup Show TestPopupB", "Dummy Popup Close", "Dummy Popup GetPopups" },
            scope.Lines(LogLevel.Info));
        Assert.IsType<DummyPopup>(PopupService.Current);
    }
}
