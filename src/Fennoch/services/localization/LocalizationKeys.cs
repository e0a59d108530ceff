/*
 * Holds the strings that name entries in the localization data; the texts themselves live in that
 * data. A key passed to the LocalizationManager.Terms indexer comes back as the text in the
 * current language, then the English one, then the key itself. A label given the key through
 * TextLocalization.SelectedKey stays blank instead when the term is missing. Keys are matched
 * ordinally, so a value changed here must change identically in the data. Placeholders such as {0}
 * are returned unfilled, and the caller has to format them.
 */
namespace Velm.Localization;

/// <summary>The keys of the shipped terms, so code and labels name them without typos.</summary>
public static class LocalizationKeys
{
    public const string Level = "Level";
    public const string Free = "Free";
    /// <summary>
    /// Written without spaces, unlike "Random Unlock" below; the lookup does not normalize spacing,
    /// so "Enough Currency Message" would be a different key.
    /// </summary>
    public const string EnoughCurrencyMessage = "EnoughCurrencyMessage";
    public const string RandomUnlock = "Random Unlock";
    public const string NoVideos = "No Videos";
    /// <summary>
    /// The lower-case "c" is part of the key: "No Internet Connection" would find no term.
    /// </summary>
    public const string NoInternetConnection = "No Internet connection";
    public const string RateTitle = "Rate Title";
    public const string RateSubmit = "Rate Submit";
    public const string RateLater = "Rate Later";
    public const string RateThanks = "Rate Thanks";
    public const string Play = "Play";
    public const string Settings = "Settings";
    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string Vibration = "Vibration";
    public const string Version = "Version";
    public const string Store = "Store";
    public const string Health = "Health";
    public const string Income = "Income";
    public const string Upgrade = "Upgrade";
    public const string Max = "Max";
    public const string Paused = "Paused";
    public const string Resume = "Resume";
    public const string Retry = "Retry";
    public const string GameOver = "Game Over";
    public const string GateDestroyed = "Gate Destroyed";
    public const string LevelCompleted = "Level Completed";
    public const string Next = "Next";
    public const string Claim = "Claim";
    public const string NoThanks = "No Thanks";
    public const string Chests = "Chests";
    public const string PickAChest = "Pick A Chest";
    public const string LoseIt = "Lose It";
    public const string MoreKeys = "More Keys";
    public const string Treasure = "Treasure";
    public const string Hint = "Hint";
    public const string Freeze = "Freeze";
    /// <summary>
    /// A term of its own, matched on the whole key: if it is missing, the indexer returns "Hint
    /// Description" and does not fall back to the text of "Hint".
    /// </summary>
    public const string HintDescription = "Hint Description";
    public const string FreezeDescription = "Freeze Description";
    public const string GetMore = "Get More";
    public const string FreeCoins = "Free Coins";
    public const string FreeCoinsDescription = "Free Coins Description";
    public const string Customization = "Customization";
    public const string Vehicles = "Vehicles";
    public const string Close = "Close";
    public const string Loading = "Loading";
    public const string TutorialTap = "Tutorial Tap";
    /// <summary>The gate bar's text; {0} is the gate's health.</summary>
    public const string GateHealth = "Gate Health";
    /// <summary>The progress bar's text; {0} is the number of enemies left.</summary>
    public const string EnemiesLeft = "Enemies Left";
    public const string AdminMode = "Admin Mode";
    public const string Password = "Password";
    /// <summary>
    /// The value is all capitals although the constant is not, so nameof(Ok) could not replace it.
    /// </summary>
    public const string Ok = "OK";
    public const string AdminPanel = "Admin Panel";
    public const string LevelId = "Level ID";
    public const string GameMode = "Game Mode";
    public const string Seed = "Seed";
    public const string Coins = "Coins";
    public const string MinMatch = "Min Match";
    public const string Speed = "Speed";
    public const string Grid = "Grid";
    public const string MusicIndex = "Music Index";
    public const string Turrets = "Turrets";
    public const string LoadLevel = "Load Level";
    public const string Apply = "Apply";
    public const string GameTitle = "Game Title";
    /// <summary>
    /// Only the prefix is set off by a space; "Save Read Only" would not match.
    /// </summary>
    public const string SaveReadOnly = "Save ReadOnly";
    public const string SaveDiskFull = "Save DiskFull";
    public const string SaveBusy = "Save Busy";
    public const string SaveFailing = "Save Failing";
}
