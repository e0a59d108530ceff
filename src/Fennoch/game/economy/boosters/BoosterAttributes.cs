using Velm.Attributes;

namespace Velm.Fennoch;

/// <summary>
/// Names the booster class of a <see cref="BoosterType"/> value. It is a <see cref="CustomTypeAttribute"/>,
/// so code that reads the custom type of a booster value finds the same class.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class BoosterTypeAttribute : CustomTypeAttribute
{
    public BoosterTypeAttribute(Type value) : base(Check(value)) { }

    private static Type Check(Type value)
    {
        ArgumentNullException.ThrowIfNull(value);
        BoosterData.CheckBoosterClass(value);
        return value;
    }
}

/// <summary>Names the button class shown on the play screen for a booster class.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class BoosterButtonAttribute(Type value) : Attribute
{
    public Type Type { get; } = value ?? throw new ArgumentNullException(nameof(value));
}

/// <summary>Names the refill popup class opened when a booster class runs out.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class BoosterPopupViewAttribute(Type value) : Attribute
{
    public Type Type { get; } = value ?? throw new ArgumentNullException(nameof(value));
}
