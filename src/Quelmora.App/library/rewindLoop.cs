using Quelmora.Platform.Core;

namespace Quelmora.App.library;

/// <summary>
/// Routes the loop player's forward, back, stop and time-line controls to <see cref="UpDateStatus"/> by the name of
/// the control's object, at the press and again at the release. Main thread.
/// </summary>
public sealed class rewindLoop : Behaviour
{
    /// <summary>The object that holds <see cref="UpDateStatus"/>.</summary>
    public GameObject? TimeLine;

    /// <summary>Press and release alike: <paramref name="press"/> is ignored, <see cref="UpDateStatus"/> pairs the calls.</summary>
    public void OnPress(bool press)
    {
        if (TimeLine?.GetComponent<UpDateStatus>() is not { } status)
        {
            return;
        }

        switch (Name)
        {
            case "rewind_next":
                status.RewindUpWorke();
                break;
            case "rewind_ago":
                status.RewindDownWorke();
                break;
            case "stop":
                status.stoprec();
                break;
            case "TimeLineRec (1)":
                Log.Info("TL");
                status.TimeLineNow(false);
                break;
        }
    }
}
