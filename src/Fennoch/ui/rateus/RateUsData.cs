using Engine;
using Velm.Serialization;

namespace Velm.UI;

public interface IRateUsService
{
    bool IsAppRated { get; }
    /// <summary>Counts a start of the game; every <see cref="RateUsModel.RemindRating"/>-th one shows the prompt until rated.</summary>
    void Initialize();
    void Show();
}

/// <summary>The rate-us prompt's record: counting, rated or not, and when it was last shown.</summary>
public sealed class RateUsPrefsData : PrefsData
{
    public bool IsAutomatic { get; set; }
    public int Counter { get; set; }
    public bool IsAppRated { get; set; }
    /// <summary>Local date and time of the last showing, in 100-nanosecond ticks since 1 January of year 1.</summary>
    public long Time { get; set; }

    protected override void OnReset()
    {
        IsAutomatic = true;
        Counter = 0;
        IsAppRated = false;
        Time = 0;
    }
}

/// <summary>Data asset "RateUsModel": the prompt's rules and the store pages a good rating opens.</summary>
public sealed class RateUsModel
{
    public const string ASSET_NAME = "RateUsModel";

    public Color GlassColor { get; set; } = Color.Black;
    /// <summary>The fewest stars that open the store page.</summary>
    public int MinimumRate { get; set; } = 4;
    public float MessageCloseTime { get; set; } = 3;
    /// <summary>The prompt shows at every this-many-th start of the game.</summary>
    public int RemindRating { get; set; } = 10;
    /// <summary>The page a rating opens on the desktop.</summary>
    public string StoreLink { get; set; } = "";
    /// <summary>The phone store's page of the game.</summary>
    public string MobileStoreLink { get; set; } = "";
}

/// <summary>Does nothing but log, so code can ask for a rating in a scene without the prompt.</summary>
public sealed class DummyRateUs : IRateUsService
{
    public bool IsAppRated
    {
        get
        {
            Logger.Log("Dummy RateUs IsAppRated");
            return false;
        }
    }

    public void Initialize() => Logger.Log("Dummy RateUs Initialize");
    public void Show() => Logger.Log("Dummy RateUs Show");
}

/// <summary>
/// Reaches the rate-us prompt from anywhere: the scene's <see cref="RateUs"/>; while the scene has none a
/// <see cref="DummyRateUs"/> logs.
/// </summary>
public static class RateUsService
{
    private static readonly SceneService<IRateUsService> _service =
        new(static world => world.FindObjectOfType<RateUs>(true), static () => new DummyRateUs());

    public static IRateUsService Current => _service.Current;

    public static bool IsAppRated => Current.IsAppRated;
    public static void Initialize() => Current.Initialize();
    public static void Show() => Current.Show();}
