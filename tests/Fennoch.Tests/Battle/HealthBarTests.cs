/*
 * Checks that the health bar follows the inventory behind it. NewBar builds an inventory, its
 * system and a bar with a chosen number of item images; the tests then change the inventory and
 * read the count, the active items and the fill amount.
 */
using Fennoch.Tests.Framework;
using Engine;
using Engine.UI;
using Velm.Fennoch;

namespace Fennoch.Tests.Battle;

public class HealthBarTests
{
    private static (HealthBar Bar, HealthInventory Inventory) NewBar(BattleScope scope, int items)
    {
        // Items and fill image are assigned before the deferral ends. Nothing here attaches the
        // bar to the inventory, yet later changes must reach it.
        using (scope.World.Defer())
        {
            var inventories = SceneObject.Create("Inventories");
            var inventory = inventories.AddComponent<HealthInventory>();
            inventories.AddComponent<InventorySystem>().Items.Add(inventory);

            var canvas = UiObject.CreateCanvas("Hud");
            var root = UiObject.Create("HealthBar", canvas.Transform);
            var bar = root.AddComponent<HealthBar>();
            bar.Bar = UiObject.Create("Fill", root.Transform).AddComponent<Image>();
            bar.Bar.FillMethod = FillMethod.Horizontal;
            for (int i = 0; i < items; i++) bar.Items.Add(UiObject.Create("Item" + i, root.Transform).AddComponent<Image>());
            return (bar, inventory);
        }
    }

    /// <summary>
    /// The fill is (count - 1) / (items - 1), so 3 of 5 gives 2 / 4 = 0.5 and the first point gives
    /// 0. A bar with one item would divide 0 by 0, and is expected to be full instead.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 0f)]
    [InlineData(5, 3, 0.5f)]
    [InlineData(5, 5, 1f)]
    [InlineData(1, 1, 1f)]
    public void Shows_one_item_per_point_and_fills_from_the_first_to_the_last(int items, int count, float fill)
    {
        using var scope = new BattleScope();
        var (bar, inventory) = NewBar(scope, items);
        for (int i = 0; i < count; i++) inventory.Enqueue(1);

        Assert.Equal(count, bar.Count);
        Assert.Equal(count, bar.Items.Count(i => i.SceneObject.ActiveSelf));
        Assert.All(bar.Items.Take(count), i => Assert.True(i.SceneObject.ActiveSelf));
        Assert.Equal(fill, bar.Bar!.FillAmount, 5);
    }

    [Fact]
    public void Detaching_empties_it()
    {
        using var scope = new BattleScope();
        var (bar, inventory) = NewBar(scope, 4);
        inventory.Enqueue(new[] { 1, 1, 1 });
        inventory.Detach(bar);
        Assert.Equal(0, bar.Count);
        Assert.All(bar.Items, i => Assert.False(i.SceneObject.ActiveSelf));
        Assert.Equal(0f, bar.Bar!.FillAmount);
    }
}
