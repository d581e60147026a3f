using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials;

/// <summary>A deadline in real seconds since app start (unaffected by the time scale). Main thread.</summary>
public sealed class TimerManager
{
    /// <summary>Real seconds since start at which the timer runs out; a new timer is already over.</summary>
    public float currentTime;

    public TimerManager()
    {
        currentTime = Now;
    }

    /// <summary>Real seconds since start of the running engine (0 without one).</summary>
    public static float Now => Engine.TryGetCurrent()?.Time.RealtimeSinceStartup ?? 0f;

    public bool TimeIsOver => currentTime - Now <= 0;

    /// <summary>Seconds left; negative once over.</summary>
    public float RestOfTime => currentTime - Now;

    /// <summary>Runs out <paramref name="seconds"/> from now, whatever it was set to.</summary>
    public void AddTime(float seconds) => currentTime = Now + seconds;
}

/// <summary>The interstitial cool-down shared by the whole run.</summary>
public static class InterstitialTimerManager
{
    private static TimerManager? cooldown;

    /// <summary>Made when first used, over at once.</summary>
    public static TimerManager currentInterstitialCoolDown => cooldown ??= new TimerManager();

    public static bool TimeIsOver => currentInterstitialCoolDown.TimeIsOver;

    /// <summary>Restarts the cool-down for <paramref name="seconds"/>; 0 or less leaves it as it is.</summary>
    public static void AddTime(float seconds)
    {
        if (seconds > 0)
        {
            currentInterstitialCoolDown.AddTime(seconds);
        }
    }

    internal static void ResetForTests() => cooldown = null;
}
