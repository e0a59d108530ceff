/*
 * Checks the life of a SingletonBehaviour instance through its static Instance property: made on
 * first access or adopted from the scene, kept across scene loads, gone once destroyed, and
 * separate for each world. Root counts reveal any extra object that reading Instance might have
 * created.
 */
using Engine;
using Velm;

namespace Fennoch.Tests.Framework;

public class SingletonBehaviourTests
{
    internal sealed class Solo : SingletonBehaviour<Solo> { }

    internal sealed class SelfAware : SingletonBehaviour<SelfAware>
    {
        public SelfAware? SeenWhenCreated;
        protected override void OnCreated()
        {
            base.OnCreated();
            // Reads Instance while the component is still being created. If the new object were
            // not yet known at this point, the read could start a second one, which the
            // single-root check would catch.
            SeenWhenCreated = Instance;
        }
    }

    private static TestScope NewScope() => new();

    [Fact]
    public void First_access_creates_one_named_object_that_survives_scene_loads()
    {
        using var scope = NewScope();
        // Both scenes are empty, so the only root found later must be the singleton's own object.
        scope.World.Scenes.Register(0, "a", _ => { });
        scope.World.Scenes.Register(1, "b", _ => { });
        scope.World.Scenes.LoadNow(0);

        var first = Solo.Instance;
        Assert.NotNull(first);
        Assert.Same(first, Solo.Instance);
        Assert.Equal("(singleton) " + typeof(Solo).FullName, first!.SceneObject.Name);
        Assert.Single(scope.World.Roots);

        // Loading another scene is the real test of survival, as the instance was created while
        // the first was loaded.
        scope.World.Scenes.LoadNow(1);
        Assert.True(first.IsAlive);
        Assert.Same(first, Solo.Instance);
    }

    [Fact]
    public void The_creation_step_of_a_new_instance_already_sees_it()
    {
        using var scope = new TestScope();
        var made = SelfAware.Instance!;
        Assert.Same(made, made.SeenWhenCreated);
        Assert.Single(scope.World.Roots);
    }

    [Fact]
    public void A_single_existing_component_is_used_and_kept_across_loads()
    {
        using var scope = NewScope();
        scope.World.Scenes.Register(0, "a", _ => { });
        var placed = SceneObject.Create("placed").AddComponent<Solo>();
        Assert.Same(placed, Solo.Instance);
        scope.World.Scenes.LoadNow(0);
        Assert.True(placed.IsAlive);
    }

    [Fact]
    public void With_two_existing_components_one_is_returned_and_nothing_created()
    {
        using var scope = NewScope();
        var a = SceneObject.Create("a").AddComponent<Solo>();
        var b = SceneObject.Create("b").AddComponent<Solo>();
        var found = Solo.Instance;
        // Either component is accepted, so no test fixes which one wins; the count of two roots
        // shows that no third was made.
        Assert.True(ReferenceEquals(found, a) || ReferenceEquals(found, b));
        Assert.Equal(2, scope.World.Roots.Count);
    }

    [Fact]
    public void After_any_instance_is_destroyed_there_is_none_for_the_rest_of_the_run()
    {
        using var scope = NewScope();
        var first = Solo.Instance!;
        scope.World.DestroyImmediate(first.SceneObject);
        // Reading Instance after the destruction must give null and not build a replacement, hence
        // the check for an empty world afterwards.
        Assert.Null(Solo.Instance);
        Assert.Empty(scope.World.Roots);
    }

    [Fact]
    public void A_new_world_gets_its_own_instance()
    {
        Solo? old;
        // The scope ends with this statement, so the first world is shut down before the next
        // opens; old is kept only to compare references.
        using (var scope = NewScope()) old = Solo.Instance;
        // The old world's shutdown destroyed its instance; that must not leak into the next world.
        using var next = new TestScope();
        var fresh = Solo.Instance;
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.Same(next.World, fresh!.World);
    }
}
