using System.Numerics;
using System.Text;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI.Text;

namespace Quelmora.Platform.UI;

/// <summary>
/// A one-line text field over a label: while it edits, typed characters go in at the caret, Backspace and Delete
/// remove one (repeating while held), the arrows, Home and End move the caret, Enter runs <see cref="Submitted"/> and
/// Escape <see cref="Canceled"/> (when <see cref="EscapeCancels"/>). The label shows the text with a blinking caret
/// widget placed after the character before it; a text wider than the label scrolls so the caret stays in sight.
/// The field only edits; what the text means is its owner's business. Main thread.
/// </summary>
public sealed class UIInput : Behaviour
{
    /// <summary>Seconds a held Backspace, Delete or arrow waits before it repeats, and then between repeats.</summary>
    public const float RepeatDelay = 0.45f;
    public const float RepeatInterval = 0.04f;

    /// <summary>Seconds the caret is shown, then hidden.</summary>
    public const float BlinkSeconds = 0.5f;

    public UILabel? Label;

    /// <summary>A thin widget under the label's parent space, moved to the caret and blinked.</summary>
    public UIWidget? Caret;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit;

    public bool EscapeCancels = true;

    /// <summary>Run on Enter while editing; the field goes on editing until its owner ends it.</summary>
    public UICallbackList Submitted = new();

    public UICallbackList Canceled = new();

    /// <summary>Run after each change of the text by the user.</summary>
    public UICallbackList Changed = new();

    private readonly StringBuilder text = new();
    private KeyCode repeating;
    private float repeatAt;
    private float blinkFrom;
    private int firstShown;

    public bool IsEditing { get; private set; }

    /// <summary>Index in <see cref="Value"/> before which typing goes.</summary>
    public int CaretIndex { get; private set; }

    public string Value
    {
        get => text.ToString();
        set
        {
            text.Clear().Append(value ?? "");
            CaretIndex = Math.Min(CaretIndex, text.Length);
            Show();
        }
    }

    /// <summary>Starts editing <paramref name="initial"/> with the caret at its end.</summary>
    public void Begin(string initial)
    {
        text.Clear().Append(initial);
        CaretIndex = text.Length;
        firstShown = 0;
        IsEditing = true;
        repeating = KeyCode.None;
        blinkFrom = Time.UnscaledTime;
        Show();
    }

    public void End()
    {
        IsEditing = false;
        repeating = KeyCode.None;
        Caret?.GameObject.SetActive(false);
    }

    public override void OnDisable() => End();

    public override void Update()
    {
        if (!IsEditing)
        {
            return;
        }

        bool changed = false;
        foreach (char c in Input.InputString)
        {
            if (!char.IsControl(c) && (CharacterLimit <= 0 || text.Length < CharacterLimit))
            {
                text.Insert(CaretIndex++, c);
                changed = true;
            }
        }

        if (Pressed(KeyCode.Backspace) && CaretIndex > 0)
        {
            int from = StepBack(CaretIndex);
            text.Remove(from, CaretIndex - from);
            CaretIndex = from;
            changed = true;
        }

        if (Pressed(KeyCode.Delete) && CaretIndex < text.Length)
        {
            text.Remove(CaretIndex, StepForward(CaretIndex) - CaretIndex);
            changed = true;
        }

        bool moved = false;
        if (Pressed(KeyCode.LeftArrow) && CaretIndex > 0)
        {
            (CaretIndex, moved) = (StepBack(CaretIndex), true);
        }

        if (Pressed(KeyCode.RightArrow) && CaretIndex < text.Length)
        {
            (CaretIndex, moved) = (StepForward(CaretIndex), true);
        }

        if (Input.GetKeyDown(KeyCode.Home))
        {
            (CaretIndex, moved) = (0, true);
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            (CaretIndex, moved) = (text.Length, true);
        }

        if (changed || moved)
        {
            blinkFrom = Time.UnscaledTime;
            Show();
        }

        if (changed)
        {
            Changed.Execute(Log);
        }

        if (IsEditing && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
        {
            Submitted.Execute(Log);
        }
        else if (IsEditing && EscapeCancels && Input.GetKeyDown(KeyCode.Escape))
        {
            Canceled.Execute(Log);
        }

        if (IsEditing && Caret is not null)
        {
            bool on = ((Time.UnscaledTime - blinkFrom) % (2 * BlinkSeconds)) < BlinkSeconds;
            if (Caret.GameObject.ActiveSelf != on)
            {
                Caret.GameObject.SetActive(on);
            }
        }
    }

    // A key counts on its press and then, while held, after the repeat delay at the repeat interval.
    private bool Pressed(KeyCode key)
    {
        float now = Time.UnscaledTime;
        if (Input.GetKeyDown(key))
        {
            (repeating, repeatAt) = (key, now + RepeatDelay);
            return true;
        }

        if (repeating == key && Input.GetKey(key) && now >= repeatAt)
        {
            repeatAt = now + RepeatInterval;
            return true;
        }

        return false;
    }

    // Surrogate pairs move and go as one character.
    private int StepBack(int at) => at >= 2 && char.IsLowSurrogate(text[at - 1]) && char.IsHighSurrogate(text[at - 2]) ? at - 2 : at - 1;

    private int StepForward(int at) => at + 1 < text.Length && char.IsHighSurrogate(text[at]) && char.IsLowSurrogate(text[at + 1]) ? at + 2 : at + 1;

    private void Show()
    {
        if (Label is null)
        {
            return;
        }

        string all = text.ToString();
        UIFont font = Label.Font ?? FontLibrary.Default;
        float room = Math.Max(1, Label.Width - 4);
        firstShown = Math.Min(firstShown, CaretIndex);
        while (firstShown < CaretIndex && Measure(font, all[firstShown..CaretIndex]) > room)
        {
            firstShown = StepForwardIn(all, firstShown);
        }

        string shown = all[firstShown..];
        Label.Text = shown;
        if (Caret is null)
        {
            return;
        }

        float before = Measure(font, shown[..(CaretIndex - firstShown)]);
        Vector4 r = Label.LocalRect;
        float left = Label.Alignment switch
        {
            TextAlignment.Center => ((r.X + r.Z) * 0.5f) - (Measure(font, shown) * 0.5f),
            TextAlignment.Right => r.Z - Measure(font, shown),
            _ => r.X,
        };
        Vector3 at = Label.Transform.LocalPosition;
        Caret.Transform.LocalPosition = new Vector3(at.X + left + before, at.Y, at.Z);
        Caret.GameObject.SetActive(IsEditing);
    }

    private static int StepForwardIn(string s, int at) => at + 1 < s.Length && char.IsHighSurrogate(s[at]) ? at + 2 : at + 1;

    private float Measure(UIFont font, string s) => s.Length == 0 ? 0 : TextLayout.Measure(font, s, Label!.FontSize, 0).Width;
}
