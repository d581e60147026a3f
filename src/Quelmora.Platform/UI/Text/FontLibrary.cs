using System.Diagnostics;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI.Text;

/// <summary>
/// The app's fonts: the packaged UI family (Open Sans Regular, SemiBold, Bold, copied to "Fonts/" next to the
/// program) with a system CJK face as fallback, found through fontconfig or the usual OS font folders when a text
/// first needs it. Loaded on first use; safe from any thread.
/// </summary>
public static class FontLibrary
{
    private static readonly Dictionary<string, UIFont> Fonts = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock Sync = new();
    private static FontFace? cjk;
    private static bool cjkSearched;

    public const string Regular = "OpenSans-Regular";
    public const string SemiBold = "OpenSans-SemiBold";
    public const string Bold = "OpenSans-Bold";

    /// <summary>
    /// A monospaced face of the system (DejaVu Sans Mono, Noto Sans Mono, Consolas, Menlo, or whatever fontconfig
    /// names for "monospace"); the regular face where the system has none.
    /// </summary>
    public const string Mono = "Monospace";

    /// <summary>Folder searched for the packaged fonts; defaults to "Fonts" next to the program.</summary>
    public static string FontFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Fonts");

    public static UIFont Default => Get(Regular);

    /// <summary>
    /// A font by file name without extension ("OpenSans-Bold"); unknown names give the default font.
    /// Throws when not even the default font can be found, since no text could be drawn.
    /// </summary>
    public static UIFont Get(string name)
    {
        lock (Sync)
            return GetLocked(name);
    }

    private static UIFont GetLocked(string name)
    {
        if (Fonts.TryGetValue(name, out UIFont? f))
            return f;
        if (string.Equals(name, Mono, StringComparison.OrdinalIgnoreCase))
            return Fonts[name] = FindMono() is { } mono ? new UIFont(name, mono, CjkFace) : GetLocked(Regular);
        string path = Path.Combine(FontFolder, name + ".ttf");
        if (!File.Exists(path))
        {
            if (string.Equals(name, Regular, StringComparison.OrdinalIgnoreCase))
                throw new FileNotFoundException($"UI font not found in {FontFolder}", path);
            return Fonts[name] = GetLocked(Regular);
        }
        f = new UIFont(name, FontFace.FromFile(path), CjkFace);
        Fonts[name] = f;
        return f;
    }

    /// <summary>The system's CJK face, or null when the machine has none.</summary>
    public static FontFace? CjkFace()
    {
        lock (Sync)
            return FindCjk();
    }

    private static FontFace? FindCjk()
    {
        if (cjkSearched)
            return cjk;
        cjkSearched = true;
        foreach ((string? path, int index) in CjkCandidates())
        {
            try
            {
                var face = FontFace.FromFile(path, index);
                if (face.HasGlyph(0x4E2D) && face.HasGlyph(0x3042) && face.HasGlyph(0xD55C))
                    return cjk = face;
                face.Dispose();
            }
            catch (IOException)
            {
            }
            catch (InvalidDataException)
            {
            }
        }
        return null;
    }

    private static FontFace? FindMono()
    {
        foreach ((string? path, int index) in MonoCandidates())
        {
            if (!File.Exists(path))
                continue;
            try
            {
                var face = FontFace.FromFile(path, index);
                if (face.HasGlyph('M') && face.HasGlyph('0'))
                    return face;
                face.Dispose();
            }
            catch (IOException)
            {
            }
            catch (InvalidDataException)
            {
            }
        }
        return null;
    }

    /// <summary>The usual monospaced faces, then what fontconfig names (asked only when none of those will do).</summary>
    private static IEnumerable<(string Path, int Index)> MonoCandidates()
    {
        string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        yield return ("/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf", 0);
        yield return ("/usr/share/fonts/dejavu/DejaVuSansMono.ttf", 0);
        yield return ("/usr/share/fonts/truetype/noto/NotoSansMono-Regular.ttf", 0);
        yield return ("/usr/share/fonts/noto/NotoSansMono-Regular.ttf", 0);
        yield return (Path.Combine(fonts, "consola.ttf"), 0);
        yield return ("/System/Library/Fonts/Menlo.ttc", 0);
        if (FcMatch("monospace") is { } hit)
            yield return hit;
    }

    private static IEnumerable<(string Path, int Index)> CjkCandidates()
    {
        foreach (string? query in new[] { "sans-serif:lang=zh-cn", "sans-serif:lang=ja", "sans-serif:lang=ko" })
        {
            (string, int)? hit = FcMatch(query);
            if (hit is not null)
                yield return hit.Value;
        }
        string[] files =
        [
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
            "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
            "/System/Library/Fonts/PingFang.ttc",
            "/System/Library/Fonts/Hiragino Sans GB.ttc",
            "/Library/Fonts/Arial Unicode.ttf",
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "msyh.ttc"),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "YuGothM.ttc"),
            Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "malgun.ttf"),
        ];
        foreach (string f in files)
        {
            if (File.Exists(f))
                yield return (f, 0);
        }
    }

    private static (string, int)? FcMatch(string pattern)
    {
        try
        {
            if (SystemPrograms.Find("fc-match") is not { } fcMatch)
                return null;
            using var p = Process.Start(new ProcessStartInfo(fcMatch, ["-f", "%{file}|%{index}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null)
                return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000))
                return null;
            string[] parts = output.Trim().Split('|');
            if (parts.Length == 2 && File.Exists(parts[0]) && int.TryParse(parts[1], out int index))
                return (parts[0], index);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this machine: the folder list covers it.
        }
        return null;
    }
}
