using Quelmora.Platform.Input;
using Raylib_cs;

namespace Quelmora.Desktop;

/// <summary>
/// Turns what the window system reported since the last poll (<see cref="Raylib.PollInputEvents"/>) into the engine's
/// input events, in order. The host polls about once a millisecond, so presses and releases keep their order and
/// their own moments. Keys come from the window's queue of presses, so a key pressed and released again before the
/// poll still posts both; mouse buttons are compared with the last poll, so a click is kept unless both its press and
/// its release fall between the same two polls. Main (window) thread.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, KeyCode Code)[] Keys = BuildKeys();
    private static readonly Dictionary<int, KeyCode> CodeOf = Keys.ToDictionary(k => (int)k.Raylib, k => k.Code);
    private readonly bool[] mouseHeld = new bool[3];
    private readonly HashSet<KeyboardKey> keysHeld = [];
    private readonly List<KeyboardKey> releasedScratch = [];
    private System.Numerics.Vector2 lastMouse = new(float.NaN);

    /// <summary>
    /// Posts what the last poll brought; <paramref name="pixelScale"/> turns the window's logical mouse position into
    /// framebuffer pixels. Returns whether anything was posted.
    /// </summary>
    public bool Poll(InputState input, float pixelScale)
    {
        bool any = false;
        System.Numerics.Vector2 mouse = Raylib.GetMousePosition() * pixelScale;
        if (mouse != lastMouse)
        {
            lastMouse = mouse;
            input.SetMousePosition(mouse);
            any = true;
        }

        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != mouseHeld[b])
            {
                mouseHeld[b] = down;
                input.SetMouseButton(b, down);
                any = true;
            }
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.AddScroll(wheel);
            any = true;
        }

        // Presses in the order the window system queued them. A key still held from before, pressed again, was
        // released and pressed in between; a key already up again was tapped within the poll.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!CodeOf.TryGetValue(k, out KeyCode code))
            {
                continue;
            }

            var key = (KeyboardKey)k;
            if (!keysHeld.Add(key))
            {
                input.SetKey(code, false);
            }

            input.SetKey(code, true);
            any = true;
            if (!Raylib.IsKeyDown(key))
            {
                keysHeld.Remove(key);
                input.SetKey(code, false);
            }
        }

        releasedScratch.Clear();
        foreach (KeyboardKey key in keysHeld)
        {
            if (!Raylib.IsKeyDown(key))
            {
                releasedScratch.Add(key);
            }
        }

        foreach (KeyboardKey key in releasedScratch)
        {
            keysHeld.Remove(key);
            input.SetKey(CodeOf[(int)key], false);
            any = true;
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 0 and <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF))
            {
                input.AddText(char.ConvertFromUtf32(c));
                any = true;
            }
        }

        return any;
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

        foreach (KeyboardKey key in keysHeld)
        {
            input.SetKey(CodeOf[(int)key], false);
        }

        keysHeld.Clear();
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
