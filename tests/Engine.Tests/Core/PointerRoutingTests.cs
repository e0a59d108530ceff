/*
 * Aims a pointer at the screen centre and compares what the scene raycast hits with what the UI
 * claims. Scene puts a camera at z -10 looking along +Z at a box around the origin, so the centre
 * ray meets the box when nothing blocks it. The returned world belongs to the calling test, which
 * disposes it.
 */
using System.Numerics;
using Engine;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>One pointer, two consumers: the UI and the 3D raycast must never both take it.</summary>
public class PointerRoutingTests
{
    private static (World world, TestInput input, BoxCollider box) Scene()
    {
        var input = new TestInput();
        var world = new World(new WorldOptions { RethrowErrors = true, InputSource = input });
        var cam = SceneObject.Create("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var target = SceneObject.Create("box");
        target.Layer = 8;
        var box = target.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 4);
        return (world, input, box);
    }

    [Theory]
    [InlineData(true, false)]  // a raycast-target panel over the box takes the pointer
    [InlineData(false, true)]  // a label that is not a target lets it through
    public void A_UI_target_under_the_pointer_blocks_the_scene_raycast(bool panelIsTarget, bool expectHit)
    {
        var (world, input, box) = Scene();
        using var scope = world;
        var centre = new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);
        // Establishes that the ray hits before any UI exists, so a later miss comes from the
        // panel. The mask 1 << 8 selects the box's layer 8.
        Assert.True(world.Physics.ScreenRaycast(centre, out var free, 1000, 1 << 8));
        Assert.Same(box, free.Collider);

        var canvas = UiObject.CreateCanvas("ui");
        var panel = UiObject.CreateStretched("panel", canvas.Transform).AddComponent<Image>();
        panel.RaycastTarget = panelIsTarget;
        input.Down(centre);
        // The frame lets the world read the pressed pointer and the UI decide whether it is over a
        // target.
        world.Tick(1f / 60);
        Assert.Equal(expectHit, world.Physics.ScreenRaycast(centre, out _, 1000, 1 << 8));
        Assert.Equal(!expectHit, world.UI.IsPointerOverUI);
    }

    [Fact]
    public void Mask_excludes_layers()
    {
        var (world, _, _) = Scene();
        using var __ = world;
        var centre = new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);
        // Bit 9 is 512 while layer 8 is bit 256, so the box is filtered out.
        Assert.False(world.Physics.ScreenRaycast(centre, out _, 1000, 1 << 9));
    }
}
