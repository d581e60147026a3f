using Quelmora.App.instrument;
using Quelmora.App.localisation;
using Quelmora.App.scenes;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;

namespace Quelmora.App.Tests.localisation;

public sealed partial class ScreenLocalisationTests
{
    /// <summary>The panels and popups the walk opens over the screen, by their paths under the UI root.</summary>
    private static readonly string[] OpenedPanels =
    [
        "LoopsPanel", "RecordingsPanel", "RecordingsPanel/Confirm", "SaveTxtPanel", "Help/Sheet",
    ];

    public static TheoryData<Language, int, int> LanguagesAndWindows()
    {
        var data = new TheoryData<Language, int, int>();
        foreach (Language language in Localizator.SupportedLanguages)
        {
            // The reference size, and the default window, whose glyphs at 17 pixels run a little wider.
            data.Add(language, (int)UIRoot.ReferenceWidth, (int)UIRoot.ReferenceHeight);
            data.Add(language, 1600, 900);
        }

        return data;
    }

    /// <summary>
    /// The whole instrument screen in every language, as the user can meet it. The knobs' and dials' values, at both
    /// ends, the middle and the position whose text is widest, print at the screen's smallest text size or more, on
    /// the lines they were given (none broken inside a word) and not over one another. Then, with the controls at
    /// their widest, the loops, takes, save and help panels open, the MIX grid dropped and the file browser shown:
    /// every label drawn prints at that size or more, a one-word caption stays on one line, and no text loses lines
    /// to its box.
    /// </summary>
    [Theory]
    [MemberData(nameof(LanguagesAndWindows))]
    public void EveryLabelOfTheScreenAndItsPanelsPrintsReadablyInEveryLanguage(Language language, int width, int height)
    {
        Screen(language, width, height);
        var faults = new List<string>();
        foreach (float? position in new float?[] { 0, 0.5f, 1, null })
        {
            SetEveryControl(position);
            f!.Root.UpdateLayout();
            foreach (ControlReadout readout in f.Root.GameObject.GetComponentsInChildren<ControlReadout>())
            {
                UILabel label = readout.valueLabel!;
                UIFont font = label.Font ?? FontLibrary.Default;
                float scale = f.Root.PixelScale;
                float unbroken = TextLayout.Measure(font, label.Text, (int)MathF.Round(label.FinalFontSize * scale), 0).Height / scale;
                if (label.FinalFontSize < InstrumentScene.SmallestTextUnits - 0.01f)
                {
                    faults.Add($"{label.Transform.Parent?.GameObject.Name} value '{label.Text}' prints at {label.FinalFontSize:0.0}");
                }
                else if (label.PrintedSize.Y > unbroken + 1)
                {
                    faults.Add($"{label.Transform.Parent?.GameObject.Name} value '{label.Text}' wraps where it was given one line");
                }
            }

            faults.AddRange(PrintedOverOneAnother(InstrumentScene.MainPanelName));
        }

        foreach (string panel in OpenedPanels)
        {
            f!.Root.Transform.Find(panel)!.GameObject.SetActive(true);
        }

        f!.Tap(f.Root.Transform.Find(InstrumentScene.TopBarName + "/MIX")!.GameObject);
        GameObject camera = GameObject.Find(InstrumentScene.CameraName)!;
        GameObject browser = camera.Transform.Find("FileBrowser")!.GameObject;
        browser.SetActive(true);
        f.World.Step(3);
        f.Root.UpdateLayout();
        browser.GetComponent<UIRoot>()?.UpdateLayout();

        int looked = 0;
        foreach (UILabel label in f.Root.GameObject.GetComponentsInChildren<UILabel>().Concat(camera.GetComponentsInChildren<UILabel>()))
        {
            if (label.Text.Length == 0 || label.Alpha <= 0.01f || label.Color.A <= 0.01f)
            {
                continue;
            }

            looked++;
            UIFont font = label.Font ?? FontLibrary.Default;
            string where = $"{label.Transform.Parent?.GameObject.Name}/{label.GameObject.Name} '{label.Text}'";
            float oneLine = TextLayout.Measure(font, label.Text, label.FontSize, 0).Width;
            bool oneWord = !label.Text.Any(char.IsWhiteSpace) && !IsCjkSentence(label.Text);
            if (label.FinalFontSize < InstrumentScene.SmallestTextUnits - 0.01f)
            {
                faults.Add($"{where} prints at {label.FinalFontSize:0.0} of {label.FontSize} (needs {oneLine:0} of {label.Width:0} x {label.Height:0})");
            }
            else if (oneWord && label.Overflow != LabelOverflow.Ellipsis && label.PrintedSize.Y > label.FinalFontSize * 1.9f)
            {
                faults.Add($"{where} breaks over two lines (needs {oneLine:0} of {label.Width:0})");
            }

            if (label.Overflow == LabelOverflow.ClampContent && TextLayout.Measure(font, label.Text, label.FontSize, label.Width).Height > label.Height + 0.5f)
            {
                faults.Add($"{where} loses lines to its {label.Width:0} x {label.Height:0} box");
            }
        }

        faults.AddRange(PrintedOverOneAnother(InstrumentScene.KeyboardControlsName, "LoopsPanel/LoopPlayer"));
        Assert.True(looked > 80, looked + " labels");
        Assert.True(faults.Count == 0, faults.Count + " labels:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Captions whose boxes reach over their neighbours' are free to, as long as the printed words do not meet: the
    /// labels under each of <paramref name="areas"/> whose printed text lies over or against another's.
    /// </summary>
    private IEnumerable<string> PrintedOverOneAnother(params string[] areas)
    {
        foreach (string area in areas)
        {
            var printed = new List<(string Name, float Left, float Bottom, float Right, float Top)>();
            foreach (UILabel label in f!.Root.Transform.Find(area)!.GameObject.GetComponentsInChildren<UILabel>())
            {
                if (label.Text.Length == 0 || label.Alpha <= 0.01f)
                {
                    continue;
                }

                System.Numerics.Vector2[] corners = label.WorldCorners;
                (float w, float h) = (label.PrintedSize.X, label.PrintedSize.Y);
                float left = label.Alignment switch
                {
                    TextAlignment.Left => corners[0].X,
                    TextAlignment.Right => corners[2].X - w,
                    _ => ((corners[0].X + corners[2].X) / 2) - (w / 2),
                };
                float middle = (corners[0].Y + corners[2].Y) / 2;
                printed.Add(($"{label.Transform.Parent?.GameObject.Name}/{label.GameObject.Name} '{label.Text}'", left, middle - (h / 2), left + w, middle + (h / 2)));
            }

            for (int i = 0; i < printed.Count; i++)
            {
                for (int j = i + 1; j < printed.Count; j++)
                {
                    ((string Name, float Left, float Bottom, float Right, float Top) a, (string Name, float Left, float Bottom, float Right, float Top) b) = (printed[i], printed[j]);
                    // Side by side, words need a few units between them to read as two.
                    if (a.Left < b.Right + 6 && b.Left < a.Right + 6 && a.Bottom < b.Top - 1 && b.Bottom < a.Top - 1)
                    {
                        yield return $"{a.Name} is printed over {b.Name}";
                    }
                }
            }
        }
    }

    /// <summary>
    /// Sets each knob and dial of the screen to <paramref name="position"/> in its range, or, when null, to the position
    /// among a thousand across its range whose value text is the widest in the current language.
    /// </summary>
    private void SetEveryControl(float? position)
    {
        foreach (ControlReadout readout in f!.Root.GameObject.GetComponentsInChildren<ControlReadout>())
        {
            float ValueAt(float p) => readout.dial is { } d ? d.V_min_value + (p * (d.V_max_value - d.V_min_value)) : p;
            UILabel label = readout.valueLabel!;
            UIFont font = label.Font ?? FontLibrary.Default;
            (float Width, float Value) chosen = (-1, ValueAt(position ?? 0));
            for (int i = 0; position is null && i <= 1000; i++)
            {
                float value = ValueAt(i / 1000f);
                float width = TextLayout.Measure(font, readout.Format(value), label.FontSize, 0).Width;
                if (width > chosen.Width)
                {
                    chosen = (width, value);
                }
            }

            if (readout.knob is { } knob)
            {
                knob.value = chosen.Value;
            }
            else
            {
                readout.dial!.SetValue(chosen.Value);
            }
        }

        f.World.Step();
    }
}
