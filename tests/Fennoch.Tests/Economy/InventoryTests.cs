/*
 * Pins down the contract between inventories, their observers and the InventorySystem registry. An
 * Observer turns its callbacks into strings, so a test can compare the count, the items and the
 * order of calls in one list. Inventories are components on scene objects, which is why the tests
 * open a BattleScope first. The last two tests fill the registry's Items inside a deferred block
 * and look at the outcome once that block has closed.
 */
using Fennoch.Tests.Framework;
using Engine;
using Fennoch.Tests.Battle;
using Velm.Fennoch;

namespace Fennoch.Tests.Economy;

internal sealed class Observer<T> : IInventoryNotify<T>
{
    public List<string> Calls { get; } = new();

    /// <summary>
    /// The count is what the inventory holds after the change, while the array has only the items
    /// just added. Adding 8 and 9 to an inventory holding 7 gives "updated 3 [8,9]".
    /// </summary>
    public void OnUpdatedInventory(int count, T[] datas) => Calls.Add($"updated {count} [{string.Join(",", datas)}]");
    public void OnAttachedInventory(int count, T[] datas) => Calls.Add($"attached {count} [{string.Join(",", datas)}]");
    public void OnDetachedInventory() => Calls.Add("detached");
}

public class InventoryTests
{
    private static HealthInventory NewInventory() => SceneObject.Create("Inventory").AddComponent<HealthInventory>();

    [Fact]
    public void Observers_hear_additions_removals_and_their_own_attachment_in_order()
    {
        using var scope = new BattleScope();
        var inventory = NewInventory();
        var first = new Observer<int>();
        var second = new Observer<int>();
        // Queued before anyone attaches, so the attachment report has something to show: "attached
        // 1 [7]".
        inventory.Enqueue(7);
        inventory.Attach(first);
        inventory.Attach(second);

        inventory.Enqueue(new[] { 8, 9 });
        Assert.Equal(7, inventory.Dequeue());
        Assert.Equal(8, inventory.Peek());
        Assert.Equal(new[] { 8, 9 }, inventory.DequeueAll());
        inventory.Detach(first);
        inventory.Enqueue(1);

        // Adding two items at once makes one update, a removal reports an empty array, and Peek
        // reports nothing. DequeueAll takes two items but makes one update with count 0.
        Assert.Equal(new[] { "attached 1 [7]", "updated 3 [8,9]", "updated 2 []", "updated 0 []", "detached" }, first.Calls);
        // The second observer stays attached, so it hears the final Enqueue where the first one
        // has "detached".
        Assert.Equal(new[] { "attached 1 [7]", "updated 3 [8,9]", "updated 2 []", "updated 0 []", "updated 1 [1]" }, second.Calls);
    }

    [Fact]
    public void An_empty_inventory_gives_defaults_and_tells_nobody()
    {
        using var scope = new BattleScope();
        var coins = SceneObject.Create("Coins").AddComponent<CoinInventory>();
        var observer = new Observer<CoinData>();
        coins.Attach(observer);
        // Attaching itself makes a report, which is dropped here so that only calls caused by the
        // empty reads would show.
        observer.Calls.Clear();

        Assert.Equal(0, coins.Dequeue().amount);
        // Taking everything from an empty inventory gives null, not an empty array, so callers
        // must check before looping.
        Assert.Null(coins.DequeueAll());
        Assert.Equal(0, coins.Peek().amount);
        Assert.Empty(observer.Calls);
    }

    [Fact]
    public void Attaching_twice_keeps_one_registration_but_reports_again()
    {
        using var scope = new BattleScope();
        var inventory = NewInventory();
        var observer = new Observer<int>();
        inventory.Attach(observer);
        inventory.Attach(observer);
        inventory.Enqueue(3);
        Assert.Equal(new[] { "attached 0 []", "attached 0 []", "updated 1 [3]" }, observer.Calls);
    }

    [Fact]
    public void Clearing_a_filled_inventory_reports_one_empty_update_then_drops_every_observer()
    {
        using var scope = new BattleScope();
        var coins = SceneObject.Create("Coins").AddComponent<CoinInventory>();
        var observer = new Observer<CoinData>();
        coins.Enqueue(new CoinData(2));
        coins.Enqueue(new CoinData(2));
        coins.Attach(observer);
        observer.Calls.Clear();

        coins.Clear();
        coins.Enqueue(new CoinData(5));

        // Two coins are cleared with one update. The coin added afterwards is counted but not
        // heard, which shows the observer was dropped.
        Assert.Equal(new[] { "updated 0 []" }, observer.Calls);
        Assert.Equal(1, coins.Count);
    }

    [Fact]
    public void The_registry_finds_each_inventory_by_its_exact_class_and_clears_them_all()
    {
        using var scope = new BattleScope();
        InventorySystem system;
        CoinInventory coins;
        HealthInventory health;
        using (scope.World.Defer())
        {
            var obj = SceneObject.Create("Inventories");
            coins = obj.AddComponent<CoinInventory>();
            health = obj.AddComponent<HealthInventory>();
            system = obj.AddComponent<InventorySystem>();
            // Both inventories go on the list before the deferred block closes, and the registry
            // is asked for them only after that.
            system.Items.Add(coins);
            system.Items.Add(health);
        }
        Assert.Same(system, InventorySystem.Instance);
        Assert.Same(coins, system.Get<CoinInventory>());
        Assert.Same(health, system.Get<HealthInventory>());
        // A lookup by the generic type gives null although the health inventory holds ints, so
        // callers must ask for the concrete class.
        Assert.Null(system.Get<Inventory<int>>());

        coins.Enqueue(new CoinData(1));
        health.Enqueue(4);
        system.Clear();
        Assert.Equal(0, coins.Count);
        Assert.Equal(0, health.Count);
    }

    [Fact]
    public void Two_inventories_of_one_class_are_refused_with_the_class_named()
    {
        using var scope = new BattleScope();
        var e = Assert.ThrowsAny<Exception>(() =>
        {
            // The deferred block sits inside the lambda so that an exception raised while it
            // closes is caught as well.
            using (scope.World.Defer())
            {
                var obj = SceneObject.Create("Inventories");
                var system = obj.AddComponent<InventorySystem>();
                system.Items.Add(obj.AddComponent<CoinInventory>());
                system.Items.Add(SceneObject.Create("More").AddComponent<CoinInventory>());
            }
        });
        // ToString includes inner exceptions, so the class name is found even when the refusal
        // arrives wrapped in another exception.
        Assert.Contains("CoinInventory", e.ToString());
    }
}
