using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quelmora.Platform.Storage;

namespace Quelmora.Platform.Core;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

public enum SystemLanguage
{
    Unknown,
    English,
    Russian,
    German,
    French,
    Spanish,
    Italian,
    Portuguese,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    Korean,
    Turkish,
    Ukrainian,
    Polish,
    Dutch,
    Arabic,
    Swedish,
    Czech,
    Finnish,
    Danish,
    Norwegian,
    Greek,
    Hungarian,
    Indonesian,
    Thai,
    Vietnamese,
    Hebrew,
    Romanian,
    Belarusian,
}

/// <summary>How long the screen may stay idle before the OS dims it.</summary>
public enum SleepTimeout
{
    SystemSetting = -2,
    NeverSleep = -1,
}

/// <summary>The application: platform, folders, version, quit, browser, device facts. Main thread.</summary>
public sealed class AppInfo
{
    private readonly Engine engine;

    internal AppInfo(Engine engine, EngineOptions options)
    {
        this.engine = engine;
        Platform = options.Platform ?? DetectPlatform();
        Version = options.Version;
        ContentPath = options.ContentFolder ?? AppContext.BaseDirectory;
        StreamingAssetsPath = Path.Combine(ContentPath, "StreamingAssets");
        HasOwnDataFolder = options.DataFolder is not null;
        PersistentDataPath = PrepareDataFolder(options.DataFolder ?? DefaultDataFolder(Platform), options.FallbackDataRoot ?? Path.GetTempPath());
        SystemLanguage = LanguageOf(CultureInfo.CurrentUICulture);
        DeviceModel = $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}".Trim();
        UrlOpener = OpenWithSystem;
    }

    public RuntimePlatform Platform { get; }

    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public bool IsDesktopPlatform => !IsMobilePlatform;

    public string Version { get; }

    /// <summary>The app's own folder (read-only at run time).</summary>
    public string ContentPath { get; }

    /// <summary>The packed read-only assets.</summary>
    public string StreamingAssetsPath { get; }

    /// <summary>The per-user writable data folder (preferences, logs, recordings, caches).</summary>
    public string PersistentDataPath { get; private set; }

    /// <summary>True when the host named the data folder (an isolated run): nothing is written outside it unless the user chooses so.</summary>
    public bool HasOwnDataFolder { get; }

    /// <summary>True when the data folder could be created and written.</summary>
    public bool IsDataFolderWritable { get; private set; }

    public bool QuitRequested { get; private set; }

    public bool RunInBackground { get; set; } = true;

    public SleepTimeout SleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public SystemLanguage SystemLanguage { get; set; }

    public string DeviceModel { get; set; }

    /// <summary>Opens an address in the system browser; the host or a test may replace it. Returns false when it failed.</summary>
    public Func<string, bool> UrlOpener { get; set; }

    /// <summary>
    /// The absolute path of the program that hands an address or a folder to the user's choice of application
    /// (xdg-open, open, explorer), or null when there is none; the host or a test may replace it.
    /// </summary>
    public Func<string?> OpenerProgram { get; set; } = SystemPrograms.UrlOpener;

    /// <summary>Asks the host to end the app after this frame.</summary>
    public void Quit()
    {
        engine.Log.Info("Application quit requested");
        QuitRequested = true;
    }

    /// <summary>Opens an http or https address in the system browser; any other address is refused and logged.</summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            engine.Log.Warning($"Refused to open '{url}': only http and https addresses are opened");
            return false;
        }

        try
        {
            return UrlOpener(uri.AbsoluteUri);
        }
        catch (Exception ex)
        {
            engine.Log.Exception(ex, $"opening {uri.AbsoluteUri}");
            return false;
        }
    }

    /// <summary>
    /// Shows a folder in the system's file manager. Only the absolute path of an existing folder is opened. It goes to
    /// the opener as one argument, without a shell, and in its full form: that starts with "/" on Unix and with a drive
    /// or "\\" on Windows, never with "-", so the opener cannot take it for an option. False (and logged) when it was
    /// refused or the opener could not be started.
    /// </summary>
    public bool OpenFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || folder.Contains('\0', StringComparison.Ordinal) || !Path.IsPathFullyQualified(folder))
        {
            engine.Log.Warning($"Refused to open the folder '{folder}': only absolute paths are opened");
            return false;
        }

        folder = Path.GetFullPath(folder);
        if (!Directory.Exists(folder))
        {
            engine.Log.Warning($"The folder '{folder}' cannot be opened: it does not exist");
            return false;
        }

        try
        {
            if (StartOpener(folder))
            {
                return true;
            }

            engine.Log.Warning($"The folder '{folder}' cannot be opened: no program to open it with was found");
            return false;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            engine.Log.Exception(ex, $"opening the folder {folder}");
            return false;
        }
    }

    public static SystemLanguage LanguageOf(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "en" => SystemLanguage.English,
        "ru" => SystemLanguage.Russian,
        "de" => SystemLanguage.German,
        "fr" => SystemLanguage.French,
        "es" => SystemLanguage.Spanish,
        "it" => SystemLanguage.Italian,
        "pt" => SystemLanguage.Portuguese,
        "zh" => culture.Name.Contains("Hant", StringComparison.Ordinal) || culture.Name is "zh-TW" or "zh-HK" or "zh-MO"
            ? SystemLanguage.ChineseTraditional
            : SystemLanguage.ChineseSimplified,
        "ja" => SystemLanguage.Japanese,
        "ko" => SystemLanguage.Korean,
        "tr" => SystemLanguage.Turkish,
        "uk" => SystemLanguage.Ukrainian,
        "pl" => SystemLanguage.Polish,
        "nl" => SystemLanguage.Dutch,
        "ar" => SystemLanguage.Arabic,
        "sv" => SystemLanguage.Swedish,
        "cs" => SystemLanguage.Czech,
        "fi" => SystemLanguage.Finnish,
        "da" => SystemLanguage.Danish,
        "nb" or "nn" or "no" => SystemLanguage.Norwegian,
        "el" => SystemLanguage.Greek,
        "hu" => SystemLanguage.Hungarian,
        "id" => SystemLanguage.Indonesian,
        "th" => SystemLanguage.Thai,
        "vi" => SystemLanguage.Vietnamese,
        "he" => SystemLanguage.Hebrew,
        "ro" => SystemLanguage.Romanian,
        "be" => SystemLanguage.Belarusian,
        _ => SystemLanguage.English,
    };

    public static string DefaultDataFolder(RuntimePlatform platform)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        switch (platform)
        {
            case RuntimePlatform.WindowsPlayer:
                return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quelmora");
            case RuntimePlatform.OSXPlayer:
                return Path.Combine(home, "Library", "Application Support", "Quelmora");
            default:
                string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "Quelmora");
        }
    }

    private static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : RuntimePlatform.LinuxPlayer;

    private string PrepareDataFolder(string folder, string fallbackRoot)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            IsDataFolderWritable = true;
            return folder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            string fallback = Path.Combine(fallbackRoot, "Quelmora-" + Environment.UserName);
            if (PrivateFallback(fallback) is { } refused)
            {
                // The folder that cannot be written stays the data folder: saves fail and are logged, nothing leaks.
                engine.Log.Error($"Data folder '{folder}' cannot be written ({ex.Message}), and the fallback '{fallback}' is refused: {refused}; settings will not be kept");
                return folder;
            }

            engine.Log.Error($"Data folder '{folder}' cannot be written ({ex.Message}); using '{fallback}' for this run");
            IsDataFolderWritable = true;
            return fallback;
        }
    }

    /// <summary>
    /// Makes (or checks) the fallback data folder in a shared place such as /tmp: it must be a real folder, not a
    /// link, owned by this user and closed to everyone else (0700), or someone else could read or plant the user's
    /// settings and recordings. Null when it is fit; else why not.
    /// </summary>
    private static string? PrivateFallback(string fallback)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(fallback); // the temporary folder is the user's own there
                return null;
            }

            if (FileNode.Inspect(fallback, followLinks: false).Kind == FileNodeKind.Missing)
            {
                Directory.CreateDirectory(fallback, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "it cannot be made (" + ex.Message + ")";
        }

        // Checked after making it too: someone may have made it first.
        var node = FileNode.Inspect(fallback, followLinks: false);
        if (node.Kind != FileNodeKind.Directory)
        {
            return "it is " + node.Describe() + ", not a folder";
        }

        if (node.Owner != FileNode.CurrentUser)
        {
            return $"it belongs to user {node.Owner}";
        }

        const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        if ((node.Mode & Others) != 0)
        {
            return $"others may use it (mode {Convert.ToString((int)node.Mode, 8)}, 700 is needed)";
        }

        return null;
    }

    private bool OpenWithSystem(string url) => StartOpener(url);

    /// <summary>Starts the opener with <paramref name="target"/> as its one argument, never through a shell; false when there is no opener.</summary>
    private bool StartOpener(string target)
    {
        if (OpenerProgram() is not { } opener || !Path.IsPathFullyQualified(opener))
        {
            return false;
        }

        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(target);
        using var process = Process.Start(start);
        return process is not null;
    }
}

/// <summary>The window's drawable size in pixels and the OS content scale.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1600;

    public int Height { get; private set; } = 900;

    /// <summary>The OS content scale (2 on a typical high-DPI screen).</summary>
    public float Scale { get; private set; } = 1f;

    public float Dpi => 96f * Scale;

    /// <summary>The window's size in the OS's logical pixels (drawable pixels over the content scale).</summary>
    public int LogicalWidth => Math.Max(1, (int)MathF.Round(Width / Scale));

    public int LogicalHeight => Math.Max(1, (int)MathF.Round(Height / Scale));

    public void SetSize(int width, int height, float scale = 1f)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Scale = scale > 0 ? scale : 1f;
    }
}
