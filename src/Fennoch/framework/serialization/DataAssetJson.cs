using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velm.Serialization;

/// <summary>How shipped data assets are read: every member must be known; comments and trailing commas are allowed.</summary>
public static class DataAssetJson
{
    public static readonly JsonSerializerOptions Strict = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Works out how the assets of these types are read, ahead of their first reading.</summary>
    public static void Prepare(params Type[] types)
    {
        foreach (var type in types) Strict.GetTypeInfo(type);
    }
}
