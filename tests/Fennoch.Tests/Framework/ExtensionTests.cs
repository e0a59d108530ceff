/*
 * Checks the extensions that read attributes from an enum member and those that act on the
 * children of a transform. The enum tests use Sample, whose members carry one attribute, none, or
 * two of the same type. The transform tests build small object trees with a grandchild, which
 * shows how deep each operation reaches.
 */
using Engine;
using Velm;
using Velm.Attributes;

namespace Fennoch.Tests.Framework;

public class EnumExtensionTests
{
    private sealed class Marked;

    [AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
    private sealed class NoteAttribute(string text) : Attribute { public string Text { get; } = text; }

    private enum Sample
    {
        [CustomType(typeof(Marked), 3, "x")] Tagged = 0,
        Plain = 1,
        [Note("a"), Note("b")] Twice = 2,
    }

    [Fact]
    public void Attribute_of_a_member_is_found_with_its_arguments()
    {
        var a = Sample.Tagged.GetCustomAttribute<CustomTypeAttribute>();
        Assert.NotNull(a);
        Assert.Equal(typeof(Marked), a!.Type);
        Assert.Equal(new object[] { 3, "x" }, a.Parameters);
        Assert.Null(Sample.Plain.GetCustomAttribute<CustomTypeAttribute>());
        Assert.Empty(Sample.Plain.GetCustomAttributes<CustomTypeAttribute>());
        Assert.Single(Sample.Tagged.GetCustomAttributes<CustomTypeAttribute>());
        // Sorted before comparing, because reflection promises no order for attributes.
        Assert.Equal(new[] { "a", "b" }, Sample.Twice.GetCustomAttributes<NoteAttribute>().Select(n => n.Text).Order());
    }

    [Fact]
    public void Undefined_value_fails_with_the_enum_name()
    {
        // The casts compile, but 7 and -1 match no field of Sample, so there is nothing to read
        // from. That is an error, whereas a defined member without the attribute gives null or an
        // empty result.
        var e = Assert.Throws<ArgumentException>(() => ((Sample)7).GetCustomAttribute<CustomTypeAttribute>());
        Assert.Equal("Sample not found.", e.Message);
        Assert.Equal("Sample not found.", Assert.Throws<ArgumentException>(() => ((Sample)(-1)).GetCustomAttributes<CustomTypeAttribute>()).Message);
    }
}

public class TransformExtensionTests
{
    [Fact]
    public void Clear_destroys_every_child_at_once()
    {
        using var scope = new TestScope();
        var parent = SceneObject.Create("p");
        var children = Enumerable.Range(0, 3).Select(i => SceneObject.Create("c" + i, parent.Transform)).ToArray();
        var grandChild = SceneObject.Create("g", children[0].Transform);
        parent.Transform.Clear();
        // No tick comes between, so the destruction must be complete when Clear returns.
        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.True(grandChild.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void SetChildrenActivate_switches_only_direct_children()
    {
        using var scope = new TestScope();
        var parent = SceneObject.Create("p");
        var a = SceneObject.Create("a", parent.Transform);
        var b = SceneObject.Create("b", parent.Transform);
        var inner = SceneObject.Create("inner", a.Transform);
        parent.Transform.SetChildrenActivate(false);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        // ActiveSelf is the object's own flag. It stays true under an inactive parent, so
        // switching a back on makes inner active in the hierarchy again.
        Assert.True(inner.ActiveSelf);
        parent.Transform.SetChildrenActivate(true);
        Assert.True(a.ActiveInHierarchy && b.ActiveInHierarchy && inner.ActiveInHierarchy);
    }
}
