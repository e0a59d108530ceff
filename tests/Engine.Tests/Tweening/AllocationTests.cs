/*
 * Runs several kinds of endless or very long tween side by side and checks that 200 further world
 * updates allocate no bytes on the current thread.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Tweening;

/// <summary>Steady-state tween updates must not feed the garbage collector.</summary>
public class AllocationTests
{
    [Fact]
    public void Running_tweens_allocate_nothing_per_update()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var t = SceneObject.Create("box").Transform;
        float x = 0;
        t.TweenMove(new Vector3(1, 2, 3), 100).SetLoops(-1, LoopType.Yoyo);
        t.TweenScaleY(2, 100);
        t.TweenRotate(new Vector3(0, 90, 0), 100);
        Tweens.To(() => x, v => x = v, 1f, 100).OnUpdate(() => { });
        Tweens.Sequence().Append(t.TweenMoveLocalX(5, 50)).Join(Tweens.Value(0, 1, 50, _ => { }));
        t.TweenPunchScale(Vector3.One, 100);
        // Two warm-up updates let the tweens start first, so one-time start costs fall outside the
        // measurement. All 202 updates cover about 2 s, far short of the 50 s and 100 s durations.
        world.Tweens.Update(0.01f, 0.01f);
        world.Tweens.Update(0.01f, 0.01f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) world.Tweens.Update(0.01f, 0.01f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
