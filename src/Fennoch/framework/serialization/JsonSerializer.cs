using System.Collections;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Velm.Serialization;

/// <summary>
/// The game's JSON form: compact; public properties (and public fields) by their declared names, private
/// fields only when marked <c>[JsonInclude]</c>; base-class members first, then fields before properties in
/// declaration order; enums as numbers; values assigned through the record's own setters, private ones too.
/// Names are read back exactly as they are written: a member in another case is not the same member.
/// </summary>
public sealed class JsonSerializer : ISerializer
{
    internal static readonly JsonSerializerOptions Options = CreateOptions();

    public string Serialize(object value) =>
        value == null ? "null" : System.Text.Json.JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>Empty text and the JSON null give no value; malformed text throws <see cref="JsonException"/>.</summary>
    public T? Deserialize<T>(string value)
    {
        if (string.IsNullOrWhiteSpace(value)) return default;
        return System.Text.Json.JsonSerializer.Deserialize<T>(value, Options);
    }

    /// <summary>
    /// Works out how each saved record of <paramref name="assembly"/> is written (on a worker thread at
    /// start-up, so that the first reads and writes find it done); the forms are kept by the shared options.
    /// </summary>
    public static void Prepare(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
            if (!type.IsAbstract && !type.ContainsGenericParameters && typeof(PrefsData).IsAssignableFrom(type))
                Options.GetTypeInfo(type);
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = new RecordResolver(),
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = false,
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Builds the member list of game types itself; everything else is left to the defaults.</summary>
    private sealed class RecordResolver : IJsonTypeInfoResolver
    {
        private readonly DefaultJsonTypeInfoResolver _default = new();

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            if (type.IsPrimitive || type.IsEnum || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
                return _default.GetTypeInfo(type, options);
            var info = JsonTypeInfo.CreateJsonTypeInfo(type, options);
            if (info.Kind != JsonTypeInfoKind.Object) return _default.GetTypeInfo(type, options);
            if (!type.IsAbstract && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null))
                info.CreateObject = () => Activator.CreateInstance(type, nonPublic: true)!;
            // A type info built by hand gets none of the callbacks the default resolver wires up.
            if (typeof(IJsonOnDeserializing).IsAssignableFrom(type)) info.OnDeserializing = o => ((IJsonOnDeserializing)o).OnDeserializing();
            if (typeof(IJsonOnDeserialized).IsAssignableFrom(type)) info.OnDeserialized = o => ((IJsonOnDeserialized)o).OnDeserialized();
            Shape(info);
            return info;
        }
    }

    private static void Shape(JsonTypeInfo info)
    {
        var type = info.Type;
        foreach (var member in MembersOf(type))
        {
            var property = member switch
            {
                FieldInfo f => FromField(info, f),
                PropertyInfo p => FromProperty(info, p),
                _ => null,
            };
            if (property == null) continue;
            property.AttributeProvider = member;
            var converter = member.GetCustomAttribute<JsonConverterAttribute>();
            if (converter != null)
                property.CustomConverter = converter.CreateConverter(property.PropertyType)
                    ?? (converter.ConverterType != null ? (JsonConverter?)Activator.CreateInstance(converter.ConverterType) : null);
            info.Properties.Add(property);
        }
    }

    private static IEnumerable<MemberInfo> MembersOf(Type type)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            var fields = t.GetFields(Declared).Where(IsStored).OrderBy(f => f.MetadataToken);
            var properties = t.GetProperties(Declared).Where(IsStored).OrderBy(p => p.MetadataToken);
            foreach (var m in fields.Cast<MemberInfo>().Concat(properties))
                if (seen.Add(NameOf(m))) yield return m;
        }
    }

    private static bool IsStored(FieldInfo f)
    {
        if (f.IsDefined(typeof(JsonIgnoreAttribute)) || f.IsStatic || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) return false;
        return f.IsPublic || f.IsDefined(typeof(JsonIncludeAttribute));
    }

    private static bool IsStored(PropertyInfo p)
    {
        if (p.IsDefined(typeof(JsonIgnoreAttribute)) || p.GetIndexParameters().Length > 0) return false;
        var getter = p.GetMethod;
        if (getter == null || getter.IsStatic) return false;
        return getter.IsPublic || p.IsDefined(typeof(JsonIncludeAttribute));
    }

    private static string NameOf(MemberInfo m) => m.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? m.Name;

    private static JsonPropertyInfo FromField(JsonTypeInfo info, FieldInfo f)
    {
        var p = info.CreateJsonPropertyInfo(f.FieldType, NameOf(f));
        p.Get = f.GetValue;
        if (!f.IsInitOnly) p.Set = f.SetValue;
        return p;
    }

    private static JsonPropertyInfo FromProperty(JsonTypeInfo info, PropertyInfo pi)
    {
        var p = info.CreateJsonPropertyInfo(pi.PropertyType, NameOf(pi));
        p.Get = pi.GetValue;
        var setter = pi.SetMethod;
        if (setter != null) p.Set = pi.SetValue;
        else if (IsPopulatable(pi.PropertyType)) p.ObjectCreationHandling = JsonObjectCreationHandling.Populate;
        return p;
    }

    // A getter-only list or map is filled in place, as it was created by the constructor.
    private static bool IsPopulatable(Type t) =>
        !t.IsValueType && !t.IsArray && t != typeof(string) && (typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t));
}
