/*
 * Checks how pointer input finds its target and which events follow: the choice between canvases,
 * bubbling to a parent, blocking by groups, and the pairing of press and release. Tests place
 * buttons or panels at known screen positions, run a frame so they are laid out, and then send
 * input through f.Input, f.Click or f.Drag. Handlers count or log what arrives, and the assertions
 * compare those records. Some tests ask IsScreenPointOverUI instead, the question a scene asks
 * before it uses a tap itself.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>Runs an action in every frame update, after the UI took the input.</summary>
    private sealed class UpdateHook : Component
    {
        public Action? Action;
        protected override void OnUpdate() => Action?.Invoke();
    }

    [Fact]
    public void A_click_reaches_the_button_of_the_highest_canvas_only()
    {
        using var f = new UiFixture(1080, 1920);
        // The higher canvas is created first, so creation order cannot be what decides.
        var top = f.Canvas("top", order: 5);
        var bottom = f.Canvas("bottom", order: 0);
        var upper = UiFixture.Button(top.Transform, "upper", new Vector2(0.5f), new Vector2(300, 300));
        var lower = UiFixture.Button(bottom.Transform, "lower", new Vector2(0.5f), new Vector2(600, 600));
        int up = 0, low = 0;
        upper.Clicked += () => up++;
        lower.OnClick.AddListener(() => low++);
        f.Frame();

        f.Click(Centre);
        Assert.Equal((1, 0), (up, low));

        // Outside the upper button the lower one is hit.
        f.Click(Centre + new Vector2(250, 0));
        Assert.Equal((1, 1), (up, low));

        // A disabled canvas no longer catches the pointer, so the same point now belongs to the
        // lower button.
        top.Enabled = false;
        f.Click(Centre);
        Assert.Equal((1, 2), (up, low));
    }

    /// <summary>
    /// The leaf is hit, but neither it nor the middle object handles events, so they climb to the
    /// probe on the outer object.
    /// </summary>
    [Fact]
    public void Events_bubble_to_the_nearest_object_with_a_handler()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var outer = UiObject.Create("outer", canvas.Transform, new Vector2(0.5f), new Vector2(500, 500));
        var probe = outer.AddComponent<EventProbe>();
        var middle = UiObject.CreateStretched("middle", outer.Transform);
        var leaf = UiFixture.Panel(middle.Transform, "leaf", new Vector2(0.5f), new Vector2(100, 100));
        f.Frame();

        // Moves the pointer there in a frame of its own, so "enter" is logged before the press.
        // Position (10, 10) is outside the 500 x 500 object and brings the "exit".
        f.Input.Position = Centre;
        f.Frame();
        f.Click(Centre);
        f.Input.Position = new Vector2(10, 10);
        f.Frame();
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, probe.Log);
        // Raycast reports the object that was hit, not the one that handles its events.
        Assert.Same(leaf.SceneObject, f.World.UI.Raycast(Centre));

        // A label inside a button that is itself a target still presses the button.
        var button = UiFixture.Button(canvas.Transform, "button", new Vector2(0.5f), new Vector2(400, 120), new Vector2(0, 600));
        var label = UiObject.CreateStretched("label", button.Transform).AddComponent<Text>();
        // The label covers the whole button, so it takes the hit itself and the click has to
        // bubble up to the button.
        label.RaycastTarget = true;
        int clicks = 0;
        button.Clicked += () => clicks++;
        f.Frame();
        f.Click(label.RectTransform);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The columns are blocks, interactable, and the clicks expected on the upper and lower button.
    /// A group that does not block passes the click down; one that blocks but is locked swallows
    /// it, so neither button counts; one that does both lets the upper button have it.
    /// </summary>
    [Theory]
    // The group on the upper canvas: let the pointer through, or block it while locked.
    [InlineData(false, true, 0, 1)]
    [InlineData(true, false, 0, 0)]
    [InlineData(true, true, 1, 0)]
    public void Canvas_group_decides_blocking_and_interaction(bool blocks, bool interactable, int upperClicks, int lowerClicks)
    {
        using var f = new UiFixture(1080, 1920);
        var top = f.Canvas("top", 10);
        var bottom = f.Canvas("bottom", 0);
        var group = top.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocks;
        group.Interactable = interactable;
        var upper = UiFixture.Button(top.Transform, "upper", new Vector2(0.5f), new Vector2(300, 300));
        var lower = UiFixture.Button(bottom.Transform, "lower", new Vector2(0.5f), new Vector2(300, 300));
        int up = 0, low = 0;
        upper.Clicked += () => up++;
        lower.Clicked += () => low++;
        f.Frame();
        f.Click(Centre);
        Assert.Equal((upperClicks, lowerClicks), (up, low));
        // The button's own setting is untouched, so the answer comes from the group above it.
        Assert.Equal(interactable, upper.IsInteractable());
    }

    /// <summary>
    /// Each name selects a setup in the switch of the test below and must match its case text
    /// exactly. An unknown name would build nothing and simply test an empty canvas.
    /// </summary>
    public static TheoryData<string, bool> OverUiCases => new()
    {
        { "target image", true },
        { "image not a target", false },
        { "label", false },
        { "empty space", false },
        { "under a hidden canvas", false },
        { "under a group that lets through", false },
        { "under a transparent image", true },
    };

    [Theory]
    [MemberData(nameof(OverUiCases))]
    public void Screen_point_over_ui_only_for_blocking_targets(string setup, bool expected)
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var at = new Vector2(540, 960);
        switch (setup)
        {
            case "target image": UiFixture.Panel(canvas.Transform, "img", new Vector2(0.5f), new Vector2(100, 100)); break;
            case "image not a target": UiFixture.Panel(canvas.Transform, "img", new Vector2(0.5f), new Vector2(100, 100)).RaycastTarget = false; break;
            // The label keeps its default RaycastTarget, so this case also fixes that plain text
            // does not block.
            case "label": UiObject.Create("t", canvas.Transform, new Vector2(0.5f), new Vector2(400, 100)).AddComponent<Text>().Value = "Hello"; break;
            // The image covers 490 to 590 across, so the point is moved to (100, 100), well away
            // from it.
            case "empty space": UiFixture.Panel(canvas.Transform, "img", new Vector2(0.5f), new Vector2(100, 100)); at = new Vector2(100, 100); break;
            case "under a hidden canvas":
                var layer = UiObject.CreateStretched("layer", canvas.Transform);
                var nested = layer.AddComponent<Canvas>();
                UiFixture.Panel(layer.Transform, "img", new Vector2(0.5f), new Vector2(100, 100));
                // The canvas is hidden after its image was added, so the image itself is still
                // enabled and only the canvas above it rules it out.
                nested.Enabled = false;
                break;
            case "under a group that lets through":
                var g = UiObject.CreateStretched("g", canvas.Transform);
                g.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                UiFixture.Panel(g.Transform, "img", new Vector2(0.5f), new Vector2(100, 100));
                break;
            // Full transparency does not stop an image from blocking; only its target flag, its
            // groups or its canvas do in these cases.
            case "under a transparent image": UiFixture.Panel(canvas.Transform, "img", new Vector2(0.5f), new Vector2(100, 100), color: Color.Clear); break;
        }
        f.Frame();
        Assert.Equal(expected, f.World.UI.IsScreenPointOverUI(at));
    }

    [Fact]
    public void A_click_needs_the_release_on_the_pressed_target()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var a = UiFixture.Button(canvas.Transform, "a", new Vector2(0.5f), new Vector2(200, 200), new Vector2(-300, 0));
        var b = UiFixture.Button(canvas.Transform, "b", new Vector2(0.5f), new Vector2(200, 200), new Vector2(300, 0));
        int ca = 0, cb = 0, downs = 0, ups = 0;
        a.Clicked += () => ca++;
        b.Clicked += () => cb++;
        a.Down += () => downs++;
        a.Up += () => ups++;
        f.Frame();

        // The release happens over b, yet a gets the Up that belongs to its Down. Neither counts a
        // click: a was not released on, and b was never pressed.
        f.Drag(a.RectTransform.ScreenCenter, b.RectTransform.ScreenCenter);
        Assert.Equal((0, 0, 1, 1), (ca, cb, downs, ups));

        // Press and release inside one frame: the press shows first, the click a frame later.
        f.Input.Down(a.RectTransform.ScreenCenter);
        f.Input.Up();
        f.Frame();
        // The drag already left one down and one up, so 2 and 1 mean that only the press has been
        // delivered so far.
        Assert.Equal((0, 2, 1), (ca, downs, ups));
        f.Frame();
        Assert.Equal((1, 2, 2), (ca, downs, ups));

        a.Interactable = false;
        f.Click(a.RectTransform);
        Assert.Equal(1, ca);
    }

    [Fact]
    public void Clicks_that_all_fell_between_two_frames_each_press_and_release_their_button_in_order()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var a = UiFixture.Button(canvas.Transform, "a", new Vector2(0.5f), new Vector2(200, 200), new Vector2(-300, 0));
        var b = UiFixture.Button(canvas.Transform, "b", new Vector2(0.5f), new Vector2(200, 200), new Vector2(300, 0));
        var journal = new List<string>();
        // The loop variables are new in each round, so the handlers keep the name of their own
        // button.
        foreach (var (button, name) in new[] { (a, "a"), (b, "b") })
        {
            button.Down += () => journal.Add(name + " down");
            button.Up += () => journal.Add(name + " up");
            button.Clicked += () => journal.Add(name + " click");
        }
        f.Frame();

        // A slow frame: two quick clicks on a, then one on b, all before the next poll.
        f.Input.Down(a.RectTransform.ScreenCenter); f.Input.Up();
        f.Input.Down(a.RectTransform.ScreenCenter); f.Input.Up();
        f.Input.Down(b.RectTransform.ScreenCenter); f.Input.Up();
        // Three clicks are six pointer changes. At one frame for each, as a single click needs
        // above, seven frames are enough to work them off.
        f.Frame(7);

        Assert.Equal(new[] { "a down", "a up", "a click", "a down", "a up", "a click", "b down", "b up", "b click" }, journal);
    }

    /// <summary>
    /// The close button hides the popup while the UI handles the release, before the hook asks in
    /// the same frame. The answer must still be true, or the scene would react to the same tap.
    /// </summary>
    [Fact]
    public void A_tap_that_closes_its_popup_still_counts_as_over_the_ui()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var popup = UiObject.CreateStretched("popup", canvas.Transform);
        popup.AddComponent<Image>();
        var close = UiFixture.Button(popup.Transform, "close", new Vector2(0.5f), new Vector2(300, 300));
        close.Clicked += () => popup.SetActive(false);
        var seen = new List<bool>();
        var hook = SceneObject.Create("hook").AddComponent<UpdateHook>();
        // Records only in the frame of the release, so a click adds one entry.
        hook.Action = () => { if (f.World.Input.PointerReleased) seen.Add(f.World.UI.IsScreenPointOverUI(f.World.Input.PointerPosition)); };
        f.Frame();

        f.Click(Centre);
        Assert.False(popup.ActiveSelf);
        // The same tap now lands on empty space: it is the scene's.
        f.Click(Centre);
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(f.World.UI.PointerBlocked);
    }

    [Fact]
    public void Pressed_button_shrinks_and_darkens_and_recovers()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var b = UiFixture.Button(canvas.Transform, "b", new Vector2(0.5f), new Vector2(400, 200));
        f.Frame();
        var rest = Assert.Single(f.World.UI.DrawList);

        f.Input.Down(Centre);
        // Ten frames give the press effect time to settle; the width is then 95 percent of 400,
        // which is 380.
        f.Frame(10);
        var held = Assert.Single(f.World.UI.DrawList);
        Assert.Equal(400 * 0.95f, held.Size.X, 0.5f);
        Assert.True(held.Color.R < rest.Color.R);
        // Holding the button still counts as being over the UI.
        Assert.True(f.World.UI.IsScreenPointOverUI(Centre));

        f.Input.Up();
        f.Frame(10);
        var after = Assert.Single(f.World.UI.DrawList);
        Assert.Equal(400, after.Size.X, 0.5f);
    }
}
