/*
 * Follows the chosen vehicle outside the shop, as VehicleDepot shows it by the gate and sends it
 * out for coins during a level. Both tests boot the whole game and step its time until the depot
 * reaches the wanted state. The first covers when a new choice becomes visible, the second one
 * trip up a lane and back.
 */
using Fennoch.Tests.Framework;
using Fennoch.Tests.Flow;
using Velm.Fennoch;

namespace Fennoch.Tests.Screens.Customization;

public class VehicleInBattleTests
{
    /// <summary>
    /// Damage high enough to fell the enemy with a single hit.
    /// </summary>
    private sealed class Blow : IDamaging { public float Damage => 1e6f; }

    private static VehicleDepot Depot(GameHarness game) => game.World.FindObjectOfType<VehicleDepot>()!;

    [Fact]
    public void The_chosen_vehicle_parks_by_the_gate_and_a_new_choice_waits_for_the_next_level_while_one_runs()
    {
        using var game = new GameHarness();
        var depot = Depot(game);
        Assert.Equal("Jeep", depot.ShownID);
        Assert.Equal(VehicleDepot.PARK, depot.Transform.Position);

        game.Click(game.Menu.StoreButton!);
        var view = game.World.FindObjectOfType<CustomizationHUD>(true)!;
        game.Click(view.CurrentPage!.ListView!.Items[1]);
        game.ClickButton(view, "CloseButton");
        Assert.Equal("Pickup", depot.ShownID);
        Assert.Equal("VehiclePickup", depot.Model!.Name);

        game.Play();
        // The choice is saved in mid-level, yet the depot goes on showing Pickup. Jeep appears
        // once the level is won and the menu is back.
        PlayerData.Customization.SelectedVehicleID = "Jeep";
        game.Tick(3);
        Assert.Equal("Pickup", depot.ShownID);
        game.WinLevel();
        game.NextLevel();
        game.RunUntil(() => game.State is HUDMenuState, 10, "the menu");
        Assert.Equal("Jeep", depot.ShownID);
    }

    [Fact]
    public void The_vehicle_fetches_a_fallen_enemys_coins_up_its_lane_and_the_coins_are_credited_as_before()
    {
        using var game = new GameHarness();
        var depot = Depot(game);
        game.Play();
        game.RunUntil(() => game.Mode!.Enemies.Values.Any(l => l.Count > 0), 10, "an enemy");
        var enemy = game.Mode!.Enemies.Values.First(l => l.Count > 0)[0];
        var coins = game.Coins;
        enemy.TakeDamage(new Blow());
        game.Tick(2);
        // The coins are credited within two frames of the enemy's fall, before the vehicle has
        // picked anything up; the trip does not decide the payment.
        Assert.True(game.Coins > coins);
        var credited = game.Coins;

        game.RunUntil(() => depot.IsCarrying, 10, "the vehicle to pick the coins up");
        Assert.Equal(Battlefield.LaneX(enemy.Type), depot.Transform.Position.X, 0.01f);
        Assert.True(depot.Transform.Position.Z >= Battlefield.LANE_START_Z);
        game.RunUntil(() => depot.Trips == 1, 10, "the vehicle to come back");
        Assert.Equal(VehicleDepot.PARK, depot.Transform.Position);
        Assert.False(depot.IsDriving);
        // At least as many as before, since the trip must not take back what was credited, while
        // further income in the meantime is allowed.
        Assert.True(game.Coins >= credited);
    }
}
