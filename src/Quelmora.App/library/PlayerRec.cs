/*
 * Drives the audio source on PlayRecord from two sides: button methods change flags and start,
 * pause or stop the source, while Update reads those flags each frame to seek, detect the end and
 * refresh the scrubber, volume and labels. Start leaves the controls greyed out, and
 * ChangeActiveON has to run before Update will refresh the labels, the volume or the scrubber in
 * normal playback. Both seek buttons and the scrubber drag share one pause-and-resume pair, which
 * remembers in isplaybool whether sound was playing. Since nearly every button method is a toggle,
 * a missed or extra call swaps the meaning of the calls after it.
 */
using Quelmora.App.instrument;
using Quelmora.App.recording;
using Quelmora.App.shell;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// The recording player's transport: play/pause, stop, seeking 0.1 s per frame while a seek button is
/// held, a scrubber that follows playback and can be dragged, a volume slider and the position and
/// length labels. The buttons call in twice per touch (press and release) without a down flag, and the
/// toggles here are built on that pairing. Main thread.
/// </summary>
public sealed class PlayerRec : Behaviour
{
    /// <summary>
    /// Seconds before the clip's end at which playback already counts as finished: a 10 s clip ends
    /// from 9.91 s.
    /// </summary>
    public const double EndMargin = 0.09;

    public GameObject? PlayRecord;

    /// <summary>The output tap on the camera, cleared when a take plays to its end.</summary>
    public Main? tap;
    public GameObject? status;
    public GameObject? vols;
    public GameObject? timenow;
    public GameObject? timelength;
    /// <summary>
    /// True between the press and the release of the forward button; rdl is the same for the back
    /// button.
    /// </summary>
    public bool rul;
    public bool rdl;
    public bool statuslog;
    /// <summary>
    /// Set only when a seek actually paused running playback, so a seek made while paused or
    /// stopped does not start the sound.
    /// </summary>
    public bool isplaybool;
    /// <summary>
    /// Together with pausebool this holds the play button's place in its four-call cycle; see
    /// playrec.
    /// </summary>
    public bool playbool;
    public bool pausebool;
    /// <summary>
    /// Makes playrec ignore its next call, the release that follows a press made at the clip's end.
    /// </summary>
    public bool lsbool;
    public bool stopbool;
    public bool updatebool;
    /// <summary>
    /// Seconds added or taken per Update call, so seek speed follows the frame rate: 60 frames a
    /// second move 6 s per second held.
    /// </summary>
    public float fl = 0.1f;
    public string min = "";
    public string sec = "";
    public string minl = "";
    public string secl = "";

    /// <summary>
    /// Whole second now on the label, kept so the text is rebuilt only when it changes; -1 matches
    /// no real position and forces a rewrite.
    /// </summary>
    private int shownPosition = -1;

    /// <summary>The audio source played at the last frame.</summary>
    private bool heardPlaying;
    private int shownLength = -1;

    private AudioSource? Source => PlayRecord?.GetComponent<AudioSource>();

    private UISlider? Scrubber => status?.GetComponent<UISlider>();

    private UISlider? Volume => vols?.GetComponent<UISlider>();

    public override void Start()
    {
        rul = rdl = statuslog = isplaybool = playbool = pausebool = lsbool = stopbool = updatebool = false;
        ChangeActiveOFF();
    }

    /// <summary>
    /// Walks (playbool, pausebool) through four calls: press (F,F) to (T,F) plays, release to (F,T)
    /// shows the pause sprite, press to (T,T) pauses, release to (F,F) shows the play sprite again.
    /// </summary>
    public void playrec()
    {
        AudioSource? source = Source;
        if (source is null)
        {
            return;
        }

        if (lsbool)
        {
            lsbool = false;
            return;
        }

        if (playbool && !pausebool)
        {
            SetChildSprite(1, "player_pause@3x");
            (playbool, pausebool) = (false, true);
        }
        else if (playbool && pausebool)
        {
            SetChildSprite(1, "player_play@3x");
            source.Pause();
            (playbool, pausebool) = (false, false);
        }
        else if (!playbool && !pausebool)
        {
            playbool = true;
            // Starting this close to the end lets Update finish the take and reset both flags
            // before the button is released. The release would then look like a new press and
            // start playback again, so it is marked to be skipped.
            if (source.Clip is { } clip && clip.Length - EndMargin <= source.Time)
            {
                lsbool = true;
            }

            source.Play();
            SetChildSprite(1, "player_play_pressed@3x");
        }
        else
        {
            SetChildSprite(1, "player_pause_pressed@3x");
            source.Pause();
            (playbool, pausebool) = (true, true);
        }
    }

    /// <summary>
    /// The press stops and rewinds, and the release only restores the sprite; the ReccKey
    /// preference is 0 between the two and 1 afterwards.
    /// </summary>
    public void stoprec()
    {
        AudioSource? source = Source;
        if (!stopbool)
        {
            Prefs.SetInt(AudioListenerRecorder.ReccKey, 0);
            SetChildSprite(1, "player_play@3x");
            SetChildSprite(3, "player_stop_pressed@3x");
            if (source is not null)
            {
                source.Stop();
                source.Time = 0;
            }

            // Needed here because Update moves the scrubber only during playback or a button seek.
            SetScrubber(0);
            playbool = pausebool = false;
            stopbool = true;
        }
        else
        {
            stopbool = false;
            SetChildSprite(3, "player_stop@3x");
            Prefs.SetInt(AudioListenerRecorder.ReccKey, 1);
        }
    }

    public void pauserec() => Source?.Pause();

    public void RewindUpWorke()
    {
        if (!rul)
        {
            rul = true;
            SetChildSprite(2, "player_fwd_pressed@3x");
            PauseForSeek();
        }
        else
        {
            rul = false;
            SetChildSprite(2, "player_fwd@3x");
            ResumeAfterSeek();
        }
    }

    public void RewindDownWorke()
    {
        if (!rdl)
        {
            rdl = true;
            PauseForSeek();
            SetChildSprite(0, "player_bck_pressed@3x");
        }
        else
        {
            rdl = false;
            SetChildSprite(0, "player_bck@3x");
            ResumeAfterSeek();
        }
    }

    /// <summary>
    /// First call begins a scrubber drag and the second ends it; in between, Update takes the
    /// position from the scrubber instead of writing to it.
    /// </summary>
    public void LineTime()
    {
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

    public void ChangeActiveOFF()
    {
        if (Source is { IsPlaying: true } source)
        {
            source.Pause();
        }

        SetChildSprite(0, "player_bck_notactive");
        SetChildSprite(2, "player_fwd_notactive");
        SetChildSprite(1, "player_play_notactive");
        SetChildSprite(3, "player_stop_notactive");
        SetChildSprite(7, "player_timer_screen_notactive@3x");
        SetThumbs("player_tracker_scrubber_notactive@3x");
        // The zero stays on the slider: with updatebool false, Update no longer copies it to the
        // source's volume.
        Volume?.SetValue(0, notify: false);
        updatebool = false;
        SetLabel(timenow, "--:--");
        SetLabel(timelength, "--:--");
        // Forgets the cached seconds, as the labels now show dashes and the next take may have the
        // same values.
        shownPosition = shownLength = -1;
        SetScrubber(0);
        playbool = pausebool = false;
    }

    /// <summary>
    /// Puts the volume slider at full, which the next Update with a clip passes on to the source.
    /// </summary>
    public void ChangeActiveON()
    {
        SetChildSprite(0, "player_bck@3x");
        SetChildSprite(2, "player_fwd@3x");
        SetChildSprite(1, "player_play@3x");
        SetChildSprite(3, "player_stop@3x");
        SetChildSprite(6, "player_timer_screen@3x");
        SetThumbs("player_tracker_scrubber@3x");
        Volume?.SetValue(1, notify: false);
        updatebool = true;
    }

    public override void Update()
    {
        AudioSource? source = Source;
        if (source is null)
        {
            return;
        }

        AudioClip? clip = source.Clip;
        float length = clip?.Length ?? 0;
        float t = source.Time;
        // Steps only while the result stays inside the clip; without a clip the length is 0 and
        // nothing moves.
        if (rul && length >= t + fl)
        {
            t += fl;
            source.Time = t;
            SetScrubber(Math.Clamp(100f / length * t / 100f, 0f, 1f));
        }

        // Stops short of zero: from 0.25 s it goes to 0.15, then 0.05, and stays there.
        if (rdl && t - fl > 0)
        {
            t -= fl;
            source.Time = t;
            SetScrubber(Math.Clamp(100f / length * t / 100f, 0f, 1f));
        }

        // The end is seen either in the last tenth of a second or, when a frame comes later than that, as a source that
        // played at the last frame and has since stopped on its own (or was stopped from elsewhere).
        bool playing = source.IsPlaying;
        // A paused source is not an ended one, which keeps the play button's pause and the pause
        // during a seek from rewinding the take.
        bool ended = playing ? length - EndMargin <= t : heardPlaying && !source.IsPaused;
        heardPlaying = playing;
        if (clip is not null && ended)
        {
            tap?.Zero();
            SetChildSprite(1, "player_play@3x");
            source.Stop();
            // Otherwise the next frame would take this stop for another end and run the reset
            // again.
            heardPlaying = false;
            // The local copy is reset too, since ShowTime below prints it.
            t = 0;
            source.Time = 0;
            SetScrubber(0);
            playbool = pausebool = false;
        }

        // Seeking and end detection above run even when the controls are inactive; only the
        // display and volume part is skipped.
        if (clip is null || !updatebool)
        {
            return;
        }

        if (!statuslog)
        {
            if (source.IsPlaying)
            {
                SetScrubber(Math.Clamp(100f / length * t / 100f, 0f, 1f));
            }
        }
        else if (!source.IsPlaying && Scrubber is { } scrubber)
        {
            // Keeps the position 0.01 s inside the clip, so a scrubber at 1 on a 10 s clip gives
            // 9.99. The inner Max stops the upper bound going negative for tiny clips, where Clamp
            // would throw.
            t = Math.Clamp(scrubber.Value * length, 0f, Math.Max(0f, length - 0.01f));
            source.Time = t;
        }

        if (Volume is { } volume)
        {
            source.Volume = volume.Value;
        }

        ShowTime(t, length);
    }

    /// <summary>
    /// Splits seconds into minutes and seconds: 75.4 gives 1 and 15, and the label is left alone
    /// until the position reaches 76.
    /// </summary>
    private void ShowTime(float t, float length)
    {
        int position = (int)MathF.Floor(t);
        if (position != shownPosition)
        {
            shownPosition = position;
            min = AudioListenerRecorder.TwoDigits((int)MathF.Floor(t / 60f));
            sec = AudioListenerRecorder.TwoDigits((int)MathF.Floor(t % 60f));
            SetLabel(timenow, min + ":" + sec);
        }

        int whole = (int)MathF.Floor(length);
        if (whole != shownLength)
        {
            shownLength = whole;
            minl = AudioListenerRecorder.TwoDigits((int)MathF.Floor(length / 60f));
            secl = AudioListenerRecorder.TwoDigits((int)MathF.Floor(length % 60f));
            SetLabel(timelength, minl + ":" + secl);
        }
    }

    /// <summary>
    /// Leaves playbool and pausebool alone, so the play button's cycle continues unchanged after
    /// the seek.
    /// </summary>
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

    /// <summary>
    /// Buttons are found by child order under PlayRecord: 0 back, 1 play, 2 forward, 3 stop.
    /// Reordering the children would put sprites on the wrong buttons; an index past the last child
    /// is ignored.
    /// </summary>
    private void SetChildSprite(int index, string sprite)
    {
        if (PlayRecord is { } player && index < player.Transform.ChildCount)
        {
            SpriteSwap.Set(player.Transform.GetChild(index).GameObject, sprite);
        }
    }

    /// <summary>
    /// The thumb is taken to be the third child of each slider; a slider with fewer children is
    /// skipped.
    /// </summary>
    private void SetThumbs(string sprite)
    {
        foreach (GameObject? slider in new[] { status, vols })
        {
            if (slider is not null && slider.Transform.ChildCount > 2)
            {
                SpriteSwap.Set(slider.Transform.GetChild(2).GameObject, sprite);
            }
        }
    }

    private void SetScrubber(float value) => Scrubber?.SetValue(value, notify: false);

    private static void SetLabel(GameObject? target, string text) => SpriteSwap.SetText(target, text);
}
