using System.Text.RegularExpressions;

namespace Quelmora.App.Tests.ui;

/// <summary>
/// Reads the app's sources as text: panels get the screen's parts when they are built, and the subsystem folders
/// depend on each other one way where the screen is put together.
/// </summary>
public sealed partial class ScreenWiringTests
{
    private static readonly string AppSources = Path.Combine(RepositoryRoot(), "src", "Quelmora.App");

    [Fact]
    public void No_app_code_looks_scene_objects_up_by_name()
    {
        // A component may name its own children (Transform.Find on itself); anything else it needs is handed to it.
        var found = new List<string>();
        foreach ((string file, int line, string text) in SourceLines())
        {
            foreach (Match m in NameLookup().Matches(text))
            {
                if (!OwnTransform().IsMatch(text[..m.Index]))
                {
                    found.Add($"{file}:{line}: {text.Trim()}");
                }
            }
        }

        Assert.Empty(found);
    }

    [Fact]
    public void No_subsystem_imports_the_scenes_that_put_the_screen_together()
    {
        Assert.Empty(Folders().Where(f => f != "scenes" && Imports(f).Contains("scenes")).ToArray());
    }

    [Fact]
    public void The_shell_frames_the_instrument_without_importing_it()
    {
        // The instrument uses the shell (back stack, tips); what the shell's sheets show of the instrument is handed in.
        Assert.DoesNotContain("instrument", Imports("shell"));
    }

    [Fact]
    public void The_widget_builder_imports_no_subsystem_but_the_localisation_of_its_labels()
    {
        Assert.Equal(["localisation"], Imports("ui"));
    }

    /// <summary>The subsystem folders another folder's files name, by using directive or namespace.</summary>
    private static HashSet<string> Imports(string folder)
    {
        var names = new HashSet<string>();
        string[] folders = Folders();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(AppSources, folder), "*.cs", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(file);
            foreach (string other in folders.Where(o => o != folder))
            {
                string ns = other == "soundcloud" ? "SoundCloud" : "Quelmora.App." + other;
                if (Regex.IsMatch(text, @"(?<![\w.])" + Regex.Escape(ns) + @"\b")
                    || (other != "soundcloud" && Regex.IsMatch(text, @"(?<![\w.])" + Regex.Escape(other) + @"\.[A-Z]")))
                {
                    names.Add(other);
                }
            }
        }

        return names;
    }

    private static string[] Folders() =>
    [
        .. Directory.GetDirectories(AppSources)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(d => d is not ("bin" or "obj") && Directory.EnumerateFiles(Path.Combine(AppSources, d), "*.cs", SearchOption.AllDirectories).Any()),
    ];

    private static IEnumerable<(string File, int Line, string Text)> SourceLines()
    {
        foreach (string file in Directory.EnumerateFiles(AppSources, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(AppSources, file);
            if (relative.StartsWith("bin", StringComparison.Ordinal) || relative.StartsWith("obj", StringComparison.Ordinal))
            {
                continue;
            }

            string[] lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                yield return (relative, i + 1, lines[i]);
            }
        }
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quelmora.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("no Quelmora.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>A lookup by name: ".Find(" with a string or a named constant first (not a predicate, not a lookup with more arguments).</summary>
    [GeneratedRegex(@"\.\s*Find\(\s*(?:""|[A-Z][\w.]*\s*[+)])")]
    private static partial Regex NameLookup();

    /// <summary>The text before a lookup ends in the component's own transform, not another object's.</summary>
    [GeneratedRegex(@"(?<![\w.?)\]!>])Transform\s*$")]
    private static partial Regex OwnTransform();
}
