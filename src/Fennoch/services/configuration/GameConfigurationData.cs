using System.Security.Cryptography;
using System.Text;

namespace Velm.Fennoch;

public sealed class BoosterAmount
{
    public BoosterType BoosterType { get; set; }
    public int Amount { get; set; }

    public BoosterAmount() { }
    public BoosterAmount(BoosterType type, int amount) { BoosterType = type; Amount = amount; }
}

/// <summary>One entry of the end-of-level plan: the rule that runs after each of the listed levels.</summary>
public sealed class EndOfLevelPopup
{
    public LevelPopupRuleType Type { get; set; }
    public List<int> IDs { get; set; } = new();
}

/// <summary>
/// Every tunable value of the game, shipped as <c>Resources/GameConfigurationData.json</c> (members named
/// like the fields below) and read through <see cref="GameConfiguration.Instance"/>. The fields' initial
/// values are the ones a value gets when the file leaves it out.
/// <para>
/// The admin password is kept only as a salted PBKDF2-SHA256 hash, written
/// <c>pbkdf2-sha256$ITERATIONS$SALT$HASH</c> (salt and hash in Base64); <see cref="IsAdminModePassword"/>
/// checks a typed text against it in constant time. A tester may choose a password of their own by setting
/// the environment variable <c>FENNOCH_ADMIN_PASSWORD</c>: while it is set and not empty, it is the password
/// instead of the shipped one.
/// </para>
/// </summary>
public sealed class GameConfigurationData
{
    public const string PASSWORD_OVERRIDE_VARIABLE = "FENNOCH_ADMIN_PASSWORD";
    internal const string HASH_SCHEME = "pbkdf2-sha256";
    internal const int MIN_ITERATIONS = 10_000;
    // Checking a typed password must stay a fraction of a second.
    internal const int MAX_ITERATIONS = 2_000_000;

    // Filled from the data file by name; some are never written by code.
#pragma warning disable CS0649
    private int coinAmount = 1;
    private int minMatchCount = 2;
    private int initialHealthCost = 150;
    private int initialIncomeCost = 150;
    private MultiplierData health = null!;
    private MultiplierData coin = null!;
    private float speed;
    private GridType gridType = GridType.Grid4x5;
    private bool isTurrets;
    private string? policyLink;
    private float rewardedButtonInterval = 5f;
    private bool isFirstSubmitBuild;
    private bool hasDebugger = true;
    private bool isMultiTouch;
    private bool isLocalizationEnabled;
    private bool hasRewardedAd = true;
    private bool hasBannerAd = true;
    private string? adminModePassword;
    private int keyTotalCount = 3;
    private int keysPerWin = 1;
    private int treasureProgressPerWin = 34;
    private int initialCoin;
    private int initialGem;
    private int tabContentColumns = 4;
    private float interstitialAdIntensity = 100f;
    private float interstitialCooldown = 30f;
    private List<BoosterType> defaultBoosters = new();
    private List<BoosterAmount> initialBoosterAmounts = new();
    private List<BoosterAmount> boosterAmountAfterRewardedAd = new();
    private List<BoosterAmount> extraBoosterCost = new();
    private List<EndOfLevelPopup> endOfLevelPopups = new();
    private int customizationRewardCurrency = 250;
    private int customizationVehicleRandomCost = 500;
    private int successTreasureProgress = 100;
    private int extraCoin = 250;
    private float bannerDelay = 30f;
#pragma warning restore CS0649

    public int CoinAmount { get => coinAmount; set => coinAmount = value; }
    public int MinMatchCount { get => minMatchCount; set => minMatchCount = value; }
    public int InitialHealthCost { get => initialHealthCost; set => initialHealthCost = value; }
    public int InitialIncomeCost { get => initialIncomeCost; set => initialIncomeCost = value; }
    public MultiplierData Health { get => health; set => health = value; }
    public MultiplierData Coin { get => coin; set => coin = value; }
    public float Speed { get => speed; set => speed = value; }
    public GridType GridType { get => gridType; set => gridType = value; }
    public bool IsTurrets { get => isTurrets; set => isTurrets = value; }
    public string? PolicyLink => policyLink;
    public float RewardedButtonInterval => rewardedButtonInterval;
    public bool IsFirstSubmitBuild { get => isFirstSubmitBuild; set => isFirstSubmitBuild = value; }
    public bool HasDebugger { get => hasDebugger; set => hasDebugger = value; }
    public bool IsMultiTouch => isMultiTouch;
    public bool IsLocalizationEnabled => isLocalizationEnabled;
    public bool HasRewardedAd { get => hasRewardedAd; set => hasRewardedAd = value; }
    public bool HasBannerAd { get => hasBannerAd; set => hasBannerAd = value; }
    /// <summary>The stored hash of the admin password (never the text itself).</summary>
    public string? AdminModePassword { get => adminModePassword; set => adminModePassword = value; }
    public int KeyTotalCount { get => keyTotalCount; set => keyTotalCount = value; }
    /// <summary>Keys a won level awards while the count is below <see cref="KeyTotalCount"/>; 0 awards none.</summary>
    public int KeysPerWin { get => keysPerWin; set => keysPerWin = value; }
    /// <summary>Progress towards the deserved treasure that a won level adds; 0 adds none.</summary>
    public int TreasureProgressPerWin { get => treasureProgressPerWin; set => treasureProgressPerWin = value; }
    public int InitialCoin => initialCoin;
    public int InitialGem => initialGem;
    public int TabContentColumns { get => tabContentColumns; set => tabContentColumns = value; }
    public float InterstitialAdIntensity { get => interstitialAdIntensity; set => interstitialAdIntensity = value; }
    public float InterstitialCooldown { get => interstitialCooldown; set => interstitialCooldown = value; }
    public List<BoosterType> DefaultBoosters { get => defaultBoosters; set => defaultBoosters = value; }
    public List<BoosterAmount> InitialBoosterAmounts { get => initialBoosterAmounts; set => initialBoosterAmounts = value; }
    public List<BoosterAmount> BoosterAmountAfterRewardedAd { get => boosterAmountAfterRewardedAd; set => boosterAmountAfterRewardedAd = value; }
    public List<BoosterAmount> ExtraBoosterCost { get => extraBoosterCost; set => extraBoosterCost = value; }
    public List<EndOfLevelPopup> EndOfLevelPopups { get => endOfLevelPopups; set => endOfLevelPopups = value; }
    public int CustomizationRewardCurrency => customizationRewardCurrency;
    public int CustomizationVehicleRandomCost { get => customizationVehicleRandomCost; set => customizationVehicleRandomCost = value; }
    public int SuccessTreasureProgress { get => successTreasureProgress; set => successTreasureProgress = value; }
    public int ExtraCoin { get => extraCoin; set => extraCoin = value; }
    public float BannerDelay => bannerDelay;

    /// <summary>True when <paramref name="candidate"/> is the admin password, character for character.</summary>
    public bool IsAdminModePassword(string? candidate)
    {
        if (candidate == null) return false;
        var chosen = Environment.GetEnvironmentVariable(PASSWORD_OVERRIDE_VARIABLE);
        if (!string.IsNullOrEmpty(chosen))
            return CryptographicOperations.FixedTimeEquals(
                SHA256.HashData(Encoding.UTF8.GetBytes(candidate)), SHA256.HashData(Encoding.UTF8.GetBytes(chosen)));
        if (!TryParseHash(adminModePassword, out var iterations, out var salt, out var hash)) return false;
        var typed = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(candidate), salt, iterations, HashAlgorithmName.SHA256, hash.Length);
        return CryptographicOperations.FixedTimeEquals(typed, hash);
    }

    /// <summary>Replaces the admin password by <paramref name="password"/> (stored as a fresh salted hash).</summary>
    public void SetAdminModePassword(string password, int iterations = 120_000) => adminModePassword = HashPassword(password, iterations);

    /// <summary>The stored form of a password: <c>pbkdf2-sha256$ITERATIONS$SALT$HASH</c>.</summary>
    public static string HashPassword(string password, int iterations = 120_000)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (iterations is < MIN_ITERATIONS or > MAX_ITERATIONS)
            throw new ArgumentOutOfRangeException(nameof(iterations), iterations, $"Use {MIN_ITERATIONS} to {MAX_ITERATIONS} iterations.");
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
        return $"{HASH_SCHEME}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    internal static bool TryParseHash(string? stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = Array.Empty<byte>();
        var parts = stored?.Split('$');
        if (parts is not { Length: 4 } || parts[0] != HASH_SCHEME) return false;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out iterations) || iterations < MIN_ITERATIONS || iterations > MAX_ITERATIONS) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return salt.Length >= 16 && hash.Length >= 32;
    }
}
