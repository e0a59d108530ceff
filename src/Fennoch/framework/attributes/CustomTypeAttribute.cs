namespace Velm.Attributes;

/// <summary>Names the class an enumeration value stands for, with the arguments to construct it.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public class CustomTypeAttribute : Attribute
{
    public CustomTypeAttribute(Type value, params object[] parameters)
    {
        Type = value;
        Parameters = parameters ?? Array.Empty<object>();
    }

    public Type Type { get; }
    public object[] Parameters { get; }
}
