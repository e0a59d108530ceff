/*
 * Checks the services an application gets from its platform: opening links, language, version,
 * network state, quitting and logging. Settable members and arguments such as Launcher, Platform
 * and the environment lookup stand in for the system, so no link test starts a program and no
 * language test depends on the machine's locale. Tests that expect a refusal or a failed launch
 * check both the false result and the warning caught by LogCapture.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Engine;

namespace Engine.Tests.Platform;

public class OpenUrlTests
{
    /// <summary>
    /// The launcher records each start request and reports success, so an empty list proves that
    /// nothing would have been started.
    /// </summary>
    private static (ApplicationServices App, List<ProcessStartInfo> Launched) Make(string platform = "Linux")
    {
        var launched = new List<ProcessStartInfo>();
        var app = new ApplicationServices { Platform = platform, Launcher = psi => { launched.Add(psi); return true; } };
        return (app, launched);
    }

    /// <summary>
    /// The rows cover other schemes, links without a scheme or host, and web links spoilt by spaces
    /// or a line break.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:a@b.c")]
    [InlineData("/relative/path")]
    [InlineData("example.com")]
    [InlineData("http://x; rm -rf ~")]
    [InlineData("https://example.com/a b")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("http://")]
    [InlineData("")]
    public void Anything_but_an_absolute_web_link_is_refused_with_a_warning(string url)
    {
        var (app, launched) = Make();
        var marker = "Refusing to open link";
        using var log = new LogCapture(marker);
        Assert.False(app.OpenUrl(url));
        Assert.Empty(launched);
        // The warning must quote the link with control characters turned into question marks,
        // which keeps it on one line: the row with a line break ends in /?--new-window.
        Assert.Contains(log.Warnings, w => w.Contains(Printable(url)));
    }

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    [Theory]
    [InlineData("Linux", "xdg-open")]
    [InlineData("macOS", "open")]
    [InlineData("Windows", "explorer.exe")]
    public void A_web_link_goes_to_the_platform_opener_as_one_argument_without_a_shell(string platform, string program)
    {
        var (app, launched) = Make(platform);
        Assert.True(app.OpenUrl("https://example.com/store?id=fennoch&ref=rate-us#top"));
        var psi = Assert.Single(launched);
        Assert.Equal(program, psi.FileName);
        Assert.False(psi.UseShellExecute);
        // The link holds an ampersand and a hash, which a shell could treat specially, so it has
        // to arrive whole as one list entry.
        Assert.Equal(new[] { "https://example.com/store?id=fennoch&ref=rate-us#top" }, psi.ArgumentList);
        // Process.Start refuses a ProcessStartInfo that fills both Arguments and ArgumentList, so
        // this one must stay empty.
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void A_launch_that_fails_is_reported_and_returns_false()
    {
        // Process.Start throws this exception type when the program cannot be found; OpenUrl must
        // turn it into a warning and a false result.
        var app = new ApplicationServices { Platform = "Linux", Launcher = _ => throw new System.ComponentModel.Win32Exception("no such file") };
        using var log = new LogCapture("https://example.com/fail-case");
        Assert.False(app.OpenUrl("https://example.com/fail-case"));
        Assert.Contains(log.Warnings, w => w.Contains("no such file"));
    }
}

public class SystemLanguageTests
{
    /// <summary>
    /// Normalizing cuts off the encoding and modifier, turns underscores into hyphens and sets the
    /// case part by part: zh-hans-hk becomes zh-Hans-HK and en_GB.utf8@euro becomes en-GB. C and
    /// POSIX name no language and give an empty tag, while xx-YY keeps its tag though no language
    /// matches. Plain zh stays the general Chinese, as neither script nor region decides.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN.UTF-8", "zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", "zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-hans-hk", "zh-Hans-HK", SystemLanguage.ChineseSimplified)]   // the script wins over the region
    [InlineData("zh-TW", "zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", "zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", "zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", "zh", SystemLanguage.Chinese)]
    [InlineData("en-US", "en-US", SystemLanguage.English)]
    [InlineData("en_GB.utf8@euro", "en-GB", SystemLanguage.English)]
    [InlineData("fr", "fr", SystemLanguage.French)]
    [InlineData("de_DE", "de-DE", SystemLanguage.German)]
    [InlineData("pt-BR", "pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", "nb-NO", SystemLanguage.Norwegian)]
    [InlineData("tr_TR", "tr-TR", SystemLanguage.Turkish)]
    [InlineData("ar-EG", "ar-EG", SystemLanguage.Arabic)]
    [InlineData("xx-YY", "xx-YY", SystemLanguage.Unknown)]
    [InlineData("C", "", SystemLanguage.Unknown)]
    [InlineData("C.UTF-8", "", SystemLanguage.Unknown)]
    [InlineData("POSIX", "", SystemLanguage.Unknown)]
    [InlineData("", "", SystemLanguage.Unknown)]
    public void Locale_names_map_to_a_tag_and_a_language(string locale, string tag, SystemLanguage language)
    {
        Assert.Equal(tag, ApplicationServices.NormalizeLanguageTag(locale));
        Assert.Equal(language, ApplicationServices.MapLanguage(locale));
    }

    [Fact]
    public void Stored_language_numbers_match_the_localization_data()
    {
        // The casts pin the numbers themselves, so a renumbered member fails here even though code
        // using the names still compiles.
        Assert.Equal(6, (int)SystemLanguage.Chinese);
        Assert.Equal(10, (int)SystemLanguage.English);
        Assert.Equal(40, (int)SystemLanguage.ChineseSimplified);
        Assert.Equal(41, (int)SystemLanguage.ChineseTraditional);
    }

    /// <summary>
    /// The first variable that is set and not empty wins: in the third row an empty LC_ALL and a
    /// missing LC_MESSAGES are passed over for LANG.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "de_DE", "ja_JP", "fr-FR")]
    [InlineData(null, "de_DE", "ja_JP", "de-DE")]
    [InlineData("", null, "ja_JP", "ja-JP")]
    [InlineData(null, null, null, "ko-KR")]    // nothing set: the runtime's UI culture
    public void Lc_all_then_lc_messages_then_lang_then_the_ui_culture(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        // On Windows the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // Lookup and culture are passed in, so the test needs no change to the process's real
        // environment.
        Assert.Equal(expected, ApplicationServices.DetectLanguageTag(n => env.GetValueOrDefault(n), new CultureInfo("ko-KR")));
    }

    [Fact]
    public void A_set_tag_is_normalized_and_drives_the_language()
    {
        var app = new ApplicationServices { SystemLanguageTag = "zh_TW" };
        Assert.Equal("zh-TW", app.SystemLanguageTag);
        Assert.Equal(SystemLanguage.ChineseTraditional, app.SystemLanguage);
    }
}

public class ApplicationServicesTests
{
    [Fact]
    public void Version_is_the_informational_version_without_build_metadata()
    {
        var asm = typeof(ApplicationServicesTests).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        // Build metadata follows the first plus sign, so 1.2.3+abc gives 1.2.3; without one the
        // whole string stays.
        var expected = info.Split('+')[0];
        Assert.Equal(expected, ApplicationServices.DetectVersion(asm));
        Assert.DoesNotContain("+", ApplicationServices.DetectVersion(asm));
        // With no assembly to ask, the version falls back to 0.0.0.
        Assert.Equal("0.0.0", ApplicationServices.DetectVersion(null));
        Assert.Equal("9.9.9", new ApplicationServices { Version = "9.9.9" }.Version);
    }

    [Fact]
    public void Network_override_wins_over_the_system()
    {
        var app = new ApplicationServices { NetworkReachableOverride = false };
        Assert.False(app.IsNetworkReachable);
        // Both values are tried because one of them matches the machine's real state and would
        // pass even if the override were ignored.
        app.NetworkReachableOverride = true;
        Assert.True(app.IsNetworkReachable);
    }

    [Fact]
    public void Quit_sets_the_flag_and_tells_the_host_once()
    {
        var app = new ApplicationServices();
        int told = 0;
        app.QuitRequested += () => told++;
        Assert.False(app.IsQuitRequested);
        app.Quit();
        // The flag is already set by now, so this second call must not raise the event again.
        app.Quit();
        Assert.True(app.IsQuitRequested);
        Assert.Equal(1, told);
    }

    [Fact]
    public void Log_goes_to_the_platform_log()
    {
        // The Guid makes the text unique, so a line logged by another test cannot be mistaken for
        // this one.
        var marker = "app-log-" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture(marker);
        new ApplicationServices().Log(LogLevel.Error, marker);
        Assert.Equal(new[] { (LogLevel.Error, marker) }, log.Lines);
    }
}
