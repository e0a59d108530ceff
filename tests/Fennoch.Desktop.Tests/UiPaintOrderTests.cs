using System.Numerics;
using Engine.RaylibBackend;
using Engine.UI;

namespace Fennoch.Desktop.Tests;

public class UiPaintOrderTests
{
    private static UiDrawCommand Shape(float x, float y, float w, float h) =>
        new() { Kind = UiDrawKind.Shape, Shape = UiShape.RoundedRect, Position = new Vector2(x, y), Size = new Vector2(w, h) };

    // Text runs from its top-left.
    private static UiDrawCommand Text(float x, float y, float w, float h) =>
        new() { Kind = UiDrawKind.Text, Position = new Vector2(x, y), Size = new Vector2(w, h), Text = "t", FontSize = h };

    private static UiDrawCommand Clip(bool push) =>
        new() { Kind = push ? UiDrawKind.PushClip : UiDrawKind.PopClip, Clip = push ? new Vector4(0, 0, 100, 100) : new Vector4(0, 0, -1, 0) };

    public static TheoryData<string, UiDrawCommand[], int[]> Cases => new()
    {
        // Two panels apart, each with its label: both labels go after both panels.
        { "labels on panels apart", [Shape(50, 50, 80, 40), Text(20, 40, 60, 20), Shape(300, 50, 80, 40), Text(270, 40, 60, 20)], [0, 2, 1, 3] },
        // A popup's dimmer covers the label under it: the label is painted first, under the dimmer.
        { "a shape over a label", [Shape(50, 50, 80, 40), Text(20, 40, 60, 20), Shape(270, 480, 540, 960)], [0, 1, 2] },
        // Only the waiting label the shape touches would need to go first; all waiting ones go, in their order.
        { "labels keep their own order", [Text(0, 0, 50, 20), Text(300, 0, 50, 20), Shape(25, 10, 40, 40)], [0, 1, 2] },
        // A clip applies to what was painted inside it, so waiting labels go before the clip changes.
        { "a clip change", [Text(0, 0, 50, 20), Clip(true), Shape(300, 300, 10, 10), Clip(false)], [0, 1, 2, 3] },
        { "labels at the end", [Text(0, 0, 50, 20), Shape(300, 300, 10, 10)], [1, 0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Labels_wait_for_the_next_shape_that_covers_them(string name, UiDrawCommand[] commands, int[] expected)
    {
        var order = new List<int>();
        UiPainter.PaintOrder(commands, order, new List<int>());
        Assert.True(expected.SequenceEqual(order), $"{name}: painted {string.Join(", ", order)}, expected {string.Join(", ", expected)}");
    }
}
