/*
 * Checks JsonPrefs, which keeps one JSON record per data type in the world's preference store, and
 * the Date type used inside such records. Many tests put raw text under the type's key, read the
 * record and then look at both the object and the text left in the store, because Read can write
 * too: it saves a reset record when it finds nothing usable. CountingStorage is put in front of
 * the store where writes are counted or reads must fail. The Date tests touch no store and so need
 * no scope.
 */
using Engine;
using Velm;
using Velm.Serialization;

namespace Fennoch.Tests.Framework;

public class JsonPrefsTests
{
    /// <summary>
    /// The key follows from the namespace and type name, so renaming either one makes stored
    /// records unreachable under the new key.
    /// </summary>
    private const string Key = "FennochTestsFrameworkSamplePrefsData";

    /// <summary>
    /// Must match the output of Save character for character: member order, Kind as a number, enum
    /// dictionary keys as names and é unescaped. The Time value is 2^53 + 1, which a double cannot
    /// hold, so a detour through double would change it.
    /// </summary>
    private const string FullText =
        "{\"CurrentID\":3,\"Name\":\"Anna \\\"A\\\" é\",\"Kind\":1,\"Counts\":{\"First\":2,\"Second\":0},\"Entries\":{\"12\":{\"Status\":2,\"IsFirstGameOver\":true}}," +
        "\"Names\":[\"a\",\"b\"],\"When\":{\"Year\":2024,\"Month\":2,\"Day\":29,\"Hour\":23,\"Minute\":59,\"Second\":58},\"Ratio\":0.1,\"Time\":9007199254740993,\"Flag\":false}";

    [Fact]
    public void Key_is_the_full_type_name_without_dots()
    {
        Assert.Equal(Key, JsonPrefs.KeyOf(typeof(SamplePrefsData)));
    }

    [Fact]
    public void First_read_resets_saves_and_calls_OnReaded()
    {
        using var scope = new TestScope();
        Assert.False(JsonPrefs.HasData<SamplePrefsData>());
        var data = JsonPrefs.Read<SamplePrefsData>();
        Assert.True(data.ReadCalled);
        // These values come from the reset and not from the constructor, which leaves CurrentID at
        // 7 and Name at "ctor".
        Assert.Equal(("reset", 1, SampleKind.First), (data.Name, data.CurrentID, data.Kind));
        Assert.True(JsonPrefs.HasData<SamplePrefsData>());
        Assert.Equal(
            "{\"CurrentID\":1,\"Name\":\"reset\",\"Kind\":0,\"Counts\":{},\"Entries\":{},\"Names\":[],\"When\":{\"Year\":1,\"Month\":1,\"Day\":1,\"Hour\":0,\"Minute\":0,\"Second\":0},\"Ratio\":0,\"Time\":0,\"Flag\":true}",
            scope.World.Prefs.Get(Key));
    }

    [Fact]
    public void Stored_text_round_trips_exactly()
    {
        using var scope = new TestScope();
        scope.World.Prefs.Set(Key, FullText);
        var data = JsonPrefs.Read<SamplePrefsData>();
        Assert.Equal(3, data.CurrentID);
        Assert.Equal("Anna \"A\" é", data.Name);
        Assert.Equal(2, data.Counts[SampleKind.First]);
        Assert.True(data.Entries[12].IsFirstGameOver);
        Assert.Equal(new[] { "a", "b" }, data.Names);
        Assert.Equal(new Date(new DateTime(2024, 2, 29, 23, 59, 58)), data.When);
        Assert.Equal(0.1f, data.Ratio);
        Assert.Equal(9007199254740993L, data.Time);
        Assert.Equal(5, data.Ignored);
        // Removed first, so that the text compared below can only come from Save.
        scope.World.Prefs.Delete(Key);
        JsonPrefs.Save(data);
        Assert.Equal(FullText, scope.World.Prefs.Get(Key));
    }

    /// <summary>
    /// The constructor sets "ctor", 7 and Second, and a reset would give "reset" and 1, so the
    /// expected values show that no reset took place. "currentid" does not match CurrentID because
    /// names are case-sensitive, and the 99 for Ignored is passed over, leaving its 5.
    /// </summary>
    [Theory]
    [InlineData("{\"Name\":\"only\"}", "only", 7, SampleKind.Second)]
    [InlineData("{\"Kind\":0,\"Unknown\":{\"deep\":[1,2]},\"Ignored\":99}", "ctor", 7, SampleKind.First)]
    [InlineData("{\"currentid\":4}", "ctor", 7, SampleKind.Second)]
    public void Missing_members_keep_constructor_values_and_extra_members_are_ignored(string text, string name, int id, SampleKind kind)
    {
        using var scope = new TestScope();
        scope.World.Prefs.Set(Key, text);
        var data = JsonPrefs.Read<SamplePrefsData>();
        Assert.Equal((name, id, kind), (data.Name, data.CurrentID, data.Kind));
        Assert.Equal(5, data.Ignored);
        Assert.True(data.ReadCalled);
    }

    /// <summary>
    /// Both texts count as a missing record and not as a damaged one, so the reset happens without
    /// a log line.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    public void Empty_entry_or_json_null_gives_a_fresh_saved_record_without_warning(string text)
    {
        using var scope = new TestScope();
        scope.World.Prefs.Set(Key, text);
        var data = JsonPrefs.Read<SamplePrefsData>();
        Assert.Equal("reset", data.Name);
        Assert.StartsWith("{\"CurrentID\":1,", scope.World.Prefs.Get(Key));
        Assert.Empty(scope.Log.Lines);
    }

    /// <summary>
    /// The texts are cut off, not JSON at all, and well-formed JSON with a Kind that cannot be
    /// decoded. In the last one Name could be read, yet the whole record is reset and no part of it
    /// is kept.
    /// </summary>
    [Theory]
    [InlineData("{\"Name\":\"x\"")]
    [InlineData("not json")]
    [InlineData("{\"Name\":\"kept\",\"Kind\":\"oops\"}")]
    public void Unreadable_text_is_kept_under_a_backup_key_and_the_record_reset(string text)
    {
        // Logging is off, yet the warning is still expected: this one does not depend on the
        // logger's switch.
        using var scope = new TestScope(logging: false);
        scope.World.Prefs.Set(Key, text);
        var data = JsonPrefs.Read<SamplePrefsData>();
        Assert.Equal("reset", data.Name);
        Assert.Equal(text, scope.World.Prefs.Get(Key + ".backup"));
        Assert.StartsWith("{\"CurrentID\":1,", scope.World.Prefs.Get(Key));
        var warning = Assert.Single(scope.Lines(LogLevel.Warning));
        Assert.StartsWith($"JsonPrefs Unreadable data under {Key} was kept as {Key}.backup and the record reset: ", warning);

        // A second damaged text does not overwrite the first backup.
        scope.World.Prefs.Set(Key, "{{");
        JsonPrefs.Read<SamplePrefsData>();
        Assert.Equal(text, scope.World.Prefs.Get(Key + ".backup"));
        Assert.Equal("{{", scope.World.Prefs.Get(Key + ".backup.2"));
    }

    [Fact]
    public void Storage_failure_warns_through_the_logger_and_treats_the_record_as_missing()
    {
        // Logging is on because this warning goes through the logger, which would otherwise drop
        // it.
        using var scope = new TestScope(logging: true);
        var storage = CountingStorage.Use();
        // Only reads fail. The save that follows the reset still goes through and replaces
        // FullText in the store.
        storage.FailReads = true;
        scope.World.Prefs.Set(Key, FullText);
        var data = JsonPrefs.Read<SamplePrefsData>();
        Assert.Equal("reset", data.Name);
        Assert.Equal(new[] { "JsonPrefs Error reading data. " + Key }, scope.Lines(LogLevel.Warning));
        Assert.StartsWith("{\"CurrentID\":1,", scope.World.Prefs.Get(Key));
    }

    [Fact]
    public void Reads_build_independent_records()
    {
        using var scope = new TestScope();
        var a = JsonPrefs.Read<SamplePrefsData>();
        var b = JsonPrefs.Read<SamplePrefsData>();
        // No instance is shared between reads: a change to one record reaches others only through
        // Save and a new Read.
        Assert.NotSame(a, b);
        Assert.Equal(a.Name, b.Name);
        a.Name = "changed";
        JsonPrefs.Save(a);
        Assert.Equal("reset", b.Name);
        Assert.Equal("changed", JsonPrefs.Read<SamplePrefsData>().Name);
    }

    [Fact]
    public void Decoding_goes_through_the_setters()
    {
        using var scope = new TestScope();
        scope.World.Prefs.Set(Key, "{\"Name\":\"n\",\"Counts\":{\"Second\":4}}");
        var data = JsonPrefs.Read<SamplePrefsData>();
        // The count would not move if decoding filled the record without calling the property
        // setter.
        Assert.Equal(1, data.Setters);
        Assert.Equal(4, data.Counts[SampleKind.Second]);
    }

    [Fact]
    public void Delete_removes_the_entry_and_the_next_read_starts_afresh()
    {
        using var scope = new TestScope();
        JsonPrefs.Delete<SamplePrefsData>(); // never stored: nothing
        Assert.Empty(scope.World.Prefs.Keys);
        var data = JsonPrefs.Read<SamplePrefsData>();
        data.Name = "mine";
        JsonPrefs.Save(data);
        JsonPrefs.Delete<SamplePrefsData>();
        Assert.False(JsonPrefs.HasData<SamplePrefsData>());
        Assert.Equal("reset", JsonPrefs.Read<SamplePrefsData>().Name);
    }

    /// <summary>
    /// A stored 4 is changed to 10 and costs one write; 12 already satisfies the rule, so it stays
    /// and costs none.
    /// </summary>
    [Theory]
    [InlineData("{\"Lives\":4}", 10, 1)]
    [InlineData("{\"Lives\":12}", 12, 0)]
    public void Default_value_rules_fix_the_value_read_and_save_only_on_change(string text, int lives, int writes)
    {
        using var scope = new TestScope();
        var storage = CountingStorage.Use();
        // Goes to the store directly, past the counting storage, so this text does not count as a
        // write.
        scope.World.Prefs.Set("FennochTestsFrameworkRuledPrefsData", text);
        Assert.Equal(lives, JsonPrefs.Read<RuledPrefsData>().Lives);
        Assert.Equal(writes, storage.Writes);
        Assert.Equal($"{{\"Lives\":{lives}}}", scope.World.Prefs.Get("FennochTestsFrameworkRuledPrefsData"));
    }

    [Fact]
    public void Save_goes_straight_to_the_preference_store()
    {
        using var scope = new TestScope();
        var data = new SamplePrefsData();
        JsonPrefs.Save(data);
        // No tick or flush is needed: the entry exists as soon as Save returns.
        Assert.True(scope.World.Prefs.Has(Key));
        Assert.Throws<ArgumentNullException>(() => JsonPrefs.Save<SamplePrefsData>(null!));
    }
}

public class DateTests
{
    [Fact]
    public void New_date_is_the_first_day_of_year_one()
    {
        Assert.Equal("{\"Year\":1,\"Month\":1,\"Day\":1,\"Hour\":0,\"Minute\":0,\"Second\":0}", new JsonSerializer().Serialize(new Date()));
        Assert.Equal(new DateTime(1, 1, 1), new Date().ToDateTime());
    }

    [Fact]
    public void Date_keeps_whole_seconds_and_compares_by_value()
    {
        var moment = new DateTime(2025, 7, 14, 8, 30, 15, 999);
        var d = new Date(moment);
        Assert.Equal(new DateTime(2025, 7, 14, 8, 30, 15), d.ToDateTime());
        // 15.999 seconds less 500 ms is 15.499, the same whole second, so the dates are equal; one
        // second more gives 16 and they differ.
        Assert.Equal(new Date(moment.AddMilliseconds(-500)), d);
        Assert.NotEqual(new Date(moment.AddSeconds(1)), d);
        Assert.False(d.Equals("2025"));
        Assert.False(d.Equals(null));
    }

    /// <summary>
    /// Each row has one part out of range: 29 February in a common year, month 13, year 0 and hour
    /// 24. The properties accept such numbers, and ToDateTime answers with the minimum date instead
    /// of throwing.
    /// </summary>
    [Theory]
    [InlineData(2023, 2, 29, 0, 0, 0)]
    [InlineData(2023, 13, 1, 0, 0, 0)]
    [InlineData(0, 1, 1, 0, 0, 0)]
    [InlineData(2023, 1, 1, 24, 0, 0)]
    public void Damaged_date_reads_as_long_ago(int y, int mo, int d, int h, int mi, int s)
    {
        var date = new Date { Year = y, Month = mo, Day = d, Hour = h, Minute = mi, Second = s };
        Assert.Equal(DateTime.MinValue, date.ToDateTime());
    }
}
