/*
 * Reads custom attributes placed on enum members: both lookups resolve the value to its public
 * static field by name, then query that field without inheritance.
 */
using System.Reflection;

namespace Velm;

public static class EnumExtension
{
    /// <summary>The attribute of kind <typeparamref name="T"/> on the member named like <paramref name="value"/>, or null.</summary>
    public static T? GetCustomAttribute<T>(this Enum value) where T : Attribute =>
        Member(value).GetCustomAttribute<T>(false);

    public static T[] GetCustomAttributes<T>(this Enum value) where T : Attribute =>
        Member(value).GetCustomAttributes<T>(false).ToArray();

    private static FieldInfo Member(Enum value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var type = value.GetType();
        // A number with no declared name, such as an undeclared flag combination, gives null here
        // and ends in the ArgumentException below.
        var name = Enum.GetName(type, value);
        var field = name == null ? null : type.GetField(name, BindingFlags.Public | BindingFlags.Static);
        return field ?? throw new ArgumentException(type.Name + " not found.");
    }
}
