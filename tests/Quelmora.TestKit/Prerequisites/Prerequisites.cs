using System.Runtime.InteropServices;
using Quelmora.Platform.UI.Text;

namespace Quelmora.TestKit;

/// <summary>Something outside the .NET SDK that a test needs from the machine.</summary>
public enum Need
{
    /// <summary>An X display: the one set in DISPLAY, or Xvfb and xvfb-run to make one.</summary>
    Display,

    /// <summary>The General MIDI SoundFont that Debian ships as timgm6mb-soundfont.</summary>
    SoundFont,

    /// <summary>A system font with Chinese, Japanese and Korean glyphs.</summary>
    CjkFont,

    /// <summary>What the scripted crash runs drive the real window with: python3, Xvfb and the X test extension library.</summary>
    XTestScript,

    /// <summary>xdotool, which types and clicks into a test window through the X server.</summary>
    XDoTool,
}

/// <summary>
/// The one place that decides whether the machine has what a test needs. A test marked with
/// <see cref="NeedsFactAttribute"/> or <see cref="NeedsTheoryAttribute"/> is skipped with a reason that names the
/// package to install; with QUELMORA_CI=1 (the CI script installs everything) a missing prerequisite fails instead.
/// </summary>
public static class Prerequisites
{
    public const string SoundFontFile = "/usr/share/sounds/sf2/TimGM6mb.sf2";

    private static readonly Lazy<string?> DisplayMissing = new(() => CheckDisplay(Environment.GetEnvironmentVariable, File.Exists));
    private static readonly Lazy<string?> SoundFontMissing = new(() => CheckSoundFont(File.Exists));
    private static readonly Lazy<string?> CjkMissing = new(() => FontLibrary.CjkFace() is null
        ? "needs a CJK font: install fonts-noto-cjk (apt-get install fonts-noto-cjk)"
        : null);

    private static readonly Lazy<string?> XTestScriptMissing = new(() =>
        OperatingSystem.IsLinux() && OnPath("python3") && OnPath("Xvfb") && NativeLibrary.TryLoad("libXtst.so.6", out nint xtst) && NativeLibrary.TryLoad("libX11.so.6", out _) && xtst != 0
            ? null
            : "needs python3, Xvfb and the X test extension: install python3 xvfb libxtst6 (apt-get install python3 xvfb libxtst6)");

    private static bool OnPath(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Any(dir => Path.IsPathFullyQualified(dir) && File.Exists(Path.Combine(dir, name)));

    private static readonly Lazy<string?> XDoToolMissing = new(() => OnPath("xdotool")
        ? null
        : "needs xdotool: install it (apt-get install xdotool)");

    /// <summary>True when a missing prerequisite must fail the test rather than skip it.</summary>
    public static bool Strict => Environment.GetEnvironmentVariable("QUELMORA_CI") == "1";

    /// <summary>Why the first of the needs is not met on this machine, with what to install; null when all are met.</summary>
    public static string? FirstMissing(IEnumerable<Need> needs)
    {
        foreach (Need need in needs)
        {
            string? why = need switch
            {
                Need.Display => DisplayMissing.Value,
                Need.SoundFont => SoundFontMissing.Value,
                Need.CjkFont => CjkMissing.Value,
                Need.XTestScript => XTestScriptMissing.Value,
                Need.XDoTool => XDoToolMissing.Value,
                _ => throw new ArgumentOutOfRangeException(nameof(needs), need, "unknown prerequisite"),
            };
            if (why is not null)
            {
                return why;
            }
        }

        return null;
    }

    /// <summary>A display is there when DISPLAY is set, or when Xvfb and xvfb-run on the PATH can make one (Linux).</summary>
    internal static string? CheckDisplay(Func<string, string?> environment, Func<string, bool> fileExists)
    {
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !OperatingSystem.IsLinux())
        {
            return null;
        }

        bool found(string name) => (environment("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => Path.IsPathFullyQualified(dir) && fileExists(Path.Combine(dir, name)));
        return found("Xvfb") && found("xvfb-run") && found("xauth")
            ? null
            : "needs a display: run inside a desktop session or install Xvfb (apt-get install xvfb xauth)";
    }

    internal static string? CheckSoundFont(Func<string, bool> fileExists) => fileExists(SoundFontFile)
        ? null
        : $"needs the SoundFont {SoundFontFile}: install timgm6mb-soundfont (apt-get install timgm6mb-soundfont)";
}
