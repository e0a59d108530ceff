/*
 * Tests loading, checking and reading the game's configuration file, and the admin password kept
 * in it. Most cases start from the shipped JSON, change one thing in memory and parse the result,
 * so a failure can be traced to that change. Others load the file from disk or through the shared
 * instance, which depends on the asset root of the test scope. The password tests hash and compare
 * passwords and also use an environment variable that overrides the stored one, so they save and
 * restore it around each test.
 */
using System.Text.Json.Nodes;
using Fennoch.Tests.Framework;
using Velm.Fennoch;

namespace Fennoch.Tests.Services;

public class GameConfigurationTests
{
    /// <summary>
    /// Serves both as the name on disk and as the name given to the parser, which puts it at the
    /// front of its error messages.
    /// </summary>
    private const string File = "GameConfigurationData.json";

    private static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "Resources", File);

    /// <summary>
    /// Reads and parses the file anew at each call, so a test may edit the result freely. System.IO
    /// is spelled out because the constant above hides the File class.
    /// </summary>
    private static JsonObject Shipped() => JsonNode.Parse(System.IO.File.ReadAllText(ShippedPath))!.AsObject();

    /// <summary>
    /// Goes back through text, so that edited JSON passes the same parser and checks as a file
    /// would.
    /// </summary>
    private static GameConfigurationData Parse(JsonObject json) => GameConfiguration.Parse(json.ToJsonString(), File);

    [Fact]
    public void Shipped_file_loads_through_Instance_and_is_shared_by_reference()
    {
        using var scope = new TestScope();
        var config = GameConfiguration.Instance;
        Assert.Same(config, GameConfiguration.Instance);
        Assert.True(config.Speed > 0);
        Assert.Equal(new[] { BoosterType.Hint, BoosterType.Freeze }, config.DefaultBoosters);
        config.MinMatchCount = 3; // the admin panel's write is seen by every reader
        Assert.Equal(3, GameConfiguration.Instance.MinMatchCount);
    }

    [Fact]
    public void Shipped_upgrade_curves_reach_their_maximum_with_rising_prices()
    {
        var config = GameConfiguration.Load(ShippedPath);
        foreach (var curve in new[] { config.Health, config.Coin })
        {
            // Climbs from level 0 until the curve reports its maximum, checking on the way that
            // each price is higher than the one before, the first being above zero.
            int level = 0;
            float lastCost = 0;
            while (!curve.IsMax(level))
            {
                var cost = curve.GetCost(level);
                Assert.True(cost > lastCost, $"price falls at level {level}");
                lastCost = cost;
                level++;
                // Stops the test if the maximum is never reached, since the loop would otherwise
                // have no end.
                Assert.True(level < 100);
            }
            // The last step must land on the maximum exactly. A curve that steps past it would
            // fail here.
            Assert.Equal(curve.GetMax(), curve.GetCurrent(level));
        }
        Assert.Equal(100f, config.Health.GetCost(0), 3);
        Assert.Equal(100f, config.Health.GetCurrent(0));
    }

    [Fact]
    public void Fields_the_file_leaves_out_keep_their_construction_defaults()
    {
        // Removes optional fields from a good file, so the values compared below can only come
        // from the defaults of the data class.
        var json = Shipped();
        foreach (var name in new[] { "coinAmount", "minMatchCount", "initialHealthCost", "gridType", "isTurrets", "rewardedButtonInterval", "hasDebugger",
                     "hasRewardedAd", "hasBannerAd", "keyTotalCount", "tabContentColumns", "interstitialAdIntensity", "interstitialCooldown",
                     "customizationRewardCurrency", "customizationVehicleRandomCost", "successTreasureProgress", "extraCoin", "bannerDelay", "isFirstSubmitBuild" })
            json.Remove(name);
        var c = Parse(json);
        Assert.Equal((1, 2, 150, GridType.Grid4x5, false, 5f, true), (c.CoinAmount, c.MinMatchCount, c.InitialHealthCost, c.GridType, c.IsTurrets, c.RewardedButtonInterval, c.HasDebugger));
        Assert.Equal((true, true, 3, 4, 100f, 30f), (c.HasRewardedAd, c.HasBannerAd, c.KeyTotalCount, c.TabContentColumns, c.InterstitialAdIntensity, c.InterstitialCooldown));
        Assert.Equal((250, 500, 100, 250, 30f, false), (c.CustomizationRewardCurrency, c.CustomizationVehicleRandomCost, c.SuccessTreasureProgress, c.ExtraCoin, c.BannerDelay, c.IsFirstSubmitBuild));
    }

    /// <summary>
    /// Each case is a verb, a colon and its argument, followed by the start of the expected
    /// message. "set" replaces a top-level field, "curve" a field inside health, "remove" and
    /// "unknown" take a field name, and "raw" replaces the whole text. In the case with max 510,
    /// steps of 20 from 100 pass through 500 and 520, so 510 is never hit.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """raw:{"health": 1,""", $"{File}: not valid JSON at line 1" },
        { "raw:[1, 2]", $"{File}: the configuration must be one JSON object." },
        { "unknown:minMatchCout", $"{File}: unknown field 'minMatchCout'." },
        { "set:speed=\"fast\"", $"{File}: field 'speed' has a value of the wrong kind for Single" },
        { "set:health={\"Amount\":\"x\"}", $"{File}: field 'health.Amount' has a value of the wrong kind for MultiplierData" },
        { "set:health={\"Amout\":1}", $"{File}: field 'health.Amout' has a value of the wrong kind for MultiplierData: The JSON property 'Amout' could not be mapped" },
        { "remove:health", $"{File}: field 'health' is missing." },
        { "remove:adminModePassword", $"{File}: field 'adminModePassword' is missing." },
        { "set:adminModePassword=\"letmein\"", $"{File}: field 'adminModePassword' must be a salted hash" },
        { "set:speed=0", $"{File}: field 'speed' must be greater than 0 and at most 100, not 0." },
        { "set:speed=3.4e38", $"{File}: field 'speed' must be greater than 0 and at most 100, not 3.4E+38." },
        { "set:initialCoin=2147483647", $"{File}: field 'initialCoin' must be 0 to 1000000000, not 2147483647." },
        { "set:coinAmount=-1", $"{File}: field 'coinAmount' must be 0 to 1000000000, not -1." },
        { "set:bannerDelay=1e30", $"{File}: field 'bannerDelay' must be 0 to 86400, not 1E+30." },
        { "set:extraBoosterCost=[{\"BoosterType\":0,\"Amount\":2147483647},{\"BoosterType\":1,\"Amount\":1}]", $"{File}: field 'extraBoosterCost[0].Amount' must be 0 to 1000000000, not 2147483647." },
        { "set:adminModePassword=\"pbkdf2-sha256$2147483647$AAAAAAAAAAAAAAAAAAAAAA==$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=\"", $"{File}: field 'adminModePassword' must be a salted hash" },
        { "curve:Amount=1e38", $"{File}: field 'health.Amount' must be greater than 0 and at most 1000000000, not 1E+38." },
        { "set:gridType=7", $"{File}: field 'gridType' is 7, which names no board shape." },
        { "set:minMatchCount=0", $"{File}: field 'minMatchCount' must be 1 to 100, not 0." },
        { "set:interstitialAdIntensity=150", $"{File}: field 'interstitialAdIntensity' is a percentage (0 to 100), not 150." },
        { "set:defaultBoosters=[0,5]", $"{File}: field 'defaultBoosters' lists 5, which names no booster." },
        { "set:initialBoosterAmounts=[{\"BoosterType\":0,\"Amount\":1},{\"BoosterType\":0,\"Amount\":2}]", $"{File}: field 'initialBoosterAmounts' has two entries for Hint." },
        { "set:extraBoosterCost=[{\"BoosterType\":0,\"Amount\":100}]", $"{File}: field 'extraBoosterCost' has no price for Freeze." },
        { "set:endOfLevelPopups=[{\"Type\":2,\"IDs\":[3]}]", $"{File}: field 'endOfLevelPopups[0].Type' is 2, which names no rule." },
        { "set:keyTotalCount=null", $"{File}: field 'keyTotalCount' has a value of the wrong kind for Int32" },
        { "curve:max=510", $"{File}: field 'health.max' 510 is never reached from Initial 100 in steps of 20." },
        { "curve:costCurve={\"Keys\":[]}", $"{File}: field 'health.costCurve' needs at least one key." },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_at_load_with_one_message_naming_the_field(string change, string expected)
    {
        var json = Shipped();
        // Splits at the first colon only, since the JSON that follows may hold colons of its own.
        var colon = change.IndexOf(':');
        var (verb, rest) = (change[..colon], change[(colon + 1)..]);
        // The first equals sign ends the field name, and later ones, such as the padding at the
        // end of a hash, stay in the value. Verbs without an equals sign get -1 here and do not
        // use it.
        var eq = rest.IndexOf('=');
        switch (verb)
        {
            case "unknown": json[rest] = 1; break;
            case "remove": json.Remove(rest); break;
            // The value is parsed as JSON, so a string needs its quotes in the case text, and null
            // becomes a JSON null and not a missing field.
            case "set": json[rest[..eq]] = JsonNode.Parse(rest[(eq + 1)..]); break;
            case "curve": json["health"]![rest[..eq]] = JsonNode.Parse(rest[(eq + 1)..]); break;
        }
        // Raw text skips the JSON tree, because broken JSON could not be held in one.
        var text = verb == "raw" ? rest : json.ToJsonString();
        var e = Assert.Throws<GameConfigurationException>(() => GameConfiguration.Parse(text, File));
        // Compares the beginning only, as some messages go on with details from the JSON library
        // that the cases leave out.
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void A_missing_file_names_the_file()
    {
        // The fresh GUID makes a directory name that does not exist on the machine, so the read is
        // bound to fail.
        var path = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), File);
        var e = Assert.Throws<GameConfigurationException>(() => GameConfiguration.Load(path));
        Assert.StartsWith($"{path}: the configuration file cannot be read", e.Message);

        // Points the shared instance at the same missing directory, to show that it fails with the
        // same exception type and does not fall back on defaults.
        using var scope = new TestScope(assetRoot: Path.GetDirectoryName(path));
        Assert.Throws<GameConfigurationException>(() => GameConfiguration.Instance);
    }

    [Fact]
    public void Booster_lookups_default_to_one_and_refuse_duplicates()
    {
        using var scope = new TestScope();
        var config = GameConfiguration.Load(ShippedPath);
        // Lists just one booster, so that the lookups below meet both a listed type and a missing
        // one.
        config.InitialBoosterAmounts = new() { new BoosterAmount(BoosterType.Freeze, 4) };
        config.BoosterAmountAfterRewardedAd = new();
        config.ExtraBoosterCost = new() { new BoosterAmount(BoosterType.Hint, 120), new BoosterAmount(BoosterType.Hint, 999) };
        GameConfiguration.Reset(config);
        // A missing amount counts as 1, for the starting stock as well as for the reward after an
        // advertisement.
        Assert.Equal(1, GameConfiguration.GetInitialBoosterCount(BoosterType.Hint));
        Assert.Equal(4, GameConfiguration.GetInitialBoosterCount(BoosterType.Freeze));
        Assert.Equal(1, GameConfiguration.GetExtraBoosterCount(BoosterType.Hint));
        // The price lookup takes the first of the two entries, 120, and passes over the 999.
        Assert.Equal(120, GameConfiguration.GetExtraBoosterCost(BoosterType.Hint));
        // A price has no default: a booster without an entry throws, where a missing amount would
        // quietly become 1.
        Assert.Throws<GameConfigurationException>(() => GameConfiguration.GetExtraBoosterCost(BoosterType.Freeze));

        // The entry is added after the configuration was installed, and the lookup still finds it,
        // so duplicates are checked when the amount is read and not just when the file is loaded.
        config.InitialBoosterAmounts.Add(new BoosterAmount(BoosterType.Freeze, 1));
        var e = Assert.Throws<GameConfigurationException>(() => GameConfiguration.GetInitialBoosterCount(BoosterType.Freeze));
        Assert.Equal($"{File}: field 'initialBoosterAmounts' has two entries for Freeze.", e.Message);
    }
}

/// <summary>
/// Works on an environment variable that belongs to the whole process. xUnit builds a new instance
/// for each test, so the constructor and Dispose run around every one of them.
/// </summary>
public class AdminPasswordTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the value is saved before the
    /// constructor clears it.
    /// </summary>
    private readonly string? _previous = Environment.GetEnvironmentVariable(GameConfigurationData.PASSWORD_OVERRIDE_VARIABLE);

    /// <summary>
    /// Cleared so that a password set on the machine running the tests cannot decide the results.
    /// </summary>
    public AdminPasswordTests() => Environment.SetEnvironmentVariable(GameConfigurationData.PASSWORD_OVERRIDE_VARIABLE, null);

    public void Dispose()
    {
        // Puts back the earlier value. If there was none, the saved null removes the variable
        // again.
        Environment.SetEnvironmentVariable(GameConfigurationData.PASSWORD_OVERRIDE_VARIABLE, _previous);
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void The_password_is_stored_as_a_salted_hash_and_matched_exactly()
    {
        var config = new GameConfigurationData();
        // With no password set, nothing matches, so a new configuration does not open admin mode.
        Assert.False(config.IsAdminModePassword("anything"));
        // The iteration count is written into the stored text, which is why the prefix checked
        // next contains 10000.
        config.SetAdminModePassword("Open Sesame", iterations: 10_000);
        Assert.StartsWith("pbkdf2-sha256$10000$", config.AdminModePassword);
        Assert.DoesNotContain("Open Sesame", config.AdminModePassword);
        Assert.True(config.IsAdminModePassword("Open Sesame"));
        // Covers a change of case, a trailing space, an empty string and null. These must be
        // refused without an exception.
        foreach (var wrong in new[] { "open sesame", "Open Sesame ", "", null })
            Assert.False(config.IsAdminModePassword(wrong));

        var again = new GameConfigurationData();
        again.SetAdminModePassword("Open Sesame", iterations: 10_000);
        Assert.NotEqual(config.AdminModePassword, again.AdminModePassword); // a fresh salt each time
    }

    [Fact]
    public void The_shipped_file_holds_a_hash_and_a_tester_can_choose_their_own_password()
    {
        var config = GameConfiguration.Load(Path.Combine(AppContext.BaseDirectory, "Resources", "GameConfigurationData.json"));
        // Shows that the shipped value has the form of a hash and yields its iteration count. The
        // other two results are not needed here.
        Assert.True(GameConfigurationData.TryParseHash(config.AdminModePassword, out var iterations, out _, out _));
        Assert.True(iterations >= 100_000);
        // Tried before the variable is set, so that the match below can be put down to the
        // override alone.
        Assert.False(config.IsAdminModePassword("tester-choice"));
        Environment.SetEnvironmentVariable(GameConfigurationData.PASSWORD_OVERRIDE_VARIABLE, "tester-choice");
        Assert.True(config.IsAdminModePassword("tester-choice"));
        // One letter short must fail, so the override is compared in full and not by its
        // beginning.
        Assert.False(config.IsAdminModePassword("tester-choic"));
    }
}
