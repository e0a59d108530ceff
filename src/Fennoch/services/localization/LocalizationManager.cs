using Engine;
using Engine.UI;

namespace Velm.Localization;

/// <summary>
/// Display texts by key in the current language. Reached through <see cref="Terms"/>, created on first
/// use from the shipped "LocalizationData" asset.
/// </summary>
public sealed class LocalizationManager
{
    // Per world: each world loads from its own resources and has its own current language.
    private sealed class Slot
    {
        public LocalizationManager? Terms;
        public LocalizationData? Data;
    }

    private static readonly PerWorld<Slot> _slot = new(static () => new Slot());
    private readonly LocalizationData _localizationData;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private LocalizationManager(LocalizationData data) => _localizationData = data;

    public static LocalizationManager Terms
    {
        get
        {
            var slot = _slot.Value;
            if (slot.Terms != null) return slot.Terms;
            slot.Data ??= Load();
            return slot.Terms = new LocalizationManager(slot.Data);
        }
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the current language. A term missing its translation falls
    /// back to English, and an unknown key gives the key itself, so a gap in the data shows as a readable
    /// word instead of a crash; each gap is logged once.
    /// </summary>
    public string this[string key]
    {
        get
        {
            var data = _localizationData;
            var term = data.FindTerm(key);
            if (term == null)
            {
                Report(key, $"Localization has no term '{key}'.");
                return key;
            }
            var t = term.Find(data.CurrentLanguage);
            if (t != null) return t.Content;
            Report(key, $"Localization term '{key}' has no {data.CurrentLanguage} text.");
            return term.Find(SystemLanguage.English)?.Content ?? key;
        }
    }

    /// <summary>True when the term exists (in any language).</summary>
    public bool Contains(string key) => _localizationData.ContainsKey(key);

    /// <summary>
    /// The language texts are shown in. Setting it maps the Chinese variants to Chinese and anything the
    /// data does not support to English.
    /// </summary>
    public SystemLanguage CurrentLanguage
    {
        get => _localizationData.CurrentLanguage;
        set => _localizationData.CurrentLanguage = Resolve(value, _localizationData.Languages);
    }

    public LocalizationData GetData() => _localizationData;

    /// <summary>The supported language a device language is shown in.</summary>
    public static SystemLanguage Resolve(SystemLanguage value, IReadOnlyCollection<SystemLanguage> supported)
    {
        if (value is SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional) value = SystemLanguage.Chinese;
        return supported.Contains(value) ? value : SystemLanguage.English;
    }

    /// <summary>
    /// Every codepoint that the texts show, in all languages, sorted: what the font must hold. Rich-text
    /// tags are left out (they are not drawn); line breaks and other control characters too.
    /// </summary>
    public static int[] GetCodepoints() => GetCodepoints(Terms.GetData());

    public static int[] GetCodepoints(LocalizationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var set = new SortedSet<int>();
        var spans = new List<RichSpan>();
        foreach (var term in data.Terms)
            foreach (var translation in term.Translations)
            {
                spans.Clear();
                RichText.Parse(translation.Content ?? "", spans);
                foreach (var span in spans)
                {
                    if (span.IsIcon || span.IsLineBreak) continue;
                    var s = span.Text;
                    for (int i = 0; i < s.Length; i++)
                    {
                        int cp;
                        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
                        else cp = s[i];
                        if (cp < 0x10000 && char.IsControl((char)cp)) continue;
                        set.Add(cp);
                    }
                }
            }
        return set.ToArray();
    }

    private void Report(string key, string message)
    {
        if (_reported.Add(key)) Logger.LogWarning(message);
    }

    private static LocalizationData Load()
    {
        if (!World.HasCurrent) throw new InvalidOperationException("Localization is loaded from the running world's resources; no world is running.");
        var assets = World.Current.Assets;
        var data = assets.LoadJson<LocalizationData>(LocalizationData.ASSET_NAME);
        if (data == null)
        {
            PlatformLog.Error($"{assets.PathOf(LocalizationData.ASSET_NAME)} not found: texts show their keys.");
            return new LocalizationData { Languages = [SystemLanguage.English] };
        }
        data.Terms ??= new List<TermData>();
        data.Languages ??= new List<SystemLanguage>();
        foreach (var term in data.Terms)
        {
            term.Key ??= "";
            term.Translations ??= new List<TranslationData>();
        }
        return data;
    }

    /// <summary>Drops the loaded data (tests); the given data is used instead of the asset from then on.</summary>
    internal static void Reset(LocalizationData? data = null)
    {
        var slot = _slot.Value;
        slot.Terms = null;
        slot.Data = data;
    }
}
