/*
 * Checks how PoolManager creates, hands out, takes back and forgets copies, with each test in its
 * own TestScope. NewPool registers two templates, fills the pool's entries while its object is
 * inactive, then activates it, and that activation builds the start copies. The tests then drive
 * Get, Release, AllRelease and Destruct, and judge the result by active flags, child counts and
 * object identity.
 */
using Engine;
using Velm;

namespace Fennoch.Tests.Framework;

public class PoolManagerTests
{
    /// <summary>
    /// Created counts runs of the creation step on this one component, so a copy that is reused
    /// keeps the value 1 however often it is handed out.
    /// </summary>
    internal sealed class Spark : PooledItem { public int Created; protected override void OnCreated() { base.OnCreated(); Created++; } }

    private static PoolManager NewPool(TestScope scope, params PooledItemData[] items)
    {
        scope.World.Templates.Register("spark", (w, parent) =>
        {
            var o = new SceneObject(w, "spark", true, null, parent);
            o.AddComponent<Spark>();
            return o;
        });
        // Carries no pooled item component, so a pool entry that names it fails when the pool is
        // activated.
        scope.World.Templates.Register("plain", (w, parent) => new SceneObject(w, "plain", true, null, parent));
        // Must start inactive: the copies are built on activation, so the entries have to be in
        // Items before SetActive(true).
        var obj = SceneObject.Create("pool", active: false);
        var pool = obj.AddComponent<PoolManager>();
        pool.Items.AddRange(items);
        obj.SetActive(true);
        return pool;
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 4)]
    public void Pool_hands_out_its_copies_then_grows_only_if_allowed(bool expand, int handedOut)
    {
        using var scope = new TestScope();
        var pool = NewPool(scope, new PooledItemData("fx", "spark", 3, expand));
        Assert.Equal(3, pool.Transform.ChildCount);
        Assert.All(pool.GetPooled("fx"), p => Assert.False(p.SceneObject.ActiveSelf));

        // Four requests meet three start copies, so only the fourth depends on expand: a new copy
        // (4 handed out) or null (3). ToList runs the requests once; a lazy query would call Get
        // again at every check below.
        var got = Enumerable.Range(0, 4).Select(_ => pool.Get("fx")).ToList();
        Assert.Equal(handedOut, got.Count(g => g != null));
        Assert.All(got.Where(g => g != null), g => Assert.True(g!.SceneObject.ActiveSelf));
        Assert.Equal(handedOut, got.Where(g => g != null).Distinct().Count());
        if (expand) Assert.Equal(4, pool.GetPooled("fx").Count);
        else Assert.Null(got[3]);
    }

    [Fact]
    public void Disabled_and_empty_entries_create_nothing_and_initialize_runs_once()
    {
        using var scope = new TestScope();
        // Only the last entry may add a child. The disabled one, the one without a template and
        // the one with count 0 add none, so the total is 1 and not 2 + 2 + 0 + 1 = 5.
        var pool = NewPool(scope,
            new PooledItemData("off", "spark", 2, disable: true),
            new PooledItemData("none", null, 2),
            new PooledItemData("zero", "spark", 0),
            new PooledItemData("fx", "spark", 1));
        Assert.Equal(1, pool.Transform.ChildCount);
        // Activation has already built the "fx" copy, so a second build would show as two
        // children.
        pool.Initialize();
        Assert.Equal(1, pool.Transform.ChildCount);
        Assert.Null(pool.Get("off"));
        Assert.Null(pool.Get("unknown"));
        Assert.Equal("fx", pool.Get("fx")!.ID);
    }

    [Fact]
    public void A_growing_entry_without_start_copies_still_grows()
    {
        using var scope = new TestScope();
        var pool = NewPool(scope, new PooledItemData("fx", "spark", 0, expand: true));
        Assert.NotNull(pool.Get("fx"));
        Assert.Single(pool.GetPooled("fx"));
    }

    [Fact]
    public void Release_and_Destruct_return_a_copy_and_reuse_it()
    {
        using var scope = new TestScope();
        var pool = NewPool(scope, new PooledItemData("fx", "spark", 1));
        var spark = pool.Get<Spark>("fx")!;
        var elsewhere = SceneObject.Create("elsewhere");
        // Moved out of the pool so that the parent check after the release proves it was brought
        // back.
        spark.Transform.SetParent(elsewhere.Transform, true);

        pool.Release(spark);
        // Releasing a copy that is already back must neither throw nor change its state.
        pool.Release(spark);
        Assert.False(spark.SceneObject.ActiveSelf);
        Assert.Same(pool.Transform, spark.Transform.Parent);

        Assert.Same(spark, pool.Get("fx"));
        spark.Destruct();
        // Destruct on an item outside a pool has destroyed it by the end of a tick, so a frame
        // must pass before IsDestroyed can show that this one was spared.
        scope.Tick();
        Assert.False(spark.SceneObject.IsDestroyed);
        Assert.False(spark.SceneObject.ActiveSelf);
        Assert.Same(spark, pool.Get("fx"));
        Assert.Equal(1, spark.Created);
    }

    [Fact]
    public void AllRelease_returns_every_active_copy()
    {
        using var scope = new TestScope();
        var pool = NewPool(scope, new PooledItemData("a", "spark", 2), new PooledItemData("b", "spark", 1));
        pool.Get("a"); pool.Get("a"); pool.Get("b");
        pool.AllRelease();
        Assert.All(pool.GetPooled("a").Concat(pool.GetPooled("b")), p => Assert.False(p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Deactivated_copy_counts_as_free_and_destroyed_copy_is_forgotten()
    {
        using var scope = new TestScope();
        var pool = NewPool(scope, new PooledItemData("fx", "spark", 2));
        var a = pool.Get("fx")!;
        var b = pool.Get("fx")!;
        // Switched off directly, without Release. As b is still active, the next Get can only
        // succeed by treating a as free.
        a.SceneObject.SetActive(false);
        Assert.Same(a, pool.Get("fx"));
        // With b gone and no growth allowed, one copy is left: the first Get after the release
        // returns a, the second null.
        scope.World.DestroyImmediate(b.SceneObject);
        pool.Release(a);
        Assert.Same(a, pool.Get("fx"));
        Assert.Null(pool.Get("fx"));
    }

    [Fact]
    public void Wrong_kinds_fail_with_clear_messages()
    {
        using var scope = new TestScope();
        var pool = NewPool(scope, new PooledItemData("fx", "spark", 1));
        var cast = Assert.Throws<InvalidCastException>(() => pool.Get<PoolManager>("fx"));
        Assert.Equal("Pooled item 'fx' is a Spark, not a PoolManager.", cast.Message);

        // Built by hand because the exception comes out of the activation, which NewPool performs
        // itself. The "plain" template is already registered by the NewPool call above.
        var bad = SceneObject.Create("bad", active: false).AddComponent<PoolManager>();
        bad.Items.Add(new PooledItemData("p", "plain", 1));
        var e = Assert.Throws<InvalidOperationException>(() => bad.SceneObject.SetActive(true));
        Assert.Equal("Pool 'p': template 'plain' has no pooled item component.", e.Message);
    }

    [Fact]
    public void A_pooled_item_outside_any_pool_is_destroyed_normally()
    {
        using var scope = new TestScope();
        var loose = SceneObject.Create("loose").AddComponent<Spark>();
        loose.Destruct();
        scope.Tick();
        Assert.True(loose.SceneObject.IsDestroyed);
    }
}
