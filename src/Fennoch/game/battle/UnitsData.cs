/*
 * Loads the soldier values from JSON and refuses to hand them out until they pass validation. Load
 * deserializes the asset, then runs Check on the instance, which sends each field through
 * PerPower, Positive or NotNegative; the first bad field throws InvalidDataException, so later
 * ones go unreported. Validation happens only there: the setters are public and check nothing, so
 * a value changed after loading is not tested again.
 */
using Engine;

namespace Velm.Fennoch;

/// <summary>
/// The authored values of the soldier templates (data asset "UnitsData"): health and speed factor per
/// power for each army, the figure's size per power, and the agent and sensing sizes.
/// </summary>
public sealed class UnitsData
{
    public const string ASSET_NAME = nameof(UnitsData);
    /// <summary>
    /// Length that Check demands of all five arrays; raising it makes an asset with three values
    /// per array fail to load.
    /// </summary>
    public const int POWERS = 3;

    public float[] HeroHealth { get; set; } = [];
    public float[] EnemyHealth { get; set; } = [];
    public float[] HeroSpeed { get; set; } = [];
    public float[] EnemySpeed { get; set; } = [];
    public float[] Scale { get; set; } = [];
    /// <summary>
    /// Left at 0, this fails the load, as do the other sizes and rates except StoppingDistance,
    /// where 0 is valid.
    /// </summary>
    public float AgentRadius { get; set; }
    public float StoppingDistance { get; set; }
    public float Acceleration { get; set; }
    public float AngularSpeed { get; set; }
    public float BodyRadius { get; set; }
    public float AreaRadius { get; set; }

    /// <summary>Reads the shipped asset; a missing file or a wrong value fails here, naming the file and the field.</summary>
    public static UnitsData Load(AssetStore assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var path = assets.PathOf(ASSET_NAME);
        var data = assets.LoadJson<UnitsData>(ASSET_NAME) ?? throw new InvalidDataException($"{path}: the soldier values are missing.");
        data.Check(path);
        return data;
    }

    private void Check(string path)
    {
        PerPower(path, nameof(HeroHealth), HeroHealth, positive: true);
        PerPower(path, nameof(EnemyHealth), EnemyHealth, positive: true);
        PerPower(path, nameof(HeroSpeed), HeroSpeed, positive: true);
        PerPower(path, nameof(EnemySpeed), EnemySpeed, positive: true);
        PerPower(path, nameof(Scale), Scale, positive: true);
        Positive(path, nameof(AgentRadius), AgentRadius);
        NotNegative(path, nameof(StoppingDistance), StoppingDistance);
        Positive(path, nameof(Acceleration), Acceleration);
        Positive(path, nameof(AngularSpeed), AngularSpeed);
        Positive(path, nameof(BodyRadius), BodyRadius);
        Positive(path, nameof(AreaRadius), AreaRadius);
        // Equal radii are refused too: 0.5 against 0.5 throws, 0.6 against 0.5 passes. Both are
        // already known to be finite and above 0 here.
        if (BodyRadius <= AgentRadius)
            throw new InvalidDataException($"{path}: field '{nameof(BodyRadius)}' ({BodyRadius}) must exceed '{nameof(AgentRadius)}' ({AgentRadius}), or agents that keep apart never touch.");
    }

    private static void PerPower(string path, string field, float[]? values, bool positive)
    {
        // Null is tested because a JSON null can replace the empty-array initializer.
        if (values == null || values.Length != POWERS)
            throw new InvalidDataException($"{path}: field '{field}' needs {POWERS} values, one per power.");
        foreach (var v in values) if (positive) Positive(path, field, v);
    }

    private static void Positive(string path, string field, float value)
    {
        // The negated comparison also catches NaN, for which every ordering test is false;
        // IsFinite stops positive infinity, which is above 0.
        if (!(value > 0) || !float.IsFinite(value)) throw new InvalidDataException($"{path}: field '{field}' must be above 0, got {value}.");
    }

    private static void NotNegative(string path, string field, float value)
    {
        if (!(value >= 0) || !float.IsFinite(value)) throw new InvalidDataException($"{path}: field '{field}' must be 0 or more, got {value}.");
    }
}
