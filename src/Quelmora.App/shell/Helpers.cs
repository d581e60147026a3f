using System.Globalization;
using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Color = Quelmora.Platform.UI.Color;

namespace Quelmora.App.shell;

/// <summary>Small UI helpers shared by the app's components. Main thread.</summary>
public static class Tools
{
    /// <summary>The analytics click hook: one shared callback that does nothing.</summary>
    private static readonly Action AnalyticsClickHook = static () => { };

    /// <summary>
    /// The colour written as six hexadecimal digits, optionally after "#" (every "#" is dropped), alpha 1; the incoming
    /// colour is not kept. Text that is not six hexadecimal digits is logged and gives back the incoming colour.
    /// </summary>
    public static Color HexToColor(Color c, string? hex)
    {
        string digits = (hex ?? string.Empty).Replace("#", string.Empty, StringComparison.Ordinal);
        if (digits.Length != 6
            || !byte.TryParse(digits.AsSpan(0, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte r)
            || !byte.TryParse(digits.AsSpan(2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte g)
            || !byte.TryParse(digits.AsSpan(4, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
        {
            (Engine.TryGetCurrent()?.Log ?? Engine.FallbackLog).Warning($"KIV UI WARNING: '{hex}' is not a colour of six hexadecimal digits");
            return c;
        }

        return new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    /// <summary>Sets the object and then every descendant, depth first, active or inactive.</summary>
    public static void SetActiveWithChildren(GameObject obj, bool state)
    {
        obj.SetActive(state);
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetActiveWithChildren(t.GetChild(i).GameObject, state);
        }
    }

    public static void SetPositionX(Transform t, float newX)
    {
        Vector3 p = t.Position;
        t.Position = new Vector3(newX, p.Y, p.Z);
    }

    public static void SetPositionY(Transform t, float newY)
    {
        Vector3 p = t.Position;
        t.Position = new Vector3(p.X, newY, p.Z);
    }

    public static void SetPositionZ(Transform t, float newZ)
    {
        Vector3 p = t.Position;
        t.Position = new Vector3(p.X, p.Y, newZ);
    }

    public static float GetPositionX(Transform t) => t.Position.X;

    public static float GetPositionY(Transform t) => t.Position.Y;

    public static float GetPositionZ(Transform t) => t.Position.Z;

    /// <summary>Normal, hover, pressed and disabled colours all become white.</summary>
    public static void ResetColorParametrs(UIButton b) => b.SetColors(Color.White, Color.White, Color.White, Color.White);

    /// <summary>Attaches the analytics click hook (one shared do-nothing callback, at most once per button); the name is not used.</summary>
    public static void AMAnaliticsListenOnClickEvent(UIButton b, string name)
    {
        _ = name;
        b.Clicked.AddUnique(AnalyticsClickHook);
    }

    public static void AMAnaliticsListenInAppEnterEvent(UIButton b) => _ = b;
}

/// <summary>Booleans in the preference store as the ints 1 and 0.</summary>
public static class BoolPrefs
{
    public static bool GetBool(string key, bool defaultValue) => Engine.Current.Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>Stores the value and writes the preference store to disk at once.</summary>
    public static void SetBool(string key, bool value)
    {
        Engine engine = Engine.Current;
        engine.Prefs.SetInt(key, value ? 1 : 0);
        engine.Prefs.Save();
    }
}

/// <summary>Time that ignores the time scale.</summary>
public static class RealTime
{
    /// <summary>Unscaled seconds since start.</summary>
    public static float time => Engine.Current.Time.UnscaledTime;

    /// <summary>Unscaled seconds of the last frame.</summary>
    public static float deltaTime => Engine.Current.Time.UnscaledDeltaTime;
}
