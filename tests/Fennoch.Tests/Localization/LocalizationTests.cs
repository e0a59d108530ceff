/*
 * These tests cover term lookup, the choice of language, the labels that show terms, and the fonts
 * that must draw them. Some use the shipped terms and so check the content itself; others swap in
 * the small Sample set through LocalizationManager.Reset, which must happen after the UiScope is
 * opened and before the first lookup. The last tests go from texts to codepoints and compare these
 * with the character maps that TrueTypeCmap reads from the shipped font files.
 */
using Fennoch.Tests.Framework;
using System.Reflection;
using Engine;
using Engine.UI;
using Fennoch.Tests.UI;
using Velm.Localization;

namespace Fennoch.Tests.Localization;

public class LocalizationTests
{
    /// <summary>
    /// The fonts are read from the test output folder, so they have to be copied there by the
    /// build.
    /// </summary>
    private static string FontPath(string file) => Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts", file);

    /// <summary>
    /// Each term serves a case: Play has both languages, OnlyEnglish has a gap in Chinese, and
    /// Padded has outer white space that a label must trim.
    /// </summary>
    private static LocalizationData Sample() => new()
    {
        Languages = [SystemLanguage.English, SystemLanguage.Chinese],
        Terms =
        {
            Term("Play", ("PLAY", SystemLanguage.English), ("开始", SystemLanguage.Chinese)),
            Term("OnlyEnglish", ("English only", SystemLanguage.English)),
            Term("Padded", ("  Hello  ", SystemLanguage.English), ("\t你好 ", SystemLanguage.Chinese)),
        },
    };

    private static TermData Term(string key, params (string Text, SystemLanguage Language)[] translations) => new()
    {
        Key = key,
        Translations = translations.Select(t => new TranslationData { Language = t.Language, Content = t.Text }).ToList(),
    };

    private static IEnumerable<string> ShippedTexts(LocalizationData data) =>
        data.Terms.SelectMany(t => t.Translations).Select(t => t.Content);

    [Fact]
    public void Every_key_the_code_names_is_shipped_in_every_language()
    {
        using var scope = new UiScope();
        var data = LocalizationManager.Terms.GetData();
        // Reflection picks up new keys without a change here. The cast requires each public static
        // field of LocalizationKeys to hold a string.
        var keys = typeof(LocalizationKeys).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (string)f.GetValue(null)!).ToList();
        // The terms the game's code looks up by name.
        keys.AddRange(["Level", "Free", "EnoughCurrencyMessage", "Random Unlock", "No Videos", "No Internet connection",
            "Rate Title", "Rate Submit", "Rate Later", "Rate Thanks"]);

        // Sorted by enum value, so the order of the languages in the data does not matter.
        Assert.Equal([SystemLanguage.Chinese, SystemLanguage.English], data.Languages.Order());
        Assert.Equal(SystemLanguage.English, data.CurrentLanguage);
        // The null-conditional chain turns a missing term, a missing translation and a blank text
        // into one case. The result names each gap as key and language, which the failing assert
        // prints.
        var missing = (from key in keys.Distinct()
                       from language in data.Languages
                       let text = data.FindTerm(key)?.Find(language)?.Content
                       where string.IsNullOrWhiteSpace(text)
                       select $"{key} ({language})").ToList();
        Assert.Empty(missing);
        // A repeated key would leave one of its terms out of reach of a lookup by key.
        var twice = data.Terms.GroupBy(t => t.Key).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(twice);
    }

    [Fact]
    public void Lookups_use_the_current_language_and_fall_back_for_gaps()
    {
        using var scope = new UiScope();
        LocalizationManager.Reset(Sample());
        var terms = LocalizationManager.Terms;

        Assert.Equal("PLAY", terms["Play"]);
        terms.CurrentLanguage = SystemLanguage.Chinese;
        Assert.Equal("开始", terms["Play"]);
        // A gap falls back to the English text, while an unknown key comes back as itself.
        Assert.Equal("English only", terms["OnlyEnglish"]);
        Assert.Equal("Nope", terms["Nope"]);
        Assert.Equal("Nope", terms["Nope"]);
        // Keys match exactly, case included.
        Assert.Equal("play", terms["play"]);

        var warnings = scope.Lines(LogLevel.Warning);
        // Six lookups give three warnings: one for the OnlyEnglish gap, one for Nope although it
        // is asked for twice, and one for the lower-case play.
        Assert.Equal(3, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("'OnlyEnglish' has no Chinese text"));
        Assert.Contains(warnings, w => w.Contains("no term 'Nope'"));
    }

    /// <summary>
    /// Both Chinese variants map to plain Chinese, and a language without texts maps to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, SystemLanguage.English)]
    [InlineData(SystemLanguage.Chinese, SystemLanguage.Chinese)]
    [InlineData(SystemLanguage.ChineseSimplified, SystemLanguage.Chinese)]
    [InlineData(SystemLanguage.ChineseTraditional, SystemLanguage.Chinese)]
    [InlineData(SystemLanguage.French, SystemLanguage.English)]
    [InlineData(SystemLanguage.Unknown, SystemLanguage.English)]
    public void Setting_the_language_maps_it_to_a_supported_one(SystemLanguage set, SystemLanguage expected)
    {
        using var scope = new UiScope();
        var terms = LocalizationManager.Terms;

        terms.CurrentLanguage = set;

        Assert.Equal(expected, terms.CurrentLanguage);
        // The setter stores the mapped language in the data too, not the one that was passed in.
        Assert.Equal(expected, terms.GetData().CurrentLanguage);
    }

    /// <summary>
    /// Calls Resolve directly with a list that lacks Chinese, a case the shipped data cannot
    /// produce.
    /// </summary>
    [Fact]
    public void Chinese_falls_to_english_when_the_data_does_not_support_it()
    {
        Assert.Equal(SystemLanguage.English, LocalizationManager.Resolve(SystemLanguage.ChineseSimplified, [SystemLanguage.English]));
    }

    /// <summary>
    /// The tag passes through two steps: ApplicationServices turns it into a SystemLanguage, and
    /// the setter maps that to a supported one. Both the hyphen form and the underscore form with
    /// an encoding suffix must work.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "关卡")]
    [InlineData("zh_TW.UTF-8", "关卡")]
    [InlineData("en-US", "Level")]
    [InlineData("de-DE", "Level")]
    public void The_device_language_picks_the_texts(string tag, string level)
    {
        using var scope = new UiScope();
        var app = new ApplicationServices { SystemLanguageTag = tag };

        LocalizationManager.Terms.CurrentLanguage = app.SystemLanguage;

        Assert.Equal(level, LocalizationManager.Terms[LocalizationKeys.Level]);
    }

    /// <summary>
    /// A label treats an unknown key differently from a direct lookup: it shows an empty text,
    /// where the indexer returns the key.
    /// </summary>
    [Theory]
    [InlineData("Padded", SystemLanguage.English, "Hello")]
    [InlineData("Padded", SystemLanguage.Chinese, "你好")]
    [InlineData("Missing", SystemLanguage.English, "")]
    [InlineData("OnlyEnglish", SystemLanguage.Chinese, "English only")]
    public void A_label_shows_its_term_trimmed_and_a_missing_term_as_nothing(string key, SystemLanguage language, string shown)
    {
        using var scope = new UiScope();
        LocalizationManager.Reset(Sample());
        LocalizationManager.Terms.CurrentLanguage = language;
        var canvas = UiObject.CreateCanvas("Canvas");
        Text label;
        // Deferring lets the key be set before the new components start, so the label is checked
        // only after the block has ended. The authored text is there to prove that it gets
        // replaced.
        using (scope.World.Defer())
        {
            var obj = UiObject.CreateStretched("Label", canvas.Transform);
            label = obj.AddComponent<Text>();
            label.Value = "authored";
            obj.AddComponent<TextLocalization>().SelectedKey = key;
        }

        Assert.Equal(shown, label.Value);
    }

    [Fact]
    public void A_label_without_a_key_keeps_its_text()
    {
        using var scope = new UiScope();
        var obj = UiObject.CreateStretched("Label", UiObject.CreateCanvas("Canvas").Transform);
        var label = obj.AddComponent<Text>();
        label.Value = "authored";

        // Added without Defer and without a key, so starting the component must leave the authored
        // text alone.
        var localization = obj.AddComponent<TextLocalization>();
        Assert.Equal("authored", label.Value);

        // Text writes through to the Text component on the same object, even with no key selected.
        localization.Text = "set";
        Assert.Equal("set", label.Value);
    }

    [Fact]
    public void Terms_can_be_found_tested_and_removed()
    {
        // Works on the data object alone, so no scope is needed. The match is exact here too, and
        // a second removal of the same key returns false.
        var data = Sample();

        Assert.Same(data.Terms[0], data.FindTerm("Play"));
        Assert.Null(data.FindTerm("play"));
        Assert.True(data.ContainsKey("OnlyEnglish"));
        Assert.True(data.Remove("OnlyEnglish"));
        Assert.False(data.ContainsKey("OnlyEnglish"));
        Assert.False(data.Remove("OnlyEnglish"));
    }

    /// <summary>
    /// Tags, the line break and the sprite draw no characters and drop out, but the {0} placeholder
    /// stays as three characters.
    /// </summary>
    [Fact]
    public void The_codepoints_are_those_the_texts_draw()
    {
        var data = new LocalizationData
        {
            Terms =
            {
                Term("A", ("<color=#FF0000>红</color>字<br>\n{0}<sprite index=0>", SystemLanguage.Chinese)),
                Term("B", ("<b>ab</b>", SystemLanguage.English), ("a😀", SystemLanguage.Chinese)),
            },
        };

        var cps = LocalizationManager.GetCodepoints(data);

        // The result is ascending and holds each codepoint once, although a occurs in two texts.
        // The emoji is two chars in C# but must count as the single codepoint 0x1F600, so it is
        // appended as a number.
        Assert.Equal(new[] { '0', 'a', 'b', '{', '}', '字', '红' }.Select(c => (int)c).Append(0x1F600).Order(), cps);
    }

    /// <summary>
    /// Fails when a new translation uses a character that neither shipped font has, which would
    /// otherwise show up only on screen.
    /// </summary>
    [Fact]
    public void The_shipped_fonts_hold_every_codepoint_of_every_shipped_text()
    {
        using var scope = new UiScope();
        var data = LocalizationManager.Terms.GetData();
        var cps = LocalizationManager.GetCodepoints();

        // Nothing a text draws is left out of the list.
        var drawn = ShippedTexts(data).SelectMany(t => RichText.Parse(t)).Where(s => !s.IsIcon && !s.IsLineBreak)
            .SelectMany(s => s.Text.EnumerateRunes()).Where(r => !System.Text.Rune.IsControl(r)).Select(r => r.Value).ToHashSet();
        // The first argument is the larger set: each drawn codepoint must be in the list, while
        // the list may hold more.
        Assert.Subset(cps.ToHashSet(), drawn);
        // Guards against an empty list, with which the coverage check below would pass without
        // testing anything.
        Assert.Contains((int)'关', cps);

        // Latin text draws with DejaVu; CJK with the fallback face.
        var latin = TrueTypeCmap.Read(FontPath("DejaVuSans-Bold.ttf"));
        var cjk = TrueTypeCmap.Read(FontPath("DroidSansFallbackFull.ttf"));
        // One of the two faces is enough for a codepoint. What is left is printed as number and
        // character, so the missing glyph can be found.
        var uncovered = cps.Where(c => !latin.Contains(c) && !cjk.Contains(c)).Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'");
        Assert.Empty(uncovered);
        Assert.True(File.Exists(FontPath("LICENSE-DroidSansFallback.txt")));
    }
}
