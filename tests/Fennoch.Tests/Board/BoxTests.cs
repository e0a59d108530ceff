/*
 * Checks the box, the factory that draws boxes from templates, and the sums that turn a group size
 * into soldier powers. Box tests build one box from the registered templates inside a TestScope
 * and call Tick to let frames pass, since moves and springs show their result only with time.
 * Factory tests take the BoxManager of a built board and swap its template list where a faulty one
 * is needed. The calculator tests are plain tables and need no world.
 */
using System.Numerics;
using Engine;
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Board;

public class BoxTests
{
    /// <summary>
    /// A class rather than a struct, so that a test can check by reference that the very hit it
    /// passed in is the one reported.
    /// </summary>
    private sealed class Hit(float damage) : IDamaging
    {
        public float Damage { get; } = damage;
    }

    /// <summary>
    /// Registers the templates first, because Instantiate looks them up in the scope's world by
    /// name.
    /// </summary>
    private static DefaultBox Build(TestScope scope, ColorType type = ColorType.Blue)
    {
        BoardContent.Register(scope.World);
        return scope.World.Instantiate(BoardContent.TemplateName(type)).GetComponent<DefaultBox>()!;
    }

    /// <summary>
    /// Powers count from 1 and images from 0, so power 2 shows image 1. The expected index -1
    /// matches no image, which demands that all of them are off.
    /// </summary>
    [Theory]
    [InlineData(0, false, -1)]
    [InlineData(-3, false, -1)]
    [InlineData(1, true, 0)]
    [InlineData(2, true, 1)]
    public void ShowIcon_shows_the_image_of_the_power_or_hides_it(int power, bool shown, int image)
    {
        using var scope = new TestScope();
        var box = Build(scope);
        // The icon is switched on first, so that the cases 0 and -3 prove hiding; on a new box it
        // would be off anyway.
        box.ShowIcon(2);
        box.ShowIcon(power);

        Assert.Equal(shown, box.Icon!.ActiveSelf);
        Assert.Equal(shown, box.IsIconShown);
        for (int i = 0; i < box.Sprites.Count; i++) Assert.Equal(i == image, box.Sprites[i].ActiveSelf);
    }

    [Fact]
    public void A_new_box_has_no_icon_and_a_power_without_an_image_is_refused()
    {
        using var scope = new TestScope();
        var box = Build(scope);
        Assert.False(box.Icon!.ActiveSelf);
        Assert.Equal(0, box.IconPower);

        // Two images cover the powers 1 and 2, so 3 is the first without one. The refused call
        // must leave the former power in place.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => box.ShowIcon(3));
        Assert.Contains("2 icon images", e.Message);
        Assert.Equal(0, box.IconPower);
    }

    /// <summary>
    /// Health stops at zero: 1 minus 5 leaves 0, not -4. With 2 minus 1 the box lives on with 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, true)]
    [InlineData(1f, 5f, 0f, true)]
    [InlineData(2f, 1f, 1f, false)]
    public void TakeDamage_destroys_at_zero_health_and_always_reports_the_hit(float health, float damage, float left, bool destroyed)
    {
        using var scope = new TestScope();
        var box = Build(scope);
        box.Health = health;
        var hit = new Hit(damage);
        var reports = new List<(IDamageable, IDamaging)>();
        int changes = 0;
        box.DamageTaken += (s, d) => reports.Add((s, d));
        // Subscribed after Health is set, so it would count only changes made by the hit. It must
        // stay at zero: damage is announced through DamageTaken alone.
        box.HealthChanged += () => changes++;

        box.TakeDamage(hit);
        scope.Tick();

        Assert.Equal(left, box.Health);
        Assert.Equal(destroyed, !box.IsAlive);
        var (sender, damaging) = Assert.Single(reports);
        Assert.Same(box, sender);
        Assert.Same(hit, damaging);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void A_move_takes_its_fixed_duration_and_a_new_move_replaces_the_old()
    {
        using var scope = new TestScope();
        var box = Build(scope);
        var arrived = new List<Box>();
        box.PositionChanged += arrived.Add;

        // Asking for duration 0 does not make the box arrive at once: no arrival is reported in
        // these three frames, nor in the six after the next call.
        box.SetPosition(new Vector3(0, 0, 9), duration: 0);
        scope.Tick(frames: 3);
        box.SetPosition(new Vector3(6, 0, 0));
        scope.Tick(frames: 6);
        Assert.Empty(arrived);
        Assert.True(box.IsMoving);

        scope.Tick(frames: 7);
        Assert.Equal(new Vector3(6, 0, 0), box.Transform.LocalPosition);
        // Two moves give one arrival, so the replaced move never raises PositionChanged.
        Assert.Same(box, Assert.Single(arrived));
        Assert.False(box.IsMoving);
    }

    [Fact]
    public void A_touch_squashes_the_box_and_it_springs_back_within_a_second()
    {
        using var scope = new TestScope();
        var box = Build(scope);
        box.Touch();
        // The squash is there as soon as Touch returns, before any frame has passed.
        Assert.Equal(new Vector3(1, 0.7f, 1), box.Transform.LocalScale);

        scope.Tick(frames: 20);
        // Only asks that the scale has left 0.7, without fixing where the spring is. After 65
        // frames in all it must rest at 1 to four decimals.
        Assert.NotEqual(0.7f, box.Transform.LocalScale.Y);
        scope.Tick(frames: 45);
        Assert.Equal(1f, box.Transform.LocalScale.Y, 4);
    }

    /// <summary>
    /// Because equality looks at colour alone, default sets and dictionaries merge different boxes
    /// of one colour. Code that means one particular box has to compare references, as Assert.Same
    /// does in these tests.
    /// </summary>
    [Fact]
    public void Boxes_are_equal_by_colour_only()
    {
        using var scope = new TestScope();
        var a = Build(scope, ColorType.Pink);
        var b = Build(scope, ColorType.Pink);
        var c = Build(scope, ColorType.Green);
        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals(c));
        Assert.False(a.Equals((object?)null));
    }

    [Fact]
    public void Every_colour_has_a_template_with_its_colour_layer_collider_and_squash()
    {
        using var scope = new TestScope();
        BoardContent.Register(scope.World);
        // Walks the enumeration itself, so a colour added without a template fails here.
        foreach (var type in Enum.GetValues<ColorType>())
        {
            var obj = scope.World.Instantiate(BoardContent.TemplateName(type));
            Assert.Equal(type, obj.GetComponent<Box>()!.Type);
            Assert.Equal(Box.LAYER, obj.Layer);
            Assert.NotNull(obj.GetComponent<BoxCollider>());
            Assert.NotNull(obj.GetComponent<ElasticBoxAnimate>());
            Assert.Equal(2, obj.GetComponent<Box>()!.Sprites.Count);
        }
    }
}

public class BoxManagerTests
{
    /// <summary>
    /// Without a list the manager keeps the templates BuildBoard gave it. A given list goes through
    /// the BoxTemplates setter, which throws when two entries share a colour.
    /// </summary>
    private static BoxManager Factory(TestScope scope, IEnumerable<BoxTemplate>? templates = null)
    {
        BoardContent.Register(scope.World);
        var manager = BoardContent.BuildBoard(scope.World, null);
        if (templates != null) manager.BoxTemplates = templates.ToList();
        return manager;
    }

    /// <summary>
    /// One more row moves the factory 1.5 further down z, from -4.5 to -6.0, while the x and y set
    /// beforehand survive.
    /// </summary>
    [Theory]
    [InlineData(4, -4.5f)]
    [InlineData(5, -6.0f)]
    public void Initialize_places_the_factory_for_the_row_count_and_keeps_x_and_y(int rows, float z)
    {
        using var scope = new TestScope();
        var manager = Factory(scope);
        manager.Transform.LocalPosition = new Vector3(1, 2, 0);
        manager.Initialize(5, rows);
        Assert.Equal(new Vector3(1, 2, z), manager.Transform.LocalPosition);
    }

    [Fact]
    public void Draws_follow_the_seed_and_the_template_order()
    {
        using var scope = new TestScope();
        var manager = Factory(scope);
        manager.Initialize(123, 4);
        // A second generator with the same seed foretells each colour. This holds only while Get
        // takes exactly one draw and uses it as an index into the templates, so reordering the
        // list changes what every seed yields.
        var rnd = new SeededRandom(123);
        for (int i = 0; i < 40; i++)
        {
            var box = manager.Get(new Vector3(i, 0, 0), Quaternion.Identity);
            Assert.Equal(BoardContent.BoxTemplates[rnd.Next(0, 5)].Type, box.Type);
            Assert.Same(manager.Transform, box.Transform.Parent);
            // Position, not LocalPosition, must equal the argument, although the box hangs under a
            // factory that Initialize has moved along z.
            Assert.Equal(new Vector3(i, 0, 0), box.Transform.Position);
        }
    }

    [Fact]
    public void Five_templates_draw_every_colour_about_equally()
    {
        using var scope = new TestScope();
        var manager = Factory(scope);
        manager.Initialize(99, 4);
        var counts = new int[5];
        for (int i = 0; i < 2000; i++)
        {
            var box = manager.Get(Vector3.Zero, Quaternion.Identity);
            // The colour is the array index, so the five colours must have the values 0 to 4. It
            // is read before the box is given up.
            counts[(int)box.Type]++;
            box.Destruct();
            if (i % 100 == 0) scope.Tick();
        }
        // 2000 draws over five colours average 400 each, and 60 either way is a little over three
        // standard deviations. The fixed seed makes the counts repeatable.
        foreach (var n in counts) Assert.InRange(n, 340, 460);
    }

    [Fact]
    public void Two_templates_of_one_colour_and_a_missing_colour_fail_with_their_names()
    {
        using var scope = new TestScope();
        var manager = Factory(scope, new[] { new BoxTemplate(ColorType.Blue, "BlueBox") });
        var missing = Assert.Throws<KeyNotFoundException>(() => manager.Create(ColorType.Pink, Vector3.Zero, Quaternion.Identity));
        Assert.Contains("Pink", missing.Message);

        // A doubled colour is refused on assignment, whereas a missing one shows only when Create
        // asks for it.
        var twice = Assert.Throws<InvalidOperationException>(() =>
            manager.BoxTemplates = new[] { new BoxTemplate(ColorType.Blue, "BlueBox"), new BoxTemplate(ColorType.Blue, "OtherBlue") });
        Assert.Contains("'BlueBox' and 'OtherBlue' are both Blue", twice.Message);
    }

    [Fact]
    public void A_template_listed_under_the_wrong_colour_is_refused()
    {
        using var scope = new TestScope();
        var manager = Factory(scope, new[] { new BoxTemplate(ColorType.Green, "BlueBox") });
        // The list itself is accepted; the mismatch comes out at Create, when the colour of the
        // built box can be compared with the listed one.
        var e = Assert.Throws<InvalidOperationException>(() => manager.Create(ColorType.Green, Vector3.Zero, Quaternion.Identity));
        Assert.Contains("listed as Green but builds a Blue box", e.Message);
    }
}

public class MatchHeroCalculatorTests
{
    /// <summary>
    /// Groups of up to three give one soldier of power 0 per box. Larger groups trade number for
    /// strength, strongest first: 5 gives 1, 0, 0 and 7 gives 2, 1.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0, 0 })]
    [InlineData(3, new[] { 0, 0, 0 })]
    [InlineData(4, new[] { 1 })]
    [InlineData(5, new[] { 1, 0, 0 })]
    [InlineData(6, new[] { 2 })]
    [InlineData(7, new[] { 2, 1 })]
    [InlineData(8, new[] { 2, 2 })]
    [InlineData(9, new[] { 2, 2, 2 })]
    [InlineData(10, new[] { 2, 2, 2, 2 })]
    public void Powers_by_group_size(int size, int[] powers) => Assert.Equal(powers, MatchHeroCalculator.Get(size));

    /// <summary>
    /// The icon is the highest power of the group's list: size 5 gives 1, 0, 0 and so icon 1. It
    /// stays at 2 from size 6 up, and sizes 2 and 3 give 0, for which ShowIcon hides the icon.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(12, 2)]
    public void The_icon_is_the_strongest_soldier(int size, int icon) => Assert.Equal(icon, MatchHeroCalculator.GetIconPower(size));
}
