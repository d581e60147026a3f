using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>A scroll bar whose bar grows with the playback position of an audio source.</summary>
public sealed class TimeLine : Behaviour
{
    public AudioSource? play;

    public override void Update()
    {
        if (play is { IsPlaying: true, Clip: { Length: > 0 } clip } && GetComponent<UIScrollBar>() is { } bar)
        {
            bar.BarSize = play.Time / clip.Length;
        }
    }

    public void ZeroTime()
    {
        if (GetComponent<UIScrollBar>() is { } bar)
        {
            bar.BarSize = 0;
        }
    }
}
