/*
 * Runs one song row: a press on the button starts or stops the row's own audio source, and the
 * picture follows that source frame by frame instead of being set by the press. SetTexts and
 * SetAudio fill the row independently, in either order, and skip elements that are not assigned.
 */
using System.Globalization;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>A song row of standard elements: play/pause over its own audio source, title, author and duration. Main thread.</summary>
public sealed class SongPanel : Behaviour
{
    public string? playSprite;
    public string? pauseSprite;
    public GameObject? playPause;
    public UIImage? playPauseImg;
    public UIButton? playPauseBtn;
    public UIText? songName;
    public UIText? songGroupe;
    public UIText? songTime;
    public UIButton? delete;
    public AudioSource? audioSource;
    public string id = "";
    public bool isPlay;

    public override void Awake()
    {
        playPauseImg = playPause?.GetComponent<UIImage>();
        playPauseBtn = playPause?.GetComponent<UIButton>();
        playPauseBtn?.Clicked.Add(PlayPause);
    }

    /// <summary>
    /// Pairs with the subscription in Awake, so the button does not keep calling a destroyed row.
    /// </summary>
    public override void OnDestroy() => playPauseBtn?.Clicked.Remove(PlayPause);

    public void SetTexts(string _id, string _name, string _author)
    {
        id = _id;
        if (songName is not null)
        {
            songName.Text = _name;
        }

        if (songGroupe is not null)
        {
            songGroupe.Text = _author;
        }
    }

    public void SetAudio(AudioClip _audioClip)
    {
        if (songTime is not null)
        {
            songTime.Text = Duration(_audioClip.Length);
        }

        if (audioSource is not null)
        {
            audioSource.Clip = _audioClip;
        }
    }

    public void PlayPause()
    {
        if (audioSource is null)
        {
            return;
        }

        if (audioSource.IsPlaying)
        {
            audioSource.Stop();
        }
        else
        {
            // Each start goes back to the beginning, so a second press stops the song and a third
            // does not resume where it stopped.
            audioSource.Time = 0;
            audioSource.Play();
        }

        isPlay = !isPlay;
    }

    public override void Update()
    {
        if (playPauseImg is not null)
        {
            // A missing source counts as not playing, so the row then shows playSprite.
            string? wanted = audioSource is { IsPlaying: true } ? pauseSprite : playSprite;
            if (playPauseImg.SpriteName != wanted)
            {
                playPauseImg.SpriteName = wanted;
            }
        }
    }

    /// <summary>"m:ss" with unpadded minutes: 65.3 s → 1:05, 600 s → 10:00.</summary>
    public static string Duration(float seconds)
    {
        int m = (int)(seconds / 60);
        // Both casts cut off the fraction, so a part second is never rounded up: 59.9 gives m = 0
        // and s = 59, shown as 0:59.
        int s = (int)(seconds % 60);
        return m.ToString(CultureInfo.InvariantCulture) + ":" + (s < 10 ? "0" : "") + s.ToString(CultureInfo.InvariantCulture);
    }
}
