using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// The loop player's play/pause button, on the object that also holds the loop's audio source. A press toggles
/// between playing and paused while the source has a clip; the space key does the same. Main thread.
/// </summary>
public sealed class play_loop : Behaviour
{
    public const string PlaySprite = "loops_player_play_btn@3x";
    public const string PauseSprite = "loops_player_pause_btn@3x";

    /// <summary>The loops' output mixer group; its mixer's "Decay" and "Reverb" are set to 0 on the first frame.</summary>
    public AudioMixerGroup? am;

    /// <summary>True: the next press starts playback; false: it pauses.</summary>
    public bool clic = true;

    private AudioSource? Source => GetComponent<AudioSource>();

    public override void Start()
    {
        if (am is not null)
        {
            am.Mixer.SetFloat("Decay", 0f);
            am.Mixer.SetFloat("Reverb", 0f);
        }
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown("space"))
        {
            OnPress(true);
        }
    }

    /// <summary>
    /// Plays the loop (from where it was paused or set) and shows the pause sprite. While another loop plays (a held
    /// key of a loop preset) it starts on that loop's next bar, so the two keep time together.
    /// </summary>
    public void starter()
    {
        if (Source is { } source)
        {
            source.LockToBar = true;
            source.Play();
        }

        SetSprite(PauseSprite);
        clic = false;
    }

    /// <summary>Pauses the loop and shows the play sprite.</summary>
    public void stopper()
    {
        Source?.Pause();
        SetSprite(PlaySprite);
        clic = true;
    }

    public void OnPress(bool isDown)
    {
        if (!isDown || Source?.Clip is null)
        {
            return;
        }

        if (clic)
        {
            starter();
        }
        else
        {
            stopper();
        }
    }

    private void SetSprite(string name)
    {
        if (GetComponent<UISprite>() is { } sprite)
        {
            sprite.SpriteName = name;
        }
    }
}
