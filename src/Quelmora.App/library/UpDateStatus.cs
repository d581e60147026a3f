using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// The loop player's time line, seek and stop. Every operation runs at the press and again at the release (the
/// controls are notified twice per touch, without a down flag); the flags below tell the two apart. Seeking moves
/// <see cref="fl"/> seconds per frame while held and never passes the clip's end or reaches 0. Main thread.
/// </summary>
public sealed class UpDateStatus : Behaviour
{
    /// <summary>The play button object: the loop's audio source and <see cref="play_loop"/>.</summary>
    public GameObject? play;

    /// <summary>The time-line slider object (value 0..1).</summary>
    public GameObject? TimeLine;

    /// <summary>The player panel: child 1 play/pause, 2 seek forward, 3 seek back, 5 stop.</summary>
    public GameObject? player;

    /// <summary>The time line is held.</summary>
    public bool statuslog;

    /// <summary>Playback was paused by a seek or the time line and resumes afterwards.</summary>
    public bool isplaybool;

    /// <summary>Seeking forward.</summary>
    public bool rul;

    /// <summary>Seeking back.</summary>
    public bool rdl;

    /// <summary>The stop button is down.</summary>
    public bool stopbool;

    /// <summary>Seek step, seconds per frame.</summary>
    public float fl = 0.1f;

    private AudioSource? Source => play?.GetComponent<AudioSource>();

    private UIProgressBar? Bar => TimeLine?.GetComponent<UIProgressBar>();

    public override void Start()
    {
        statuslog = false;
        isplaybool = false;
    }

    public override void Update()
    {
        if (Source is not { } source || source.Clip is not { } clip)
        {
            return;
        }

        float length = clip.Length;
        if (length <= 0)
        {
            return;
        }

        bool playing = source.IsPlaying;
        if (playing)
        {
            SetTimeLine(source.Time / length);
        }

        if (statuslog && !playing && Bar is { } bar)
        {
            source.Time = Math.Clamp(bar.Value * length, 0f, length - 0.01f);
        }

        if (rul)
        {
            float t = source.Time;
            if (length >= t + fl)
            {
                t += fl;
                source.Time = t;
                SetTimeLine(Math.Clamp(100f / length * t / 100f, 0f, 1f));
            }
        }

        if (rdl)
        {
            float t = source.Time;
            if (t - fl > 0)
            {
                t -= fl;
                source.Time = t;
                SetTimeLine(Math.Clamp(100f / length * t / 100f, 0f, 1f));
            }
        }
    }

    public void RewindUpWorke()
    {
        if (!rul)
        {
            rul = true;
            SetChildSprite(2, "player_rwd2_btn_pressed@3x");
            PauseForSeek();
        }
        else
        {
            rul = false;
            SetChildSprite(2, "player_rwd2_btn@3x");
            ResumeAfterSeek();
        }
    }

    public void RewindDownWorke()
    {
        if (!rdl)
        {
            rdl = true;
            PauseForSeek();
            SetChildSprite(3, "player_rwd1_btn_pressed@3x");
        }
        else
        {
            SetChildSprite(3, "player_rwd1_btn@3x");
            rdl = false;
            ResumeAfterSeek();
        }
    }

    /// <summary>The time line is pressed or released; <paramref name="pressed"/> is not used (the flag pairs the calls).</summary>
    public void TimeLineNow(bool pressed)
    {
        Log.Info("TL");
        if (!statuslog)
        {
            PauseForSeek();
            statuslog = true;
        }
        else
        {
            statuslog = false;
            ResumeAfterSeek();
        }
    }

    public void stoprec()
    {
        if (!stopbool)
        {
            SetChildSprite(1, play_loop.PlaySprite);
            SetChildSprite(5, "loops_player_stop_btn_pressed@3x");
            if (Source is { } source)
            {
                source.Stop();
                source.Time = 0;
            }

            SetTimeLine(0);
            stopbool = true;
            if (play?.GetComponent<play_loop>() is { } button)
            {
                button.clic = true;
            }
        }
        else
        {
            stopbool = false;
            SetChildSprite(5, "loops_player_stop_btn@3x");
        }
    }

    private void PauseForSeek()
    {
        if (Source is { IsPlaying: true } source)
        {
            source.Pause();
            isplaybool = true;
        }
    }

    private void ResumeAfterSeek()
    {
        if (isplaybool)
        {
            Source?.Play();
            isplaybool = false;
        }
    }

    private void SetTimeLine(float value)
    {
        if (Bar is { } bar)
        {
            bar.Value = value;
        }
    }

    private void SetChildSprite(int index, string sprite)
    {
        if (player is not null && index < player.Transform.ChildCount
            && player.Transform.GetChild(index).GameObject.GetComponent<UISprite>() is { } s)
        {
            s.SpriteName = sprite;
        }
    }
}
