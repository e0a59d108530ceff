/*
 * Paints one UI icon per call by picking a routine for the requested kind and stacking filled
 * circles, rings, lines and polygons from Painter2D in the current matrix. Shapes go down back to
 * front, so the order of calls within a routine decides what covers what. Draw first stores the
 * tint in a shared static, from which P mixes palette colours, and derives the ink and detail
 * colours it hands to the single-colour icons. Outlines are built in arrays from ScratchA, and
 * each is painted before the next is requested, so no outline has to survive a later request.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using static Engine.RaylibBackend.Painter2D;
using RlColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// The game's icons, drawn from a few shapes in a unit box (-0.5..0.5, y down) that the caller has scaled.
/// Line icons (play, close, gear, ...) take the image colour; picture icons (coin, gem, key, chest, star,
/// heart, hint, freeze, trophy, crown, lightning, sword) keep their own palette multiplied by it, so white
/// shows them as designed and grey dims them.
/// </summary>
internal static class IconPainter
{
    /// <summary>
    /// Holds the tint of the icon being painted. Draw sets it before any routine runs, because P
    /// reads it; a routine called without Draw would take the previous icon's tint. Being static,
    /// it allows one Draw at a time.
    /// </summary>
    private static Color _tint;

    /// <summary>
    /// Multiplies a palette colour by the tint and converts it to bytes, clamped and rounded: a red
    /// of 1 under a tint of 0.5 becomes 0.5 * 255 + 0.5 = 128.
    /// </summary>
    private static RlColor P(float r, float g, float b) => Convert.ToRl(new Color(r, g, b) * _tint);
    private static RlColor P(Color c) => Convert.ToRl(c * _tint);
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Sets the tint, derives the two line-icon colours, then dispatches. An icon value without a
    /// case draws nothing and raises no error, so a new icon needs its own case here.
    /// </summary>
    public static void Draw(UiIcon icon, Color tint)
    {
        _tint = tint;
        var ink = Convert.ToRl(tint);
        // A darker or lighter shade of the ink for cut-outs and details.
        float lum = tint.R * 0.3f + tint.G * 0.59f + tint.B * 0.11f;
        // The weights add up to 1, so white has brightness 1 and gets a detail of 0.35 grey, while
        // a mid grey of 0.5 falls under the threshold and gets white. The tint's alpha is kept, so
        // details fade with the icon.
        var detail = Convert.ToRl(lum > 0.55f ? new Color(tint.R * 0.35f, tint.G * 0.35f, tint.B * 0.35f, tint.A) : new Color(1, 1, 1, tint.A));
        switch (icon)
        {
            case UiIcon.None: break;
            case UiIcon.Coin: Coin(); break;
            case UiIcon.Gem: Gem(); break;
            case UiIcon.Key: Key(); break;
            case UiIcon.Chest: Chest(); break;
            // The centre sits 0.03 low because a five-pointed star reaches further up than down:
            // the top point lands at -0.47 and the two lowest at about 0.43.
            case UiIcon.Star: Star(V(0, 0.03f), 0.5f, 0.22f, P(1f, 0.82f, 0.15f)); Star(V(0, 0.03f), 0.34f, 0.15f, P(1f, 0.9f, 0.4f)); break;
            case UiIcon.Heart: Heart(1f, P(0.92f, 0.2f, 0.3f)); Heart(0.62f, P(1f, 0.42f, 0.5f), V(-0.08f, -0.06f)); break;
            // Three nested copies: the detail one at 0.7 is covered again by ink at 0.55, which
            // leaves a thin inset line between those two scales.
            case UiIcon.Shield: Shield(1f, ink); Shield(0.7f, detail); Shield(0.55f, ink); break;
            case UiIcon.Gear: Gear(ink); break;
            case UiIcon.Play: Triangle(V(-0.28f, -0.4f), V(0.42f, 0), V(-0.28f, 0.4f), ink); break;
            case UiIcon.Pause: RoundRect(V(-0.32f, -0.4f), V(-0.08f, 0.4f), 0.06f, ink); RoundRect(V(0.08f, -0.4f), V(0.32f, 0.4f), 0.06f, ink); break;
            case UiIcon.Close: Line(V(-0.3f, -0.3f), V(0.3f, 0.3f), 0.14f, ink); Line(V(0.3f, -0.3f), V(-0.3f, 0.3f), 0.14f, ink); break;
            case UiIcon.Cross: Line(V(-0.36f, -0.36f), V(0.36f, 0.36f), 0.22f, ink); Line(V(0.36f, -0.36f), V(-0.36f, 0.36f), 0.22f, ink); break;
            case UiIcon.Check: Line(V(-0.36f, 0.02f), V(-0.1f, 0.28f), 0.16f, ink); Line(V(-0.1f, 0.28f), V(0.38f, -0.3f), 0.16f, ink); break;
            case UiIcon.ArrowLeft: Arrow(V(-1, 0), ink); break;
            case UiIcon.ArrowRight: Arrow(V(1, 0), ink); break;
            case UiIcon.ArrowUp: Arrow(V(0, -1), ink); break;
            case UiIcon.Sound: Speaker(ink); Waves(ink); break;
            case UiIcon.SoundOff: Speaker(ink); Line(V(0.18f, -0.14f), V(0.44f, 0.14f), 0.09f, ink); Line(V(0.44f, -0.14f), V(0.18f, 0.14f), 0.09f, ink); break;
            case UiIcon.Music: Note(ink); break;
            // Slash comes last because its gap stroke has to paint over the finished note.
            case UiIcon.MusicOff: Note(ink); Slash(ink, detail); break;
            case UiIcon.Vibration: Phone(ink, detail); Buzz(ink); break;
            case UiIcon.VibrationOff: Phone(ink, detail); Buzz(ink); Slash(ink, detail); break;
            case UiIcon.Lock: Lock(ink, detail); break;
            case UiIcon.Video: Video(ink, detail); break;
            case UiIcon.Hint: Bulb(); break;
            case UiIcon.Freeze: Snowflake(P(0.55f, 0.85f, 1f)); break;
            case UiIcon.Gate: Gate(ink, detail); break;
            case UiIcon.Plus: RoundRect(V(-0.4f, -0.1f), V(0.4f, 0.1f), 0.05f, ink); RoundRect(V(-0.1f, -0.4f), V(0.1f, 0.4f), 0.05f, ink); break;
            case UiIcon.Home: Home(ink, detail); break;
            case UiIcon.Retry: Retry(ink); break;
            case UiIcon.Trophy: Trophy(); break;
            case UiIcon.Cart: Cart(ink); break;
            case UiIcon.Info: Circle(V(0, 0), 0.46f, ink, 32); Circle(V(0, -0.22f), 0.07f, detail); RoundRect(V(-0.06f, -0.08f), V(0.06f, 0.3f), 0.03f, detail); break;
            case UiIcon.Crown: Crown(); break;
            case UiIcon.Lightning: Lightning(P(1f, 0.85f, 0.15f)); break;
            case UiIcon.Sword: Sword(); break;
        }
    }

    /// <summary>
    /// The second disc is smaller and 0.02 higher than the first, so the dark rim shows 0.05 at the
    /// bottom but only 0.01 at the top, which gives the coin its thickness.
    /// </summary>
    private static void Coin()
    {
        Circle(V(0, 0), 0.48f, P(0.78f, 0.5f, 0.08f), 32);
        Circle(V(0, -0.02f), 0.45f, P(0.96f, 0.7f, 0.12f), 32);
        Circle(V(0, 0), 0.34f, P(1f, 0.82f, 0.25f), 28);
        Ring(V(0, 0), 0.3f, 0.34f, P(0.9f, 0.62f, 0.1f), 0, MathF.Tau, 28);
        // Shine: a bright crescent top-left and a spark.
        Ring(V(0, 0), 0.22f, 0.27f, P(1f, 0.95f, 0.7f), MathF.PI * 1.05f, MathF.PI * 1.45f, 10);
        Circle(V(-0.26f, -0.27f), 0.05f, P(1f, 1f, 0.9f), 10);
    }

    /// <summary>
    /// The upper trapezoid and the lower triangle meet at y = -0.1. The two lighter triangles are
    /// facets laid inside them, so they have to follow.
    /// </summary>
    private static void Gem()
    {
        var crown = ScratchA(4);
        crown[0] = V(-0.45f, -0.1f); crown[1] = V(-0.25f, -0.36f); crown[2] = V(0.25f, -0.36f); crown[3] = V(0.45f, -0.1f);
        Convex(crown.AsSpan(0, 4), P(0.45f, 0.85f, 1f));
        Triangle(V(-0.45f, -0.1f), V(0.45f, -0.1f), V(0, 0.45f), P(0.15f, 0.55f, 0.95f));
        Triangle(V(-0.18f, -0.1f), V(0.18f, -0.1f), V(0, 0.45f), P(0.3f, 0.7f, 1f));
        Triangle(V(-0.25f, -0.36f), V(0.25f, -0.36f), V(0, -0.1f), P(0.75f, 0.95f, 1f));
    }

    /// <summary>
    /// The shaft begins at x = -0.04, just inside the ring's outer edge at -0.02, so no seam shows
    /// where they join.
    /// </summary>
    private static void Key()
    {
        var gold = P(1f, 0.78f, 0.2f);
        Ring(V(-0.24f, 0), 0.09f, 0.22f, gold, 0, MathF.Tau, 28);
        Rect(V(-0.04f, -0.06f), V(0.46f, 0.06f), gold);
        Rect(V(0.26f, 0), V(0.33f, 0.22f), gold);
        Rect(V(0.38f, 0), V(0.46f, 0.18f), gold);
    }

    private static void Chest()
    {
        RoundRect(V(-0.46f, -0.04f), V(0.46f, 0.4f), 0.05f, P(0.6f, 0.34f, 0.14f));
        RoundRect(V(-0.46f, -0.36f), V(0.46f, -0.04f), 0.12f, P(0.78f, 0.46f, 0.2f));
        // Covers the joint between lid and box at y = -0.04. The straps and lock plate are painted
        // afterwards so that they cross this band.
        Rect(V(-0.46f, -0.08f), V(0.46f, -0.01f), P(0.42f, 0.22f, 0.08f));
        var gold = P(1f, 0.8f, 0.25f);
        Rect(V(-0.34f, -0.34f), V(-0.25f, 0.4f), gold);
        Rect(V(0.25f, -0.34f), V(0.34f, 0.4f), gold);
        RoundRect(V(-0.09f, -0.14f), V(0.09f, 0.1f), 0.03f, gold);
        Circle(V(0, -0.03f), 0.035f, P(0.35f, 0.2f, 0.05f), 8);
    }

    /// <summary>
    /// Alternates outer and inner radius every 36 degrees, starting at -90 degrees, which is
    /// straight up because y grows downwards. The outline is concave, so it is filled as a fan
    /// around its centre.
    /// </summary>
    private static void Star(Vector2 c, float outer, float inner, RlColor color)
    {
        var pts = ScratchA(10);
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + V(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        Fan(pts.AsSpan(0, 10), c, color);
    }

    /// <summary>
    /// Samples a parametric heart curve at 40 points. The formula has y pointing up, hence the
    /// negation; x runs from -16 to 16, so at scale 1 the factor 0.029 makes the heart 0.464 wide
    /// on each side.
    /// </summary>
    private static void Heart(float scale, RlColor color, Vector2 offset = default)
    {
        const int n = 40;
        var pts = ScratchA(n);
        for (int i = 0; i < n; i++)
        {
            float t = MathF.Tau * i / n;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = -(13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t));
            pts[i] = offset + V(x, y + 2.5f) * (0.029f * scale);
        }
        // The fan's centre must lie inside the outline and below the notch: at scale 1 the notch
        // is at (-5 + 2.5) * 0.029 = -0.07 and the centre at 0.02.
        Fan(pts.AsSpan(0, n), offset + V(0, 0.02f * scale), color);
    }

    /// <summary>
    /// Goes round the outline from the top left, scaling each point about the origin so that nested
    /// shields stay concentric. It fills 15 of the 16 requested slots, and n passes only those on.
    /// </summary>
    private static void Shield(float s, RlColor color)
    {
        var pts = ScratchA(16);
        int n = 0;
        pts[n++] = V(-0.4f, -0.42f) * s; pts[n++] = V(0.4f, -0.42f) * s; pts[n++] = V(0.4f, -0.02f) * s;
        // Steps 1 to 5 of 6 leave out both ends of the curve, since the corner before it and the
        // bottom tip after it are added explicitly; including them would duplicate points.
        for (int i = 1; i < 6; i++)
        {
            float t = i / 6f;
            pts[n++] = Bezier(V(0.4f, -0.02f), V(0.36f, 0.3f), V(0, 0.47f), t) * s;
        }
        pts[n++] = V(0, 0.47f) * s;
        for (int i = 1; i < 6; i++)
        {
            float t = i / 6f;
            pts[n++] = Bezier(V(0, 0.47f), V(-0.36f, 0.3f), V(-0.4f, -0.02f), t) * s;
        }
        pts[n++] = V(-0.4f, -0.02f) * s;
        Convex(pts.AsSpan(0, n), color);
    }

    /// <summary>
    /// Quadratic curve from a (t = 0) to c (t = 1). The curve is pulled towards b without generally
    /// touching it: at t = 0.5 the result is a/4 + b/2 + c/4.
    /// </summary>
    private static Vector2 Bezier(Vector2 a, Vector2 b, Vector2 c, float t) => a * (1 - t) * (1 - t) + b * 2 * t * (1 - t) + c * t * t;

    /// <summary>
    /// Each tooth starts at radius 0.28, inside the ring's outer edge of 0.36, so it joins without
    /// a gap, and narrows towards 0.47. The middle, within radius 0.14, is left unpainted and shows
    /// the background.
    /// </summary>
    private static void Gear(RlColor ink)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var d = V(MathF.Cos(a), MathF.Sin(a));
            var side = V(-d.Y, d.X) * 0.085f;
            var q = ScratchA(4);
            q[0] = d * 0.28f - side; q[1] = d * 0.47f - side * 0.8f; q[2] = d * 0.47f + side * 0.8f; q[3] = d * 0.28f + side;
            Convex(q.AsSpan(0, 4), ink);
        }
        Ring(V(0, 0), 0.14f, 0.36f, ink, 0, MathF.Tau, 32);
    }

    /// <summary>
    /// Expects a unit-length dir, since the offsets along it are direct multiples. The shaft has
    /// flat ends and runs to 0.1, hidden under the head that starts at 0.02; the tail is rounded by
    /// a circle of half the shaft's width.
    /// </summary>
    private static void Arrow(Vector2 dir, RlColor ink)
    {
        var side = V(-dir.Y, dir.X);
        Line(-dir * 0.36f, dir * 0.1f, 0.17f, ink, roundCaps: false);
        Circle(-dir * 0.36f, 0.085f, ink, 12);
        Triangle(dir * 0.45f, dir * 0.02f + side * 0.34f, dir * 0.02f - side * 0.34f, ink);
    }

    private static void Speaker(RlColor ink)
    {
        Rect(V(-0.44f, -0.14f), V(-0.22f, 0.14f), ink);
        var q = ScratchA(4);
        q[0] = V(-0.24f, -0.14f); q[1] = V(0.06f, -0.4f); q[2] = V(0.06f, 0.4f); q[3] = V(-0.24f, 0.14f);
        Convex(q.AsSpan(0, 4), ink);
    }

    /// <summary>
    /// Angle 0 points right, so each arc is centred on the speaker's axis. The outer one spans
    /// slightly more, about 51 degrees either side against 45.
    /// </summary>
    private static void Waves(RlColor ink)
    {
        Ring(V(0.04f, 0), 0.16f, 0.23f, ink, -MathF.PI / 4, MathF.PI / 4, 10);
        Ring(V(0.04f, 0), 0.32f, 0.39f, ink, -MathF.PI / 3.5f, MathF.PI / 3.5f, 14);
    }

    /// <summary>
    /// Lays a wide stroke in the gap colour, then a narrower ink stroke 0.04 higher, so the gap
    /// shows mostly below the slash. It paints the gap rather than erasing, and must be called
    /// after the icon it crosses out.
    /// </summary>
    private static void Slash(RlColor ink, RlColor gap)
    {
        Line(V(-0.42f, -0.38f), V(0.42f, 0.46f), 0.16f, gap);
        Line(V(-0.42f, -0.42f), V(0.42f, 0.42f), 0.09f, ink);
    }

    /// <summary>
    /// The slanted beam is painted over the stem tops; the right stem stops at -0.4, where the
    /// beam's upper edge is about -0.402, so it does not poke through.
    /// </summary>
    private static void Note(RlColor ink)
    {
        Circle(V(-0.22f, 0.28f), 0.13f, ink, 20);
        Circle(V(0.24f, 0.18f), 0.13f, ink, 20);
        Rect(V(-0.13f, -0.3f), V(-0.05f, 0.28f), ink);
        Rect(V(0.33f, -0.4f), V(0.41f, 0.18f), ink);
        var q = ScratchA(4);
        q[0] = V(-0.13f, -0.3f); q[1] = V(0.41f, -0.42f); q[2] = V(0.41f, -0.25f); q[3] = V(-0.13f, -0.13f);
        Convex(q.AsSpan(0, 4), ink);
    }

    private static void Phone(RlColor ink, RlColor detail)
    {
        RoundRect(V(-0.19f, -0.4f), V(0.19f, 0.4f), 0.07f, ink);
        RoundRect(V(-0.12f, -0.3f), V(0.12f, 0.24f), 0.02f, detail);
        Circle(V(0, 0.32f), 0.035f, detail, 8);
    }

    private static void Buzz(RlColor ink)
    {
        // Runs twice, with s at -1 and 1, to mirror the marks. The nearer ones at 0.28 clear the
        // phone's side at 0.19.
        for (float s = -1; s <= 1; s += 2)
        {
            Line(V(0.28f * s, -0.18f), V(0.28f * s, 0.18f), 0.06f, ink);
            Line(V(0.4f * s, -0.1f), V(0.4f * s, 0.1f), 0.06f, ink);
        }
    }

    /// <summary>
    /// With y down, the angles from pi to tau are the upper half of the ring. The legs reuse its
    /// radii, 0.14 and 0.23, and run down to 0.02, behind the body that starts at -0.02.
    /// </summary>
    private static void Lock(RlColor ink, RlColor detail)
    {
        Ring(V(0, -0.12f), 0.14f, 0.23f, ink, MathF.PI, MathF.Tau, 16);
        Rect(V(-0.23f, -0.12f), V(-0.14f, 0.02f), ink);
        Rect(V(0.14f, -0.12f), V(0.23f, 0.02f), ink);
        RoundRect(V(-0.33f, -0.02f), V(0.33f, 0.46f), 0.07f, ink);
        Circle(V(0, 0.16f), 0.07f, detail, 12);
        Triangle(V(-0.04f, 0.18f), V(0.04f, 0.18f), V(0, 0.32f), detail);
    }

    /// <summary>
    /// The lens starts at 0.14, inside the body's right edge at 0.18, so the two join as one
    /// silhouette.
    /// </summary>
    private static void Video(RlColor ink, RlColor detail)
    {
        RoundRect(V(-0.46f, -0.26f), V(0.18f, 0.26f), 0.07f, ink);
        var q = ScratchA(4);
        q[0] = V(0.14f, -0.06f); q[1] = V(0.46f, -0.26f); q[2] = V(0.46f, 0.26f); q[3] = V(0.14f, 0.06f);
        Convex(q.AsSpan(0, 4), ink);
        Triangle(V(-0.2f, -0.13f), V(-0.02f, 0), V(-0.2f, 0.13f), detail);
    }

    /// <summary>
    /// The neck overlaps the glass in the same colour, so they read as one shape. Small gaps before
    /// and between the two grey pieces suggest a screw base.
    /// </summary>
    private static void Bulb()
    {
        Circle(V(0, -0.12f), 0.32f, P(1f, 0.86f, 0.25f), 28);
        var q = ScratchA(4);
        q[0] = V(-0.2f, 0.05f); q[1] = V(0.2f, 0.05f); q[2] = V(0.14f, 0.24f); q[3] = V(-0.14f, 0.24f);
        Convex(q.AsSpan(0, 4), P(1f, 0.86f, 0.25f));
        Circle(V(-0.12f, -0.22f), 0.08f, P(1f, 0.97f, 0.75f), 12);
        RoundRect(V(-0.15f, 0.25f), V(0.15f, 0.34f), 0.03f, P(0.6f, 0.62f, 0.68f));
        RoundRect(V(-0.13f, 0.36f), V(0.13f, 0.45f), 0.04f, P(0.5f, 0.52f, 0.58f));
    }

    /// <summary>
    /// Three full-length strokes, 60 degrees apart, make six arms. The inner loop puts a pair of
    /// branches on both ends of each: they start at 0.28 and reach 0.40 along the arm, short of its
    /// end at 0.44.
    /// </summary>
    private static void Snowflake(RlColor c)
    {
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 3;
            var d = V(MathF.Cos(a), MathF.Sin(a));
            Line(-d * 0.44f, d * 0.44f, 0.08f, c);
            for (float s = -1; s <= 1; s += 2)
            {
                var tip = d * s * 0.28f;
                var side = V(-d.Y, d.X);
                Line(tip, tip + (d * s * 0.12f + side * 0.12f), 0.06f, c);
                Line(tip, tip + (d * s * 0.12f - side * 0.12f), 0.06f, c);
            }
        }
    }

    private static void Gate(RlColor ink, RlColor detail)
    {
        Rect(V(-0.42f, -0.22f), V(0.42f, 0.45f), ink);
        for (int i = 0; i < 4; i++)
        {
            float x = -0.42f + i * 0.25f;
            Rect(V(x, -0.42f), V(x + 0.14f, -0.2f), ink);
        }
        // The circle's radius equals half the doorway's width and its centre lies on the doorway's
        // top edge, so together they form a round arch peaking at -0.13.
        Rect(V(-0.18f, 0.05f), V(0.18f, 0.45f), detail);
        Circle(V(0, 0.05f), 0.18f, detail, 18);
    }

    /// <summary>
    /// The walls start at -0.06, above the roof's base at -0.02, so the overlap hides their upper
    /// corners.
    /// </summary>
    private static void Home(RlColor ink, RlColor detail)
    {
        Triangle(V(-0.48f, -0.02f), V(0, -0.45f), V(0.48f, -0.02f), ink);
        Rect(V(-0.33f, -0.06f), V(0.33f, 0.42f), ink);
        RoundRect(V(-0.1f, 0.1f), V(0.1f, 0.42f), 0.03f, detail);
    }

    private static void Retry(RlColor ink)
    {
        // From -36 to 261 degrees, the arc covers 297 and leaves a 63 degree opening for the arrow
        // head.
        float a0 = -MathF.PI * 0.2f, a1 = MathF.PI * 1.45f;
        Ring(V(0, 0.03f), 0.24f, 0.36f, ink, a0, a1, 28);
        // Arrow head at the start of the arc, pointing along it (counter-clockwise on screen).
        var p = V(MathF.Cos(a0), MathF.Sin(a0)) * 0.3f + V(0, 0.03f);
        // The direction of growing angle is (-sin, cos); this is its negative, so the head points
        // out of the arc's start into the opening.
        var tangent = V(MathF.Sin(a0), -MathF.Cos(a0));
        var normal = V(MathF.Cos(a0), MathF.Sin(a0));
        Triangle(p + tangent * 0.2f, p + normal * 0.2f, p - normal * 0.2f, ink);
    }

    private static void Trophy()
    {
        var gold = P(1f, 0.78f, 0.2f);
        var dark = P(0.85f, 0.58f, 0.1f);
        // The handles go first so that the cup covers their inner ends.
        Ring(V(-0.28f, -0.16f), 0.08f, 0.15f, dark, MathF.PI * 0.5f, MathF.PI * 1.5f, 12);
        Ring(V(0.28f, -0.16f), 0.08f, 0.15f, dark, -MathF.PI * 0.5f, MathF.PI * 0.5f, 12);
        var cup = ScratchA(20);
        int n = 0;
        cup[n++] = V(-0.3f, -0.42f); cup[n++] = V(0.3f, -0.42f);
        // Adds 13 points along a half ellipse from the right rim through the lowest point, (0,
        // 0.14), to the left rim. With the two top corners that makes 15 of the 20 requested
        // slots.
        for (int i = 0; i <= 12; i++)
        {
            float a = MathF.PI * i / 12;
            cup[n++] = V(MathF.Cos(a) * 0.3f, -0.12f + MathF.Sin(a) * 0.26f);
        }
        Convex(cup.AsSpan(0, n), gold);
        Rect(V(-0.06f, 0.12f), V(0.06f, 0.28f), dark);
        RoundRect(V(-0.24f, 0.27f), V(0.24f, 0.42f), 0.04f, gold);
        Star(V(0, -0.16f), 0.13f, 0.06f, P(1f, 0.95f, 0.65f));
    }

    /// <summary>
    /// The strokes start at the basket's corners or at each other's ends, so handle, basket and
    /// undercarriage read as one frame above the two wheels.
    /// </summary>
    private static void Cart(RlColor ink)
    {
        var q = ScratchA(4);
        q[0] = V(-0.32f, -0.26f); q[1] = V(0.44f, -0.26f); q[2] = V(0.32f, 0.1f); q[3] = V(-0.22f, 0.1f);
        Convex(q.AsSpan(0, 4), ink);
        Line(V(-0.32f, -0.26f), V(-0.46f, -0.4f), 0.08f, ink);
        Line(V(-0.24f, 0.1f), V(-0.2f, 0.18f), 0.07f, ink);
        Line(V(-0.2f, 0.18f), V(0.34f, 0.18f), 0.07f, ink);
        Circle(V(-0.15f, 0.32f), 0.085f, ink, 14);
        Circle(V(0.26f, 0.32f), 0.085f, ink, 14);
    }

    private static void Crown()
    {
        var gold = P(1f, 0.8f, 0.2f);
        var pts = ScratchA(8);
        pts[0] = V(-0.42f, 0.3f); pts[1] = V(-0.46f, -0.22f); pts[2] = V(-0.2f, 0.02f); pts[3] = V(0, -0.34f);
        pts[4] = V(0.2f, 0.02f); pts[5] = V(0.46f, -0.22f); pts[6] = V(0.42f, 0.3f);
        // The dips between the points make the outline concave, so it is filled as a fan from (0,
        // 0.2), below both dips. The band painted next covers the bottom edge.
        Fan(pts.AsSpan(0, 7), V(0, 0.2f), gold);
        RoundRect(V(-0.42f, 0.26f), V(0.42f, 0.4f), 0.03f, P(0.9f, 0.62f, 0.12f));
        Circle(V(-0.46f, -0.24f), 0.06f, gold, 10);
        Circle(V(0, -0.36f), 0.06f, gold, 10);
        Circle(V(0.46f, -0.24f), 0.06f, gold, 10);
        Circle(V(0, 0.12f), 0.06f, P(0.9f, 0.2f, 0.3f), 10);
    }

    /// <summary>
    /// A bolt is not convex, so it is made of two convex pieces that overlap around the middle. The
    /// second is the first turned half a circle about the origin; the array is refilled only after
    /// the first piece is painted.
    /// </summary>
    private static void Lightning(RlColor c)
    {
        var a = ScratchA(4);
        a[0] = V(0.16f, -0.48f); a[1] = V(-0.3f, 0.06f); a[2] = V(0.02f, 0.06f); a[3] = V(0.2f, -0.1f);
        Convex(a.AsSpan(0, 4), c);
        a[0] = V(-0.2f, 0.1f); a[1] = V(-0.02f, -0.06f); a[2] = V(0.3f, -0.06f); a[3] = V(-0.16f, 0.48f);
        Convex(a.AsSpan(0, 4), c);
    }

    private static void Sword()
    {
        // The sword is laid out upright and turned 45 degrees by the matrix, which puts the tip at
        // (0, -0.62) near (0.44, -0.44), inside the box. The push needs its matching pop at the
        // end, or whatever is drawn next would be turned too.
        Rlgl.PushMatrix();
        Rlgl.Rotatef(45, 0, 0, 1);
        var blade = ScratchA(5);
        blade[0] = V(0, -0.62f); blade[1] = V(0.08f, -0.5f); blade[2] = V(0.08f, 0.2f); blade[3] = V(-0.08f, 0.2f); blade[4] = V(-0.08f, -0.5f);
        Convex(blade.AsSpan(0, 5), P(0.82f, 0.86f, 0.92f));
        // Darkens the right half of the blade below the slanted tip, which suggests a ridge down
        // the middle.
        Rect(V(0, -0.5f), V(0.08f, 0.2f), P(0.65f, 0.7f, 0.78f));
        RoundRect(V(-0.24f, 0.18f), V(0.24f, 0.27f), 0.04f, P(1f, 0.75f, 0.2f));
        Rect(V(-0.045f, 0.27f), V(0.045f, 0.46f), P(0.5f, 0.3f, 0.15f));
        Circle(V(0, 0.5f), 0.07f, P(1f, 0.75f, 0.2f), 10);
        Rlgl.PopMatrix();
    }
}
