using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Velm.Localization;
using Velm.Media;
using Velm.UI;

namespace Velm.Fennoch;

/// <summary>
/// The tester's panel: the current level's number, game mode and seed, the board and battle tuning values
/// and the coin balance. "Apply" writes the game settings column, "Load Level" the board shape and turrets
/// and loads the typed level. Every field has a fallback for input that does not parse; nothing here throws.
/// </summary>
public class AdminPanelPopupView : ClosedPopupView
{
    /// <summary>The smallest match size the panel sets; below it the match size falls back to <see cref="FALLBACK_MATCH"/>.</summary>
    public const int MIN_MATCH = 3;
    public const int FALLBACK_MATCH = 2;
    public const int FALLBACK_SPEED = 1;
    public const int FALLBACK_LEVEL = 1;

    private InputField? _gameModeType;
    private InputField? _levelID;
    private InputField? _seed;
    private InputField? _coin;
    private InputField? _match;
    private InputField? _speed;
    private InputField? _grid;
    private InputField? _music;
    private InputField? _turret;
    private UIButton? _loadButton;
    private UIButton? _inGameSettingsButton;

    /// <summary>Load was pressed; the argument is the level number to load.</summary>
    public event Action<int>? Loaded;

    // Authored parts; set them before the object is created.
    public InputField? GameModeType { get => _gameModeType; set => _gameModeType = value; }
    public InputField? LevelID { get => _levelID; set => _levelID = value; }
    public InputField? Seed { get => _seed; set => _seed = value; }
    public InputField? Coin { get => _coin; set => _coin = value; }
    public InputField? Match { get => _match; set => _match = value; }
    public InputField? Speed { get => _speed; set => _speed = value; }
    public InputField? Grid { get => _grid; set => _grid = value; }
    public InputField? Music { get => _music; set => _music = value; }
    public InputField? Turret { get => _turret; set => _turret = value; }
    public UIButton? LoadButton { get => _loadButton; set => _loadButton = value; }
    public UIButton? InGameSettingsButton { get => _inGameSettingsButton; set => _inGameSettingsButton = value; }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_loadButton != null) _loadButton.Click += LoadButton_Click;
        if (_inGameSettingsButton != null) _inGameSettingsButton.Click += InGameSettingsButton_Click;
        Fill();
    }

    protected override void OnDestroyed()
    {
        if (_loadButton != null) _loadButton.Click -= LoadButton_Click;
        if (_inGameSettingsButton != null) _inGameSettingsButton.Click -= InGameSettingsButton_Click;
        base.OnDestroyed();
    }

    /// <summary>Writes the current level record, the configuration and the player's values into the inputs.</summary>
    public void Fill()
    {
        FillLevel();
        FillGameSettings();
    }

    /// <summary>The level column: the current level record, the board shape and the turrets.</summary>
    private void FillLevel()
    {
        var level = PlayerData.Level;
        var data = level.Data;
        var configuration = GameConfiguration.Instance;
        Set(_levelID, data?.ID ?? level.NumberOf);
        Set(_gameModeType, (int)(data?.GameMode ?? Velm.Fennoch.GameModeType.Default));
        Set(_seed, data?.Seed ?? level.NumberOf);
        Set(_grid, (int)configuration.GridType);
        if (_turret != null) _turret.SetTextWithoutNotify(configuration.IsTurrets ? "1" : "0");
    }

    /// <summary>The settings column: what <see cref="ApplyGameSettings"/> writes.</summary>
    private void FillGameSettings()
    {
        var configuration = GameConfiguration.Instance;
        Set(_match, configuration.MinMatchCount);
        Set(_speed, configuration.Speed);
        Set(_music, PlayerData.SettingsData.MasterAudioIndex);
        Set(_coin, PlayerData.Get<CollectedPrefsData>().Coin);
    }

    /// <summary>The game settings: coins, match size, unit speed and the music track.</summary>
    public void ApplyGameSettings()
    {
        var configuration = GameConfiguration.Instance;
        if (TryWhole(_coin, out var coins) && coins > 0) PlayerData.Get<CollectedPrefsData>().Coin = coins;
        configuration.MinMatchCount = TryWhole(_match, out var match) && match >= MIN_MATCH ? match : FALLBACK_MATCH;
        configuration.Speed = TryWhole(_speed, out var speed) && speed > 0 ? speed : FALLBACK_SPEED;
        var index = TryWhole(_music, out var music) && music >= 0 && music < AudioService.MasterLength ? music : 0;
        PlayerData.SettingsData.MasterAudioIndex = index;
        AudioService.CurrentMasterIndex = index;
        // Only this column: a level number and board typed but not yet loaded stay as typed.
        FillGameSettings();
    }

    /// <summary>
    /// The board shape and turrets, then <see cref="Loaded"/> with the typed level. A number that names no
    /// board shape counts as the first one, and a level below 1 as level 1, so the load cannot fail.
    /// </summary>
    public void LoadLevel()
    {
        var configuration = GameConfiguration.Instance;
        var grid = TryWhole(_grid, out var g) && Enum.IsDefined(typeof(GridType), g) ? (GridType)g : GridType.Grid4x5;
        configuration.GridType = grid;
        configuration.IsTurrets = TryWhole(_turret, out var turret) && turret > 0;
        var level = TryWhole(_levelID, out var id) && id >= 1 ? id : FALLBACK_LEVEL;
        Loaded?.Invoke(level);
        Fill();
    }

    /// <summary>Reads a whole number (an optional sign and digits); "1.5", "" and "abc" do not parse.</summary>
    public static bool TryParseWhole(string? text, out int value) =>
        int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool TryWhole(InputField? field, out int value)
    {
        value = 0;
        return field != null && TryParseWhole(field.Text, out value);
    }

    private static void Set(InputField? field, float value) => field?.SetTextWithoutNotify(value.ToString(CultureInfo.InvariantCulture));

    private void LoadButton_Click() => LoadLevel();

    private void InGameSettingsButton_Click() => ApplyGameSettings();

    [UiTemplate(typeof(AdminPanelPopupView))]
    internal static SceneObject Build(World world, Transform? parent)
    {
        var frame = UiKit.Popup<AdminPanelPopupView>(world, parent, new Vector2(1000, 1300), LocalizationKeys.AdminPanel, LocalizationKeys.AdminPanel,
            closeButton: true);
        var body = frame.Body;
        var view = frame.View;
        const float columnX = 240, top = 330, step = 140;

        InputField Field(float column, int row, string name, string key, InputContentType type)
        {
            var x = column * columnX;
            var y = top - row * step;
            UiKit.Label(body, name + "Label", new Vector2(420, 50), new Vector2(x, y + 44), key, 38, UiKit.TextMuted, Alignment.MiddleLeft, bold: true, key: key);
            return MenuWidgets.Input(body, name, new Vector2(420, 92), new Vector2(x, y - 18), type);
        }

        Section(body, "LevelSection", -columnX, LocalizationKeys.Level, Color.Hex("#5EC2FF"));
        Section(body, "GameSection", columnX, LocalizationKeys.Settings, Color.Hex("#7BE36B"));

        view.LevelID = Field(-1, 0, "LevelID", LocalizationKeys.LevelId, InputContentType.Integer);
        view.GameModeType = Field(-1, 1, "GameModeType", LocalizationKeys.GameMode, InputContentType.Integer);
        view.Seed = Field(-1, 2, "Seed", LocalizationKeys.Seed, InputContentType.Integer);
        view.Grid = Field(-1, 3, "Grid", LocalizationKeys.Grid, InputContentType.Integer);
        view.Turret = Field(-1, 4, "Turret", LocalizationKeys.Turrets, InputContentType.Integer);

        view.Coin = Field(1, 0, "Coin", LocalizationKeys.Coins, InputContentType.Integer);
        view.Match = Field(1, 1, "Match", LocalizationKeys.MinMatch, InputContentType.Integer);
        view.Speed = Field(1, 2, "Speed", LocalizationKeys.Speed, InputContentType.Decimal);
        view.Music = Field(1, 3, "Music", LocalizationKeys.MusicIndex, InputContentType.Integer);

        view.LoadButton = UiKit.Button(body, "LoadButton", new Vector2(420, 140), new Vector2(-columnX, -420), ButtonStyle.Blue, UiIcon.Play,
            LocalizationKeys.LoadLevel, LocalizationKeys.LoadLevel, fontSize: 46);
        view.InGameSettingsButton = UiKit.Button(body, "InGameSettingsButton", new Vector2(420, 140), new Vector2(columnX, -420), ButtonStyle.Green,
            UiIcon.Check, LocalizationKeys.Apply, LocalizationKeys.Apply, fontSize: 46);
        return frame.Root;
    }

    // A tinted card behind one column, with its heading.
    private static void Section(RectTransform body, string name, float x, string key, Color tint)
    {
        var card = UiKit.Image(body, name, new Vector2(460, 1000), new Vector2(x, -10), tint.WithAlpha(0.12f), UiShape.RoundedRect);
        card.CornerRadius = 36;
        card.OutlineWidth = 3;
        card.OutlineColor = tint.WithAlpha(0.5f);
        card.RaycastTarget = false;
        UiKit.Label(card.RectTransform, "Heading", new Vector2(420, 60), new Vector2(0, 440), key, 46, Color.Lerp(tint, Color.Black, 0.35f), bold: true, key: key);
    }
}
