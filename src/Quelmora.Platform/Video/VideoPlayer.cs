using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Rendering;

namespace Quelmora.Platform.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> into a texture shown by <see cref="targetTexture"/> (a UI texture widget), with the
/// clip's audio track through an audio source on the same object. Video time follows game time (frame duration ×
/// <see cref="playbackSpeed"/>); the audio track runs on its own voice from the same start. Main thread.
/// <para>Stopped → <see cref="Play"/> → playing → <see cref="Pause"/> (holds the frame) or <see cref="Stop"/> (back to
/// the start); a non-looping clip stops by itself at its end. Disabling the player stops it.</para>
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public VideoClip? clip;

    /// <summary>The widget that shows the picture; its texture is replaced by the player's.</summary>
    public UITexture? targetTexture;

    public bool isLooping = true;

    public bool playOnAwake;

    public float playbackSpeed = 1f;

    private readonly List<bool> mutedTracks = [];
    private VideoClip? preparedFor;
    private VideoClip.Decoder? decoder;
    private AudioSource? audioSource;
    private float volume = 1f;

    /// <summary>Raised when a clip reaches its end (every wrap of a looping clip).</summary>
    public event Action<VideoPlayer>? loopPointReached;

    public bool isPlaying { get; private set; }

    public bool isPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double time { get; private set; }

    /// <summary>The frame shown, or -1 before the first.</summary>
    public long frame => decoder?.Current ?? -1;

    /// <summary>The picture; null until a clip has been prepared.</summary>
    public TextureSource? texture { get; private set; }

    public ushort audioTrackCount => clip?.AudioTrackCount ?? 0;

    /// <summary>Linear gain 0..1 of the audio track.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            ApplyVolume();
        }
    }

    public override void OnEnable()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    public override void OnDisable() => Stop();

    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        Prepare();
        if (isPaused)
        {
            isPaused = false;
            isPlaying = true;
            audioSource?.UnPause();
            return;
        }

        time = 0;
        isPlaying = true;
        ShowFrame(0);
        StartAudio();
    }

    public void Pause()
    {
        if (!isPlaying)
        {
            return;
        }

        isPlaying = false;
        isPaused = true;
        audioSource?.Pause();
    }

    /// <summary>Stops and rewinds; the texture keeps the last picture shown.</summary>
    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        time = 0;
        audioSource?.Stop();
    }

    public void SetDirectAudioMute(ushort trackIndex, bool mute)
    {
        while (mutedTracks.Count <= trackIndex)
        {
            mutedTracks.Add(false);
        }

        mutedTracks[trackIndex] = mute;
        ApplyVolume();
    }

    public bool GetDirectAudioMute(ushort trackIndex) => trackIndex < mutedTracks.Count && mutedTracks[trackIndex];

    public override void Update()
    {
        if (!isPlaying || clip is null)
        {
            return;
        }

        if (!ReferenceEquals(clip, preparedFor))
        {
            // The clip was swapped while playing: start the new one.
            Play();
            return;
        }

        time += Time.DeltaTime * Math.Max(playbackSpeed, 0f);
        double length = clip.Length;
        if (time >= length)
        {
            if (isLooping)
            {
                time %= length;
                loopPointReached?.Invoke(this);
                StartAudio();
            }
            else
            {
                ShowFrame(clip.FrameCount - 1);
                Stop();
                loopPointReached?.Invoke(this);
                return;
            }
        }

        ShowFrame((int)Math.Floor(time * clip.FrameRate));
    }

    private void Prepare()
    {
        if (clip is null || ReferenceEquals(clip, preparedFor))
        {
            return;
        }

        preparedFor = clip;
        isPaused = false;
        decoder = new VideoClip.Decoder(clip);
        if (texture is null)
        {
            texture = new TextureSource("video " + clip.Name, clip.Width, clip.Height);
        }
        else if (texture.Width != clip.Width || texture.Height != clip.Height)
        {
            texture.Resize(clip.Width, clip.Height);
        }

        if (targetTexture is not null)
        {
            targetTexture.Texture = texture;
        }

        if (clip.Audio is not null)
        {
            audioSource ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
            audioSource.Loop = false;
            audioSource.Clip = clip.Audio;
            ApplyVolume();
        }
        else
        {
            audioSource?.Stop();
        }
    }

    private void StartAudio()
    {
        if (clip?.Audio is not null && audioSource is not null)
        {
            audioSource.Clip = clip.Audio;
            audioSource.Play();
        }
    }

    private void ShowFrame(int index)
    {
        if (decoder is null || texture is null || index == decoder.Current)
        {
            return;
        }

        decoder.SeekTo(index, texture.Pixels);
        texture.MarkChanged();
        if (targetTexture is not null && !ReferenceEquals(targetTexture.Texture, texture))
        {
            targetTexture.Texture = texture;
        }
    }

    private void ApplyVolume()
    {
        if (audioSource is not null)
        {
            audioSource.Volume = GetDirectAudioMute(0) ? 0f : volume;
        }
    }
}
