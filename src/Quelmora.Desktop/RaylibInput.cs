using Quelmora.Platform.Input;
using Raylib_cs;

namespace Quelmora.Desktop;

/// <summary>Feeds the window's mouse, wheel, keys and typed text into the engine's input, once per frame.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, KeyCode Code)[] Keys = BuildKeys();
    private readonly bool[] mouseHeld = new bool[3];

    public void Feed(InputState input, float pixelScale)
    {
        System.Numerics.Vector2 mouse = Raylib.GetMousePosition() * pixelScale;
        input.SetMousePosition(mouse);
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != mouseHeld[b])
            {
                mouseHeld[b] = down;
                input.SetMouseButton(b, down);
            }
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.AddScroll(wheel);
        }

        foreach ((KeyboardKey key, KeyCode code) in Keys)
        {
            if (Raylib.IsKeyPressed(key))
            {
                input.SetKey(code, true);
            }

            if (Raylib.IsKeyReleased(key))
            {
                input.SetKey(code, false);
            }
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 0 and <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF))
            {
                input.AddText(char.ConvertFromUtf32(c));
            }
        }
    }

    /// <summary>Releases everything held, for when the window loses focus and the releases would never arrive.</summary>
    public void ReleaseAll(InputState input)
    {
        for (int b = 0; b < 3; b++)
        {
            if (mouseHeld[b])
            {
                mouseHeld[b] = false;
                input.SetMouseButton(b, false);
            }
        }

        foreach ((KeyboardKey _, KeyCode code) in Keys)
        {
            if (input.GetKey(code))
            {
                input.SetKey(code, false);
            }
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Apostrophe, KeyCode.Quote),
            (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
        };
        for (int i = 0; i < 26; i++)
        {
            keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            keys.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }

        for (int i = 0; i < 12; i++)
        {
            keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }

        return [.. keys];
    }
}
