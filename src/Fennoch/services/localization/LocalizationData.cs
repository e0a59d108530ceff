using Engine;

namespace Velm.Localization;

public sealed class TranslationData
{
    public SystemLanguage Language { get; set; }
    public string Content { get; set; } = "";
}

public sealed class TermData
{
    public string Key { get; set; } = "";
    public List<TranslationData> Translations { get; set; } = new();

    /// <summary>The first translation into <paramref name="language"/>, or null.</summary>
    public TranslationData? Find(SystemLanguage language)
    {
        foreach (var t in Translations) if (t.Language == language) return t;
        return null;
    }
}

/// <summary>
/// Data asset "LocalizationData": the supported languages, the terms with one translation per language,
/// and the language texts are shown in. Languages are stored by their number (English 10, Chinese 6).
/// </summary>
public sealed class LocalizationData
{
    public const string ASSET_NAME = "LocalizationData";

    public List<SystemLanguage> Languages { get; set; } = new();
    public List<TermData> Terms { get; set; } = new();
    public SystemLanguage CurrentLanguage { get; set; } = SystemLanguage.English;

    public TermData? FindTerm(string key)
    {
        foreach (var t in Terms) if (string.Equals(t.Key, key, StringComparison.Ordinal)) return t;
        return null;
    }

    public bool ContainsKey(string key) => FindTerm(key) != null;

    /// <summary>Removes the first term with the key; false when there is none.</summary>
    public bool Remove(string key)
    {
        var term = FindTerm(key);
        return term != null && Terms.Remove(term);
    }
}
