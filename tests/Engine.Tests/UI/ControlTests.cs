/*
 * Drives input fields, toggles and a slider with simulated pointer, text and key input, then
 * checks their values, their events and what the UI draws. Tests build a small canvas inside a
 * UiFixture, queue input on f.Input, run f.Frame() so the UI takes it, and only then assert.
 * f.Click needs no extra frame before its result is checked. The fixture is disposed with the
 * test, so no state passes from one test to the next. Where a test compares an event list with an
 * exact array, a missing, repeated or reordered notification fails it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Wires up a field by hand: the label and the placeholder are separate stretched Text children
    /// that the field is told about, and the label is handed back so a test can compare what is
    /// shown with what is stored. The closing frame lets the field be laid out before a test clicks
    /// on it.
    /// </summary>
    private static InputField MakeField(UiFixture f, out Text label, InputContentType type = InputContentType.Standard)
    {
        var canvas = f.Canvas();
        var o = UiObject.Create("field", canvas.Transform, new Vector2(0.5f), new Vector2(600, 100));
        o.AddComponent<Image>();
        var field = o.AddComponent<InputField>();
        label = UiObject.CreateStretched("text", o.Transform, 10, 10).AddComponent<Text>();
        var placeholder = UiObject.CreateStretched("placeholder", o.Transform, 10, 10).AddComponent<Text>();
        placeholder.Value = "Enter...";
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.ContentType = type;
        f.Frame();
        return field;
    }

    /// <summary>
    /// The columns are content type, typed characters, stored text and shown text. Integer keeps a
    /// minus only at the start, so "-12a3-4" becomes "-1234"; Decimal keeps the first point only,
    /// so "1.2.3x" becomes "1.23". Password stores the real text and shows one bullet per
    /// character.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "Hi 5!<b>", "Hi 5!<b>", "Hi 5!<b>")]
    [InlineData(InputContentType.Integer, "-12a3-4", "-1234", "-1234")]
    [InlineData(InputContentType.Decimal, "1.2.3x", "1.23", "1.23")]
    [InlineData(InputContentType.Alphanumeric, "ab-c 1_", "abc1", "abc1")]
    [InlineData(InputContentType.Password, "pw1", "pw1", "•••")]
    public void Typed_characters_follow_the_content_type(InputContentType type, string typed, string text, string shown)
    {
        using var f = new UiFixture(1080, 1920);
        var field = MakeField(f, out var label, type);
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        f.Click(field.RectTransform);
        Assert.True(field.IsFocused);

        f.Input.Type(typed);
        f.Frame();
        Assert.Equal(text, field.Text);
        Assert.Equal(shown, label.Value);
        // The characters typed within one frame raise a single change with the filtered result,
        // not one per character.
        Assert.Equal(new[] { text }, changes);
        // The label shows tags as typed, not as markup.
        Assert.Contains(f.World.UI.DrawList, c => c.Kind == UiDrawKind.Text && c.Text == shown);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete()
    {
        using var f = new UiFixture(1080, 1920);
        var field = MakeField(f, out _);
        field.CharacterLimit = 5;
        f.Click(field.RectTransform);

        // Text and keys go into the same frame, and the expectations rely on the text being
        // applied first: the Left presses below move through "abcd", not through an empty field.
        void Step(string type, params Key[] keys)
        {
            f.Input.Type(type);
            foreach (var k in keys) f.Input.Press(k);
            f.Frame();
        }
        // The caret is at 4 after typing and at 2 after two Lefts, so Backspace removes the "b".
        Step("abcd", Key.Left, Key.Left, Key.Backspace);
        Assert.Equal("acd", field.Text);
        // Delete removes the character after the caret, here the "a"; the caret stays at 0, which
        // is why End is needed before typing on.
        Step("", Key.Home, Key.Delete);
        Assert.Equal("cd", field.Text);
        Step("", Key.End);
        Step("efghij");
        // With a limit of 5, "cd" has room for three more characters: "efg" goes in and "hij" is
        // dropped.
        Assert.Equal("cdefg", field.Text);
        // The second Right has nowhere to go and must leave the caret at the end, so Backspace
        // takes the "g".
        Step("", Key.Left, Key.Right, Key.Right, Key.Backspace);
        Assert.Equal("cdef", field.Text);
        Assert.True(f.World.UI.KeyboardUsedThisFrame);
    }

    [Fact]
    public void Enter_ends_the_edit_and_escape_restores()
    {
        using var f = new UiFixture(1080, 1920);
        var field = MakeField(f, out _);
        var ends = new List<string>();
        field.EndEdit += ends.Add;
        // The event and the listener list are both subscribed, and the exact array below also
        // fixes their order: the event first.
        field.OnEndEdit.AddListener(s => ends.Add("listener:" + s));

        f.Click(field.RectTransform);
        f.Input.Type("42");
        f.Input.Press(Key.Enter);
        f.Frame();
        Assert.False(field.IsFocused);
        Assert.Null(f.World.UI.Selected);
        Assert.Equal(new[] { "42", "listener:42" }, ends);

        // Typing without focus goes nowhere.
        f.Input.Type("x");
        f.Frame();
        Assert.Equal("42", field.Text);

        f.Click(field.RectTransform);
        // The 7 gets a frame of its own, so it is part of the text before Escape has to undo it.
        f.Input.Type("7");
        f.Frame();
        f.Input.Press(Key.Escape);
        f.Frame();
        Assert.Equal("42", field.Text);
        Assert.True(field.WasCanceled);
        // The last two characters are compared because the last entry carries the "listener:"
        // prefix.
        Assert.Equal("42", ends[^1][^2..]);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_before_the_other_control_reacts()
    {
        using var f = new UiFixture(1080, 1920);
        var field = MakeField(f, out _);
        var canvas = field.Transform.Parent!;
        // The button's centre is 400 units from the field's and both are 100 high, so the click
        // cannot land on the field.
        var ok = UiFixture.Button(canvas, "ok", new Vector2(0.5f), new Vector2(200, 100), new Vector2(0, -400));
        var order = new List<string>();
        field.EndEdit += s => order.Add("end " + s);
        // Reads the field inside the click handler, which shows that the text is already final
        // when the other control reacts.
        ok.Clicked += () => order.Add("ok " + field.Text);

        f.Click(field.RectTransform);
        f.Input.Type("pass");
        f.Frame();
        f.Click(ok.RectTransform);
        Assert.Equal(new[] { "end pass", "ok pass" }, order);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty_and_the_caret_blinks_while_focused()
    {
        using var f = new UiFixture(1080, 1920);
        var field = MakeField(f, out _);
        bool HasPlaceholder() => f.World.UI.DrawList.Any(c => c.Text == "Enter...");
        // The caret is drawn as a shape, like the background image, while label and placeholder
        // are text. With one image in the scene, a count of 1 means no caret and 2 means a visible
        // one.
        int Shapes() => f.World.UI.DrawList.Count(c => c.Kind == UiDrawKind.Shape);
        Assert.True(HasPlaceholder());
        Assert.Equal(1, Shapes());

        f.Click(field.RectTransform);
        Assert.Equal(2, Shapes()); // background and caret
        f.Frame(35);               // past half a blink period
        Assert.Equal(1, Shapes());

        f.Input.Type("a");
        f.Frame();
        Assert.False(HasPlaceholder());
        Assert.Equal(2, Shapes()); // typing shows the caret again
    }
}

public class ToggleTests
{
    /// <summary>
    /// The check image is a child that the toggle only knows through Checkmark; without that link
    /// the toggle would have nothing to show or hide.
    /// </summary>
    private static Toggle MakeToggle(Transform parent, string name, Vector2 pos, out Image check)
    {
        var o = UiObject.Create(name, parent, new Vector2(0.5f), new Vector2(120, 120), pos);
        o.AddComponent<Image>();
        var t = o.AddComponent<Toggle>();
        check = UiObject.CreateStretched("check", o.Transform, 20, 20, 20, 20).AddComponent<Image>();
        check.Icon = UiIcon.Check;
        check.Shape = UiShape.Icon;
        t.Checkmark = check;
        return t;
    }

    [Fact]
    public void A_click_flips_it_and_shows_the_checkmark()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var t = MakeToggle(canvas.Transform, "sound", Vector2.Zero, out _);
        var values = new List<bool>();
        t.ValueChanged += values.Add;
        bool CheckDrawn() => f.World.UI.DrawList.Any(c => c.Icon == UiIcon.Check);
        f.Frame();
        Assert.False(CheckDrawn());

        f.Click(t.RectTransform);
        Assert.True(t.IsOn);
        Assert.True(CheckDrawn());
        f.Click(t.RectTransform);
        Assert.False(t.IsOn);
        Assert.Equal(new[] { true, false }, values);

        // Setting the value silently must still change IsOn, so the count stays at 2 while the
        // toggle is on. The click on the disabled toggle then has to leave it on.
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(2, values.Count);
        t.Interactable = false;
        f.Click(t.RectTransform);
        Assert.True(t.IsOn);
    }

    [Fact]
    public void A_group_keeps_one_on()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(canvas.Transform, "a", new Vector2(-200, 0), out _);
        var b = MakeToggle(canvas.Transform, "b", new Vector2(200, 0), out _);
        // Switched on before it joins the group and before the log is attached, so the log holds
        // only what the clicks cause.
        a.IsOn = true;
        a.Group = group;
        b.Group = group;
        var log = new List<string>();
        a.ValueChanged += v => log.Add($"a {v}");
        b.ValueChanged += v => log.Add($"b {v}");
        f.Frame();

        f.Click(b.RectTransform);
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        // The old toggle is switched off and reports it before the new one reports that it is on.
        Assert.Equal(new[] { "a False", "b True" }, log);

        // Without switch-off the only toggle on stays on.
        f.Click(b.RectTransform);
        Assert.True(b.IsOn);
        group.AllowSwitchOff = true;
        f.Click(b.RectTransform);
        Assert.False(b.IsOn);
        // Once the last toggle may go off, the group has no active one and returns null.
        Assert.Null(group.ActiveToggle);
    }
}

public class SliderTests
{
    [Fact]
    public void Pressing_and_dragging_set_the_value_and_place_the_fill()
    {
        using var f = new UiFixture(1080, 1920);
        var canvas = f.Canvas();
        var o = UiObject.Create("slider", canvas.Transform, new Vector2(0.5f), new Vector2(800, 60));
        o.AddComponent<Image>();
        var slider = o.AddComponent<Slider>();
        var fill = UiObject.CreateStretched("fill", o.Transform).GetRectTransform();
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        f.Frame();

        // 140 + 600 is three quarters along the 800 wide bar.
        f.Input.Down(new Vector2(740, 960));
        f.Frame();
        Assert.Equal(8, slider.Value); // 7.5 rounds to the even 8
        // The fill follows the rounded value, 8 of 10, and not the pointer's 0.75.
        Assert.Equal(0.8f, fill.AnchorMax.X, 0.001f);
        // The bar starts at x = 140, so 100 lies left of it and the value is held at the minimum.
        // The pointer then rests for a second frame, which must not report 0 again.
        f.Input.Position = new Vector2(100, 960);
        f.Frame();
        f.Frame();
        f.Input.Up();
        f.Frame();
        Assert.Equal(0, slider.Value);
        Assert.Equal(new[] { 8f, 0f }, values);
    }
}
