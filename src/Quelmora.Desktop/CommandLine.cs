/*
 * Turns the argument list into settings in a single left-to-right pass, where options that take a
 * value pull it through `Next`, which moves the loop's own index. Bad input does not throw: a
 * message goes into `Errors`, parsing carries on, and a result is returned either way, so the
 * caller has to look at `Errors` itself. A repeated option overwrites the earlier value, except
 * MIDI inputs, which accumulate.
 */
using System.Globalization;
using Quelmora.Platform.Core;

namespace Quelmora.Desktop;

/// <summary>The desktop app's command-line options.</summary>
public sealed class CommandLine
{
    public string? ScreenshotPath { get; private set; }

    public double? QuitAfterSeconds { get; private set; }

    public string? DataDir { get; private set; }

    public LogLevel LogLevel { get; private set; } = LogLevel.Info;

    public string? Scene { get; private set; }

    public string? PlayFile { get; private set; }

    /// <summary>Files, FIFOs or device nodes to read raw MIDI bytes from, besides the system's MIDI ports.</summary>
    public List<string> MidiInputs { get; } = [];

    public int Width { get; private set; } = 1600;

    public int Height { get; private set; } = 900;

    public List<string> Errors { get; } = [];

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Advancing the captured `i` consumes the value, so the loop does not read it again as
            // an option. Whatever follows is taken, even text starting with dashes.
            string? Next()
            {
                if (i + 1 < args.Count)
                {
                    return args[++i];
                }

                result.Errors.Add($"{arg} needs a value");
                return null;
            }

            switch (arg)
            {
                case "--screenshot":
                    result.ScreenshotPath = Next();
                    break;
                case "--quit-after":
                    // The invariant culture makes "2.5" parse alike under every locale. Zero is
                    // accepted; negative numbers and NaN fail the comparison. A missing value
                    // leaves two messages, one from `Next` and one from here.
                    if (Next() is { } s && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds >= 0)
                    {
                        result.QuitAfterSeconds = seconds;
                    }
                    else
                    {
                        result.Errors.Add("--quit-after needs a number of seconds");
                    }

                    break;
                case "--data-dir":
                    result.DataDir = Next();
                    break;
                case "--log-level":
                    if (Next() is { } l && Logger.TryParseLevel(l, out LogLevel level))
                    {
                        result.LogLevel = level;
                    }
                    else
                    {
                        result.Errors.Add("--log-level is one of debug, info, warning, error");
                    }

                    break;
                case "--scene":
                    result.Scene = Next();
                    break;
                case "--play-file":
                    result.PlayFile = Next();
                    break;
                case "--midi-input":
                    if (Next() is { } midi)
                    {
                        result.MidiInputs.Add(midi);
                    }

                    break;
                case "--size":
                    // The pattern demands exactly two parts: "1600x900" gives 1600 and 900, while
                    // "1600" or "1600x900x2" is refused. Both sizes are set together or not at
                    // all, so a bad height cannot leave a new width behind.
                    if (Next() is { } size && size.Split('x') is [var w, var h]
                        && int.TryParse(w, CultureInfo.InvariantCulture, out int width) && int.TryParse(h, CultureInfo.InvariantCulture, out int height)
                        && width >= 200 && height >= 150)
                    {
                        result.Width = width;
                        result.Height = height;
                    }
                    else
                    {
                        result.Errors.Add("--size is WIDTHxHEIGHT, for example 1600x900");
                    }

                    break;
                default:
                    result.Errors.Add($"unknown option {arg}");
                    break;
            }
        }

        // `DesktopHost` takes the screenshot on the last frame, which comes only once a time limit
        // is reached, so a screenshot without one gets 3 seconds. Checking after the loop makes
        // option order irrelevant, and an explicit 0 is kept because only null counts as unset.
        if (result.ScreenshotPath is not null && result.QuitAfterSeconds is null)
        {
            result.QuitAfterSeconds = 3;
        }

        return result;
    }
}
