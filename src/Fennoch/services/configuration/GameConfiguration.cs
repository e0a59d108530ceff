/*
 * Reads the game's JSON configuration into a GameConfigurationData record, checks it, and keeps
 * one record per world for the rest of the program. On first use Instance runs Load, which reads
 * the text, then Parse, which fills the record's private fields by reflection, then Check, which
 * refuses values out of range. Only a record that passed every step reaches the slot this way.
 * Use, UseFile and Reset replace the slot's record under the same lock that the first load holds.
 * The booster look-ups read Instance on each call, so they follow a replaced or edited record.
 */
using System.Reflection;
using System.Text.Json;
using Engine;

namespace Velm.Fennoch;

/// <summary>The shipped configuration is missing or wrong; the message names the file and the field.</summary>
public sealed class GameConfigurationException(string message, Exception? inner = null) : Exception(Printable.OneLine(message, 500), inner);

/// <summary>
/// Loads the configuration once, on first use, and answers booster look-ups from it. A missing or
/// malformed file fails right there with one clear message instead of somewhere deep inside play.
/// </summary>
public static class GameConfiguration
{
    /// <summary>
    /// The file name follows the class name, so renaming GameConfigurationData also changes which
    /// asset is looked up.
    /// </summary>
    public const string ASSET_NAME = nameof(GameConfigurationData);

    // Values the authored file must set: nothing sensible stands in for them.
    private static readonly string[] Required =
    {
        "health", "coin", "speed", "adminModePassword", "defaultBoosters", "initialBoosterAmounts",
        "boosterAmountAfterRewardedAd", "extraBoosterCost", "endOfLevelPopups",
    };

    /// <summary>
    /// Disallow applies to members inside nested objects: a misspelled name there raises a
    /// JsonException, which Parse reports. Top-level names are matched against Fields instead.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Maps each private field's exact name to its reflection handle. The names are therefore the
    /// file format: renaming coinAmount in the record makes an existing file with "coinAmount" fail
    /// as an unknown field.
    /// </summary>
    private static readonly Dictionary<string, FieldInfo> Fields = typeof(GameConfigurationData)
        .GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
        .ToDictionary(f => f.Name, StringComparer.Ordinal);

    // Per world: each world loads from its own resources, and the admin panel writes into its world's record.
    private sealed class Slot { public GameConfigurationData? Data; }

    private static readonly PerWorld<Slot> _slot = new(static () => new Slot());

    /// <summary>The one configuration record, shared by reference: the admin panel's writes are seen at once.</summary>
    public static GameConfigurationData Instance
    {
        get
        {
            var slot = _slot.Value;
            // Once loaded, the record is returned without taking the lock. The second test, inside
            // the lock, keeps two threads that both saw null from loading twice. If Load throws,
            // Data stays null and the next access tries again.
            if (slot.Data != null) return slot.Data;
            lock (slot) return slot.Data ??= Load(DefaultPath());
        }
    }

    /// <summary>Uses the configuration file at <paramref name="path"/> instead of the shipped one (testers' tuning).</summary>
    public static void UseFile(string path) => Use(Load(path));

    /// <summary>Uses a configuration already read with <see cref="Load"/> (on another thread, say).</summary>
    public static void Use(GameConfigurationData data)
    {
        // Null in the slot means "not loaded yet", so storing it here would silently bring back
        // the default file at the next access.
        ArgumentNullException.ThrowIfNull(data);
        var slot = _slot.Value;
        // Waits for a first load in progress, so that load cannot overwrite the record installed
        // here. Code that kept a reference to the earlier record goes on using that one.
        lock (slot) slot.Data = data;
    }

    /// <summary>Where the shipped file lies when the world keeps its assets in the program's own folder.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "Resources", ASSET_NAME + ".json");

    /// <summary>Starting stock of a booster type; 1 when the configuration has no entry for it.</summary>
    public static int GetInitialBoosterCount(BoosterType type) => Single(Instance.InitialBoosterAmounts, type, "initialBoosterAmounts") ?? 1;

    /// <summary>Boosters granted for one rewarded video; 1 when the configuration has no entry for it.</summary>
    public static int GetExtraBoosterCount(BoosterType type) => Single(Instance.BoosterAmountAfterRewardedAd, type, "boosterAmountAfterRewardedAd") ?? 1;

    /// <summary>Coin price of one extra booster (the first entry for the type; the check at load makes sure there is one).</summary>
    public static int GetExtraBoosterCost(BoosterType type) =>
        Instance.ExtraBoosterCost.FirstOrDefault(a => a.BoosterType == type)?.Amount
        ?? throw new GameConfigurationException($"{ASSET_NAME}.json: field 'extraBoosterCost' has no price for {type}.");

    /// <summary>
    /// Goes through the whole list instead of stopping at the first match, so a duplicate is
    /// noticed even when it was added after loading. Null means no entry, which callers turn into
    /// 1; an entry with Amount 0 gives 0.
    /// </summary>
    private static int? Single(List<BoosterAmount> list, BoosterType type, string field)
    {
        BoosterAmount? found = null;
        foreach (var entry in list)
        {
            if (entry.BoosterType != type) continue;
            if (found != null) throw new GameConfigurationException($"{ASSET_NAME}.json: field '{field}' has two entries for {type}.");
            found = entry;
        }
        return found?.Amount;
    }

    private static string DefaultPath() => World.HasCurrent ? World.Current.Assets.PathOf(ASSET_NAME) : ShippedPath;

    /// <summary>Reads and checks the configuration file at <paramref name="path"/>.</summary>
    public static GameConfigurationData Load(string path)
    {
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new GameConfigurationException($"{path}: the configuration file cannot be read ({e.Message}).", e);
        }
        return Parse(text, path);
    }

    /// <summary>Builds the record from JSON text; <paramref name="file"/> names the source in messages.</summary>
    public static GameConfigurationData Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new GameConfigurationException($"{file}: not valid JSON at line {(e.LineNumber ?? 0) + 1}: {FirstSentence(e.Message)}", e);
        }
        // The elements are readable only until the document is disposed, so all deserializing
        // happens inside this block.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new GameConfigurationException($"{file}: the configuration must be one JSON object.");
            var data = new GameConfigurationData();
            // Serves two checks: a name met a second time is a duplicate, and a required name
            // absent after the loop is missing.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // The comparison is case-sensitive: "coin" is found, "Coin" is an unknown field.
                if (!Fields.TryGetValue(member.Name, out var field))
                    throw new GameConfigurationException($"{file}: unknown field '{member.Name}'.");
                if (!seen.Add(member.Name))
                    throw new GameConfigurationException($"{file}: field '{member.Name}' is set twice.");
                object? value;
                try
                {
                    // The target type comes from the field itself, so a new field in the record
                    // needs no change here, only a range check in Check if it has limits.
                    value = member.Value.Deserialize(field.FieldType, Options);
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
                {
                    // The exception's path starts at this member, with $ as its root. For
                    // "$[0].Amount" under initialBoosterAmounts, dropping the $ gives
                    // "initialBoosterAmounts[0].Amount". A bare "$" adds nothing, so the member
                    // name stands alone.
                    var where = e is JsonException { Path: { Length: > 1 } p } ? member.Name + p[1..] : member.Name;
                    throw new GameConfigurationException($"{file}: field '{where}' has a value of the wrong kind for {Describe(field.FieldType)}: {FirstSentence(e.Message)}", e);
                }
                // Null for a reference type passes here: policyLink may be null, while health and
                // the lists are refused later in Check.
                if (value == null && field.FieldType.IsValueType)
                    throw new GameConfigurationException($"{file}: field '{member.Name}' cannot be null.");
                // Writes the private field directly, so values whose property has no setter, such
                // as PolicyLink, can be filled too. A field the file omits keeps its initializer.
                field.SetValue(data, value);
            }
            // Tests presence only. A required field written as null counts as seen and is left for
            // Check to refuse.
            foreach (var name in Required)
                if (!seen.Contains(name)) throw new GameConfigurationException($"{file}: field '{name}' is missing.");
            Check(data, file);
            return data;
        }
    }

    // Upper bounds far above any tuning, low enough that no sum of them can overflow a counter or a float.
    private const float MAX_AMOUNT = 1_000_000_000f;
    private const float MAX_SECONDS = 86_400f;
    private const float MAX_SPEED = 100f;

    private static void Check(GameConfigurationData d, string file)
    {
        // Fail always throws, so only the first problem is reported and the lines after a failed
        // test never run. The compiler cannot see that, hence the ! operators after the null tests
        // below.
        void Fail(string field, string problem) => throw new GameConfigurationException($"{file}: field '{field}' {problem}");
        void Within(string field, float value, float min, float max)
        {
            // The comparisons are negated on purpose: NaN makes every comparison false, so it
            // fails here, whereas value < min || value > max would let it through.
            if (!(value >= min) || !(value <= max)) Fail(field, $"must be {min:0.###} to {max:0.###}, not {value}.");
        }
        void Count(string field, long value, long min = 0)
        {
            // A float holds 1,000,000,000 exactly, so casting the bound to long or int changes
            // nothing.
            if (value < min || value > (long)MAX_AMOUNT) Fail(field, $"must be {min} to {(long)MAX_AMOUNT}, not {value}.");
        }

        Count("coinAmount", d.CoinAmount);
        Within("minMatchCount", d.MinMatchCount, 1, 100);
        Count("initialHealthCost", d.InitialHealthCost);
        Count("initialIncomeCost", d.InitialIncomeCost);
        CheckCurve("health", d.Health, Fail);
        CheckCurve("coin", d.Coin, Fail);
        if (!(d.Speed > 0) || !(d.Speed <= MAX_SPEED)) Fail("speed", $"must be greater than 0 and at most {MAX_SPEED}, not {d.Speed}.");
        // An enum variable can hold a number that has no name, so the range has to be tested
        // separately.
        if (!Enum.IsDefined(d.GridType)) Fail("gridType", $"is {(int)d.GridType}, which names no board shape.");
        Within("rewardedButtonInterval", d.RewardedButtonInterval, 0, MAX_SECONDS);
        // Only the form of the stored hash is tested; no password hashing runs during loading.
        if (!GameConfigurationData.TryParseHash(d.AdminModePassword, out _, out _, out _))
            Fail("adminModePassword", $"must be a salted hash \"{GameConfigurationData.HASH_SCHEME}$ITERATIONS$SALT$HASH\" ({GameConfigurationData.MIN_ITERATIONS} to {GameConfigurationData.MAX_ITERATIONS} iterations), never the password itself.");
        Within("keyTotalCount", d.KeyTotalCount, 1, 1000);
        Within("keysPerWin", d.KeysPerWin, 0, 1000);
        Count("treasureProgressPerWin", d.TreasureProgressPerWin);
        Count("initialCoin", d.InitialCoin);
        Count("initialGem", d.InitialGem);
        Within("tabContentColumns", d.TabContentColumns, 1, 100);
        if (!(d.InterstitialAdIntensity is >= 0 and <= 100)) Fail("interstitialAdIntensity", $"is a percentage (0 to 100), not {d.InterstitialAdIntensity}.");
        Within("interstitialCooldown", d.InterstitialCooldown, 0, MAX_SECONDS);
        if (d.DefaultBoosters == null) Fail("defaultBoosters", "cannot be null.");
        foreach (var b in d.DefaultBoosters!) if (!Enum.IsDefined(b)) Fail("defaultBoosters", $"lists {(int)b}, which names no booster.");
        CheckAmounts("initialBoosterAmounts", d.InitialBoosterAmounts, unique: true, Fail);
        CheckAmounts("boosterAmountAfterRewardedAd", d.BoosterAmountAfterRewardedAd, unique: true, Fail);
        // Duplicates are allowed here because GetExtraBoosterCost takes the first entry, while the
        // two lists above are read through Single, which throws on a second one.
        CheckAmounts("extraBoosterCost", d.ExtraBoosterCost, unique: false, Fail);
        // A new BoosterType value needs a price in the file before the configuration loads again.
        // CheckAmounts has already ruled out a null list and null entries, which this search
        // relies on.
        foreach (var type in Enum.GetValues<BoosterType>())
            if (!d.ExtraBoosterCost.Any(a => a.BoosterType == type)) Fail("extraBoosterCost", $"has no price for {type}.");
        if (d.EndOfLevelPopups == null) Fail("endOfLevelPopups", "cannot be null.");
        for (int i = 0; i < d.EndOfLevelPopups!.Count; i++)
        {
            var entry = d.EndOfLevelPopups[i];
            if (entry == null) Fail($"endOfLevelPopups[{i}]", "cannot be null.");
            if (!Enum.IsDefined(entry!.Type)) Fail($"endOfLevelPopups[{i}].Type", $"is {(int)entry.Type}, which names no rule.");
            // An empty list passes, since Any finds nothing in it; a list containing 0 is refused.
            if (entry.IDs == null || entry.IDs.Any(id => id < 1)) Fail($"endOfLevelPopups[{i}].IDs", "must list level numbers from 1.");
        }
        Count("customizationRewardCurrency", d.CustomizationRewardCurrency);
        Count("customizationVehicleRandomCost", d.CustomizationVehicleRandomCost);
        Count("successTreasureProgress", d.SuccessTreasureProgress, 1);
        Count("extraCoin", d.ExtraCoin);
        Within("bannerDelay", d.BannerDelay, 0, MAX_SECONDS);
    }

    private static void CheckCurve(string field, MultiplierData? m, Action<string, string> fail)
    {
        if (m == null) { fail(field, "cannot be null."); return; }
        if (m.CostCurve.Length == 0) fail(field + ".costCurve", "needs at least one key.");
        if (!(m.Amount > 0) || !(m.Amount <= MAX_AMOUNT)) fail(field + ".Amount", $"must be greater than 0 and at most {MAX_AMOUNT:0}, not {m.Amount}.");
        if (!(Math.Abs(m.Initial) <= MAX_AMOUNT) || !(Math.Abs(m.GetMax()) <= MAX_AMOUNT)) fail(field + ".max", $"Initial and max must be within ±{MAX_AMOUNT:0}.");
        // Key values have a tighter bound than the other amounts, 1,000,000,000 / 100 =
        // 10,000,000. Key times only have to be finite.
        foreach (var key in m.CostCurve.Keys)
            if (!(Math.Abs(key.Value) <= MAX_AMOUNT / 100) || !float.IsFinite(key.Time)) fail(field + ".costCurve", $"has a key out of range ({key.Time}, {key.Value}).");
        if (!float.IsFinite(m.Initial) || !float.IsFinite(m.GetMax()) || m.GetMax() < m.Initial) fail(field + ".max", $"must be at least Initial ({m.Initial}), not {m.GetMax()}.");
        // The upgrade ends only where Initial + Amount × level equals max exactly; one that never does would sell for ever.
        for (int level = 0; level <= 10_000; level++)
        {
            var value = m.GetCurrent(level);
            if (m.IsMax(level)) return;
            if (value > m.GetMax()) break;
        }
        fail(field + ".max", $"{m.GetMax()} is never reached from Initial {m.Initial} in steps of {m.Amount}.");
    }

    private static void CheckAmounts(string field, List<BoosterAmount>? list, bool unique, Action<string, string> fail)
    {
        if (list == null) { fail(field, "cannot be null."); return; }
        var seen = new HashSet<BoosterType>();
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry == null) { fail($"{field}[{i}]", "cannot be null."); return; }
            if (!Enum.IsDefined(entry.BoosterType)) fail($"{field}[{i}].BoosterType", $"is {(int)entry.BoosterType}, which names no booster.");
            if (entry.Amount is < 0 or > (int)MAX_AMOUNT) fail($"{field}[{i}].Amount", $"must be 0 to {(int)MAX_AMOUNT}, not {entry.Amount}.");
            // The set is filled only when unique is true; otherwise the test stops at the first
            // operand and repeated types pass.
            if (unique && !seen.Add(entry.BoosterType)) fail(field, $"has two entries for {entry.BoosterType}.");
        }
    }

    private static string Describe(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? $"a list of {t.GetGenericArguments()[0].Name}" : t.Name;

    /// <summary>
    /// Cuts the path and position that the JSON library appends, because the caller's message
    /// already names the field. Text without " Path:" is returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>Forgets the loaded record, or installs <paramref name="data"/> (tests).</summary>
    internal static void Reset(GameConfigurationData? data = null)
    {
        var slot = _slot.Value;
        // With null the slot counts as not loaded, so the next use of Instance reads the default
        // file again. A given record is installed as it is, without passing through Check.
        lock (slot) slot.Data = data;
    }
}
