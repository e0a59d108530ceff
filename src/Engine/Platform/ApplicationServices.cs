using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What the game asks of the operating system and the application around it.</summary>
public interface IApplicationServices
{
    /// <summary>The application's version, e.g. "0.1.0".</summary>
    string Version { get; }
    /// <summary>BCP-47 tag of the user's language ("zh-CN", "en-US"); empty when the system names none.</summary>
    string SystemLanguageTag { get; }
    SystemLanguage SystemLanguage { get; }
    /// <summary>True when some network interface other than loopback is up.</summary>
    bool IsNetworkReachable { get; }
    /// <summary>Opens an absolute http or https link in the user's browser; anything else is refused with a warning.</summary>
    bool OpenUrl(string url);
    void Log(LogLevel level, string message);
    /// <summary>Asks the host to close the application after the current frame.</summary>
    void Quit();
    bool IsQuitRequested { get; }
    /// <summary>"Linux", "macOS", "Windows", ...</summary>
    string Platform { get; }
}

/// <summary>
/// Languages by the numbers the game's localization data stores (alphabetical, as that data expects:
/// Chinese 6, English 10, ChineseSimplified 40, ChineseTraditional 41).
/// </summary>
public enum SystemLanguage
{
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
    Hindi = 43,
}

/// <summary>The desktop's application services; every query can be overridden for tests.</summary>
public sealed class ApplicationServices : IApplicationServices
{
    private string? _version;
    private string? _languageTag;

    /// <summary>Entry assembly's informational version (without a "+build" suffix) unless set.</summary>
    public string Version
    {
        get => _version ??= DetectVersion(Assembly.GetEntryAssembly());
        set => _version = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>From LC_ALL, LC_MESSAGES, LANG (in that order), else the UI culture; settable.</summary>
    public string SystemLanguageTag
    {
        get => _languageTag ??= DetectLanguageTag(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);
        set => _languageTag = NormalizeLanguageTag(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public SystemLanguage SystemLanguage => MapLanguage(SystemLanguageTag);

    /// <summary>When set, <see cref="IsNetworkReachable"/> reports this instead of asking the system.</summary>
    public bool? NetworkReachableOverride { get; set; }

    public bool IsNetworkReachable => NetworkReachableOverride ?? CachedNetwork();

    // Listing the interfaces costs a system call and some garbage; a headless run asks many times a real
    // second, and the answer does not change that fast.
    private static readonly TimeSpan NetworkRecheck = TimeSpan.FromSeconds(1);
    private long _networkCheckedAt;
    private bool _network;

    private bool CachedNetwork()
    {
        long now = Stopwatch.GetTimestamp();
        if (_networkCheckedAt == 0 || Stopwatch.GetElapsedTime(_networkCheckedAt, now) >= NetworkRecheck)
        {
            _network = DetectNetwork();
            _networkCheckedAt = now;
        }
        return _network;
    }

    /// <summary>
    /// Starts the browser process for a checked link; replace to capture the launch. Returns whether it started.
    /// </summary>
    public Func<ProcessStartInfo, bool> Launcher { get; set; } = StartProcess;

    public string Platform { get; set; } = DetectPlatform();

    public bool IsQuitRequested { get; private set; }
    /// <summary>Raised once, on the first quit request.</summary>
    public event Action? QuitRequested;

    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    public void Log(LogLevel level, string message) => PlatformLog.Write(level, message ?? "");

    public bool OpenUrl(string url)
    {
        if (!TryParseWebUrl(url, out var uri, out var reason))
        {
            PlatformLog.Warning($"Refusing to open link '{Printable(url)}': {reason}.");
            return false;
        }
        var psi = CreateBrowserStartInfo(uri, Platform);
        if (psi == null)
        {
            PlatformLog.Warning($"Cannot open links on {Platform}.");
            return false;
        }
        try
        {
            if (Launcher(psi)) return true;
            PlatformLog.Warning($"Could not open link '{uri.AbsoluteUri}' with {psi.FileName}.");
        }
        catch (Exception e)
        {
            PlatformLog.Warning($"Could not open link '{uri.AbsoluteUri}' with {psi.FileName}: {e.Message}");
        }
        return false;
    }

    // ---- links -------------------------------------------------------------------------------
    /// <summary>Accepts only absolute http/https links with a host and no white space or control characters.</summary>
    public static bool TryParseWebUrl(string? url, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url)) { reason = "the link is empty"; return false; }
        foreach (var ch in url)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) { reason = "the link contains white space or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) { reason = "it is not an absolute link"; return false; }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) { reason = $"scheme '{parsed.Scheme}' is not http or https"; return false; }
        if (string.IsNullOrEmpty(parsed.Host)) { reason = "the link has no host"; return false; }
        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>The browser launch for a checked link: no shell, the link as one argument.</summary>
    public static ProcessStartInfo? CreateBrowserStartInfo(Uri uri, string platform)
    {
        var program = platform switch
        {
            "Linux" or "FreeBSD" => "xdg-open",
            "macOS" => "open",
            "Windows" => "explorer.exe",
            _ => null,
        };
        if (program == null) return null;
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }

    private static string Printable(string? s)
    {
        if (s == null) return "";
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 200 ? t[..200] + "…" : t;
    }

    // ---- detection ---------------------------------------------------------------------------
    public static string DetectVersion(Assembly? assembly)
    {
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    /// <summary>The POSIX locale variables win over the runtime's culture; "C" and "POSIX" name no language.</summary>
    public static string DetectLanguageTag(Func<string, string?> environment, CultureInfo uiCulture)
    {
        if (!OperatingSystem.IsWindows())
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = environment(name);
                if (!string.IsNullOrEmpty(value)) return NormalizeLanguageTag(value);
            }
        }
        return NormalizeLanguageTag(uiCulture.Name);
    }

    /// <summary>
    /// "zh_CN.UTF-8" → "zh-CN", "zh-hans" → "zh-Hans", "C" / "POSIX" / "" → "".
    /// </summary>
    public static string NormalizeLanguageTag(string locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0 || s is "C" or "POSIX") return "";
        var parts = s.Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || !parts[0].All(char.IsAsciiLetter) || parts[0].Length is < 2 or > 3) return "";
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            parts[i] = i == 0 ? p.ToLowerInvariant()
                : p.Length == 4 && p.All(char.IsAsciiLetter) ? char.ToUpperInvariant(p[0]) + p[1..].ToLowerInvariant()
                : p.Length == 2 && p.All(char.IsAsciiLetter) ? p.ToUpperInvariant()
                : p;
        }
        return string.Join('-', parts);
    }

    private static readonly Dictionary<string, SystemLanguage> Languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sh"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese, ["hi"] = SystemLanguage.Hindi,
    };

    /// <summary>Maps a language tag or locale name to the game's language; Chinese splits by script, then region.</summary>
    public static SystemLanguage MapLanguage(string? tagOrLocale)
    {
        var tag = NormalizeLanguageTag(tagOrLocale ?? "");
        if (tag.Length == 0) return SystemLanguage.Unknown;
        var parts = tag.Split('-');
        if (parts[0] == "zh")
        {
            foreach (var p in parts.Skip(1))
            {
                switch (p)
                {
                    case "Hans": return SystemLanguage.ChineseSimplified;
                    case "Hant": return SystemLanguage.ChineseTraditional;
                }
            }
            foreach (var p in parts.Skip(1))
            {
                switch (p)
                {
                    case "CN" or "SG" or "MY": return SystemLanguage.ChineseSimplified;
                    case "TW" or "HK" or "MO": return SystemLanguage.ChineseTraditional;
                }
            }
            return SystemLanguage.Chinese;
        }
        return Languages.GetValueOrDefault(parts[0], SystemLanguage.Unknown);
    }

    private static bool DetectNetwork()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                if (ni.OperationalStatus == OperationalStatus.Up && ni.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return true;
        }
        catch (NetworkInformationException) { }
        catch (PlatformNotSupportedException) { }
        return false;
    }

    private static string DetectPlatform()
    {
        if (OperatingSystem.IsLinux()) return "Linux";
        if (OperatingSystem.IsMacOS()) return "macOS";
        if (OperatingSystem.IsWindows()) return "Windows";
        if (OperatingSystem.IsFreeBSD()) return "FreeBSD";
        return RuntimeInformation.OSDescription;
    }
}
