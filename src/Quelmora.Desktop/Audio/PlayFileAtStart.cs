using System.Collections;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.Desktop.Audio;

/// <summary>
/// The <c>--play-file PATH</c> start-up option: loads the file through <see cref="AudioRequest"/>
/// (trying the same file URL forms as the app) and plays it once on an audio source of a kept
/// object, logging the outcome. Main thread.
/// </summary>
public sealed class PlayFileAtStart : Behaviour
{
    public string Path { get; set; } = "";

    public AudioSource? Source { get; private set; }

    /// <summary>Creates the kept object that plays <paramref name="path"/> once.</summary>
    public static PlayFileAtStart Attach(Engine engine, string path)
    {
        var previous = Engine.TryGetCurrent();
        engine.MakeCurrent();
        var host = new GameObject("PlayFile");
        GameObject.DontDestroyOnLoad(host);
        PlayFileAtStart player = host.AddComponent<PlayFileAtStart>();
        player.Path = System.IO.Path.GetFullPath(path);
        previous?.MakeCurrent();
        return player;
    }

    public override void Start()
    {
        Source = GameObject.AddComponent<AudioSource>();
        StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        AudioType type = AudioLoaders.FromExtension(Path);
        AudioRequest? request = null;
        foreach (string prefix in new[] { "file://", "file:///" })
        {
            request = AudioRequest.Get(Engine, prefix + Path, type);
            yield return request;
            if (request.Error is null)
            {
                break;
            }
        }

        if (request?.Clip is not { } clip)
        {
            Log.Error($"--play-file: {Path} could not be loaded: {request?.Error}");
            yield break;
        }

        Source!.Clip = clip;
        Source.Play();
        Log.Info($"--play-file: playing {Path} ({clip.Length:0.###} s, {clip.Channels} ch, {clip.Frequency} Hz)");
    }
}
