/*
 * Checks that preference records stored as JSON are read back faithfully through JsonPrefs and
 * serialized again without change. Two data tables feed two theories: one holds text in exactly
 * the written form, the other text whose member names differ in case. Both theories put the text
 * under the record type's key in a fresh TestScope, read it, and compare the serializer's output
 * with an expected string. Because whole strings are compared, member order and spacing in the
 * tables matter as much as the values.
 */
using Velm.Fennoch;
using Velm.Messaging;
using Velm.Serialization;
using Velm.UI;

namespace Fennoch.Tests.Framework;

/// <summary>The game's own records, read from what the game stored.</summary>
public class StoredRecordsTests
{
    /// <summary>
    /// Keeps a currency message as a (Coin, Gem) tuple, so the test can compare it by value with
    /// (57, 4); a game data message is kept as the object itself, and one arriving at all makes the
    /// comparison fail.
    /// </summary>
    private sealed class Announcements : ISubscriber<CurrencyMessage>, ISubscriber<GameDataMessage>
    {
        public List<object> Received { get; } = new();
        public void OnReceiveMessage(CurrencyMessage message) => Received.Add((message.Coin, message.Gem));
        public void OnReceiveMessage(GameDataMessage message) => Received.Add(message);
    }

    private const string DATE = "{\"Year\":2025,\"Month\":3,\"Day\":9,\"Hour\":14,\"Minute\":5,\"Second\":30}";

    /// <summary>Each record as the game writes it, with values off its reset ones.</summary>
    public static TheoryData<Type, string> Stored() => new()
    {
        { typeof(CollectedPrefsData), "{\"Coin\":57,\"Gem\":4,\"Key\":2}" },
        { typeof(GamePrefsData), "{\"HealthMultiplier\":3,\"CoinMultiplier\":2}" },
        { typeof(SettingsPrefsData), "{\"MuteSfx\":true,\"MuteMaster\":true,\"Vibration\":false,\"AdminMode\":true,\"MasterAudioIndex\":1}" },
        { typeof(AdvertisementPrefsData), $"{{\"InterstitialDate\":{DATE},\"RewardedVideoDate\":{DATE}}}" },
        { typeof(LevelPrefsData), "{\"CurrentID\":4,\"AdminData\":null,\"Status\":2}" },
        { typeof(BoosterPrefsData), "{\"Boosters\":{\"Hint\":2,\"Freeze\":1}}" },
        { typeof(RateUsPrefsData), "{\"IsAutomatic\":false,\"Counter\":3,\"IsAppRated\":true,\"Time\":638771000000000000}" },
        { typeof(LevelPopupRulePrefsData), "{\"IDs\":[5,10]}" },
    };

    /// <summary>
    /// The record type is known only at run time, so the generic Read is closed over it by
    /// reflection; it is static and takes no arguments, hence the two nulls passed to Invoke.
    /// </summary>
    [Theory, MemberData(nameof(Stored))]
    public void Reading_a_stored_record_writes_nothing_and_the_record_writes_back_the_same_text(Type type, string text)
    {
        using var scope = new TestScope();
        var key = JsonPrefs.KeyOf(type);
        scope.World.Prefs.Set(key, text);
        // Counting begins after the text has been stored and before the read, so the expected zero
        // speaks of the read alone.
        var storage = CountingStorage.Use();
        var announcements = new Announcements();
        MessageAggregator.Instance.Subscribe(announcements);

        var record = typeof(JsonPrefs).GetMethod(nameof(JsonPrefs.Read))!.MakeGenericMethod(type).Invoke(null, null)!;
        // One frame passes before the checks, so that a write or message put off until the next
        // frame would be noticed too.
        scope.Tick();

        Assert.Equal(0, storage.Writes);
        Assert.Equal(text, scope.World.Prefs.Get(key));
        Assert.Equal(text, new JsonSerializer().Serialize(record));
        // Only the currency record announces itself after a read, and once.
        Assert.Equal(type == typeof(CollectedPrefsData) ? new object[] { (57, 4) } : Array.Empty<object>(), announcements.Received);
    }

    /// <summary>Stored text whose member names differ from the written ones only in case, and the record it gives.</summary>
    public static TheoryData<Type, string, string> OtherCase() => new()
    {
        { typeof(CollectedPrefsData), "{\"coin\":7,\"GEM\":1,\"key\":2}", "{\"Coin\":0,\"Gem\":0,\"Key\":0}" },
        { typeof(CollectedPrefsData), "{\"coin\":7,\"Coin\":9}", "{\"Coin\":9,\"Gem\":0,\"Key\":0}" },
        { typeof(SettingsPrefsData), "{\"muteSfx\":true,\"MuteMaster\":true}", "{\"MuteSfx\":false,\"MuteMaster\":true,\"Vibration\":false,\"AdminMode\":false,\"MasterAudioIndex\":0}" },
        { typeof(LevelPrefsData), "{\"currentID\":4,\"status\":1}", "{\"CurrentID\":1,\"AdminData\":null,\"Status\":0}" },
        { typeof(AdvertisementPrefsData), "{\"InterstitialDate\":{\"year\":2025,\"Month\":3}}",
            "{\"InterstitialDate\":{\"Year\":1,\"Month\":3,\"Day\":1,\"Hour\":0,\"Minute\":0,\"Second\":0},\"RewardedVideoDate\":{\"Year\":1,\"Month\":1,\"Day\":1,\"Hour\":0,\"Minute\":0,\"Second\":0}}" },
        { typeof(BoosterPrefsData), "{\"boosters\":{\"Hint\":2}}", "{\"Boosters\":{}}" },
    };

    /// <summary>
    /// A name in another case counts as unknown and its member keeps the reset value. With "coin":7
    /// and "Coin":9 in one text the result is 9, and with "currentID":4 alone CurrentID stays at 1.
    /// </summary>
    [Theory, MemberData(nameof(OtherCase))]
    public void Member_names_match_exactly_as_they_are_written(Type type, string text, string read)
    {
        using var scope = new TestScope();
        scope.World.Prefs.Set(JsonPrefs.KeyOf(type), text);
        var record = typeof(JsonPrefs).GetMethod(nameof(JsonPrefs.Read))!.MakeGenericMethod(type).Invoke(null, null)!;
        Assert.Equal(read, new JsonSerializer().Serialize(record));
    }
}
