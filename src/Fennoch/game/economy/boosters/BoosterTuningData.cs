using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Velm.Fennoch;

/// <summary>
/// How the boosters feel in play, shipped as <c>Resources/BoosterTuningData.json</c>. A missing file keeps
/// the values below; a wrong one fails with the file and the field named.
/// </summary>
public sealed class BoosterTuningData
{
    public const string ASSET_NAME = nameof(BoosterTuningData);

    /// <summary>Seconds of one glow pulse of the hinted boxes.</summary>
    [JsonPropertyName("hintPulseSeconds")] public float HintPulseSeconds { get; set; } = 0.9f;

    /// <summary>How far (0 to 1) a pulse brightens the hinted boxes towards white.</summary>
    [JsonPropertyName("hintBrightness")] public float HintBrightness { get; set; } = 0.55f;

    /// <summary>Seconds of game time the enemies stay frozen.</summary>
    [JsonPropertyName("freezeSeconds")] public float FreezeSeconds { get; set; } = 5f;

    /// <summary>The frost tint laid over frozen units, as "#RRGGBB".</summary>
    [JsonPropertyName("frostColor")] public string FrostColor { get; set; } = "#9FE4FF";

    /// <summary>How strongly (0 to 1) the frost covers a frozen unit's own colours.</summary>
    [JsonPropertyName("frostStrength")] public float FrostStrength { get; set; } = 0.6f;

    [JsonIgnore] public Color Frost => Color.Hex(FrostColor);

    /// <summary>The shipped tuning of the running world (read each time, so a tester's edit shows at the next booster).</summary>
    public static BoosterTuningData Load()
    {
        var assets = World.Current.Assets;
        var text = assets.LoadText(ASSET_NAME);
        return text == null ? new BoosterTuningData() : Parse(text, assets.PathOf(ASSET_NAME));
    }

    public static BoosterTuningData Parse(string json, string file)
    {
        BoosterTuningData? data;
        try
        {
            data = JsonSerializer.Deserialize<BoosterTuningData>(json, Velm.Serialization.DataAssetJson.Strict);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
        if (data == null) throw new InvalidDataException($"{file}: the booster tuning must be one JSON object.");
        data.Check(file);
        return data;
    }

    private void Check(string file)
    {
        void Positive(string field, float value)
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new InvalidDataException($"{file}: field '{field}' must be greater than 0, not {value}.");
        }
        void Fraction(string field, float value)
        {
            if (!(value is >= 0 and <= 1)) throw new InvalidDataException($"{file}: field '{field}' must be between 0 and 1, not {value}.");
        }
        Positive("hintPulseSeconds", HintPulseSeconds);
        Fraction("hintBrightness", HintBrightness);
        Positive("freezeSeconds", FreezeSeconds);
        Fraction("frostStrength", FrostStrength);
        if (FrostColor == null || !Color.TryParseHex(FrostColor, out _))
            throw new InvalidDataException($"{file}: field 'frostColor' must be a colour like \"#9FE4FF\", not {(FrostColor == null ? "null" : $"\"{FrostColor}\"")}.");
    }
}
