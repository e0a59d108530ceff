/*
 * Pins down how the coin, gem and key balance is stored as JSON under one preference key, and how
 * its changes reach subscribers of CurrencyMessage. The tests open a BattleScope, read the data
 * through JsonPrefs, change it or the store, and compare the stored text with what a
 * CurrencyListener gathered. Stored text is checked straight after a setter, messages only after a
 * tick. Where a listener subscribes, before the read or after the tick, decides which messages it
 * can see.
 */
using Fennoch.Tests.Framework;
using System.Reflection;
using Engine;
using Fennoch.Tests.Battle;
using Velm.Fennoch;
using Velm.Messaging;
using Velm.Serialization;

namespace Fennoch.Tests.Economy;

internal sealed class CurrencyListener : ISubscriber<CurrencyMessage>
{
    public List<(int Coin, int Gem)> Received { get; } = new();
    public void OnReceiveMessage(CurrencyMessage message) => Received.Add((message.Coin, message.Gem));
}

public class CollectedPrefsDataTests
{
    private const string KEY = "VelmFennochCollectedPrefsData";

    private static CurrencyListener Listen()
    {
        var listener = new CurrencyListener();
        MessageAggregator.Instance.Subscribe(listener);
        return listener;
    }

    private static void SetInitial(GameConfigurationData configuration, int coin, int gem)
    {
        // The starting amounts are private instance fields, so they are set by reflection; a
        // renamed field makes GetField return null and SetValue throw.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic;
        typeof(GameConfigurationData).GetField("initialCoin", flags)!.SetValue(configuration, coin);
        typeof(GameConfigurationData).GetField("initialGem", flags)!.SetValue(configuration, gem);
    }

    [Fact]
    public void A_fresh_install_starts_with_the_configured_balance_and_announces_it()
    {
        using var scope = new BattleScope();
        SetInitial(scope.Configuration, 120, 0);
        var listener = Listen();

        var data = JsonPrefs.Read<CollectedPrefsData>();
        scope.Tick();

        Assert.Equal(120, data.Coin);
        Assert.Equal(0, data.Key);
        Assert.Equal("{\"Coin\":120,\"Gem\":0,\"Key\":0}", scope.World.Prefs.Get(KEY));
        // One for the coin setter that changed the value, one after the read.
        Assert.Equal(new[] { (120, 0), (120, 0) }, listener.Received);
    }

    [Fact]
    public void Every_change_is_saved_at_once_and_coin_and_gem_changes_are_announced()
    {
        using var scope = new BattleScope();
        var data = JsonPrefs.Read<CollectedPrefsData>();
        // This tick lets the read's own announcement go out before the listener joins, leaving
        // only the setters' messages to count.
        scope.Tick();
        var listener = Listen();

        data.Coin += 3;
        data.Gem = 2;
        data.Key = 4;
        Assert.Equal("{\"Coin\":3,\"Gem\":2,\"Key\":4}", scope.World.Prefs.Get(KEY));
        data.ResetKey();
        Assert.Equal("{\"Coin\":3,\"Gem\":2,\"Key\":0}", scope.World.Prefs.Get(KEY));
        scope.Tick();

        // Coin 0 + 3 gives (3, 0), then gem 2 gives (3, 2). The key change and its reset add no
        // entry.
        Assert.Equal(new[] { (3, 0), (3, 2) }, listener.Received);
        var again = JsonPrefs.Read<CollectedPrefsData>();
        Assert.Equal((3, 2, 0), (again.Coin, again.Gem, again.Key));
    }

    [Fact]
    public void Setting_the_current_value_neither_saves_nor_announces()
    {
        using var scope = new BattleScope();
        var data = JsonPrefs.Read<CollectedPrefsData>();
        // With the entry gone, a setter that saved would bring the key back, which the check below
        // would catch.
        scope.World.Prefs.Delete(KEY);
        scope.Tick();
        var listener = Listen();

        data.Coin = data.Coin;
        data.Gem = data.Gem;
        data.Key = data.Key;
        scope.Tick();

        Assert.False(scope.World.Prefs.Has(KEY));
        Assert.Empty(listener.Received);
    }

    [Fact]
    public void A_stored_balance_is_read_back_and_announced_after_the_read()
    {
        using var scope = new BattleScope();
        scope.World.Prefs.Set(KEY, "{\"Coin\":57,\"Gem\":4,\"Key\":2}");
        var listener = Listen();

        var data = JsonPrefs.Read<CollectedPrefsData>();
        scope.Tick();

        Assert.Equal((57, 4, 2), (data.Coin, data.Gem, data.Key));
        // One message here against two on a fresh install: no coin setter changes a value, so only
        // the announcement after the read remains.
        Assert.Equal(new[] { (57, 4) }, listener.Received);
        Assert.Equal("{\"Coin\":57,\"Gem\":4,\"Key\":2}", scope.World.Prefs.Get(KEY));
        ICollected collected = data;
        Assert.Equal(57, collected.Coin);
    }
}
