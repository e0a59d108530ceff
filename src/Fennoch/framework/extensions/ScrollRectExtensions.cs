/*
 * Jumps a scroll view to either vertical end, where y 1 is the top and 0 the bottom; x becomes 0
 * too.
 */
using System.Numerics;
using Engine.UI;

namespace Velm;

public static class ScrollRectExtensions
{
    public static void ScrollToTop(this ScrollRect scrollRect) => scrollRect.NormalizedPosition = new Vector2(0, 1);
    public static void ScrollToBottom(this ScrollRect scrollRect) => scrollRect.NormalizedPosition = new Vector2(0, 0);
}
