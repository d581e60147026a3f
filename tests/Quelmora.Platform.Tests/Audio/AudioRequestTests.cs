/*
 * Drives audio loading end to end, from a URL or a resource path to a clip or an error text, using
 * real files in a folder with an awkward name. A request does its work on a worker and is
 * completed by a step of the world on the main thread, so the tests wait for the worker first and
 * then step. Most of them do this through one shared helper; the routine test does the same by
 * hand, because its component creates new requests as it goes. Resource loading is checked
 * separately, in a second world with its own content folder.
 */
using System.Collections;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.Platform.Tests.Audio;

public sealed class AudioRequestTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly string folder;

    public AudioRequestTests()
    {
        // The accent, spaces, # and % all have a meaning or an encoding in URLs, so a loader that
        // parsed the path strictly as a URL would miss the file.
        folder = Path.Combine(world.DataFolder, "Música #1 100% fun");
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Failed requests pass through here as well: they too must end done with a progress of 1, and
    /// carry the failure in their error text. The time limit turns a hung worker into a test
    /// failure.
    /// </summary>
    private AudioRequest Finish(AudioRequest request)
    {
        Assert.True(request.WaitForWorker(TimeSpan.FromSeconds(20)));
        Assert.False(request.IsDone); // results arrive on the main thread only
        world.Step();
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        return request;
    }

    private string WriteWav(string name, int frames = 4800)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, WavWriter.Encode(Signals.Sine(440, 48000, frames, 2), 2, 48000, WavEncoding.Pcm16));
        return path;
    }

    [Theory]
    [InlineData("file: //", false, "Malformed URL")]
    [InlineData("file://", true, null)]
    [InlineData("file:///", true, null)]
    [InlineData("http://", false, "Unsupported URL scheme")]
    [InlineData("", false, "Malformed URL")]
    public void FileUrlPrefixesSucceedOrFailAsDocumented(string prefix, bool succeeds, string? error)
    {
        string path = WriteWav("take one.wav");

        AudioRequest request = Finish(AudioRequest.Get(world.Engine, prefix + path, AudioType.Wav));

        if (succeeds)
        {
            Assert.Null(request.Error);
            Assert.Equal("take one", request.Clip!.Name);
            Assert.Equal(4800, request.Clip.Frames);
            Assert.Equal(2, request.Clip.Channels);
        }
        else
        {
            Assert.Null(request.Clip);
            Assert.StartsWith(error!, request.Error);
        }
    }

    [Theory]
    [InlineData(AudioType.Unknown, false)]
    [InlineData(AudioType.Wav, true)]
    public void AStreamedWavFillsAndEndsLoaded(AudioType type, bool stream)
    {
        // The name holds a space and a non-ASCII letter, and the 100,000 frames last a little over
        // two seconds.
        string path = WriteWav("stream ü.wav", frames: 100_000);
        AudioRequest request = Finish(AudioRequest.Get(world.Engine, "file://" + path, type, stream));

        AudioClip clip = request.Clip!;
        Assert.Equal(stream, clip.IsStream);
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.Equal(100_000, clip.FramesAvailable);
        float[] tail = new float[2];
        // Two floats hold one stereo frame, so this reads just the last frame, and its left sample
        // is compared with the same sample of the generated sine. The tolerance leaves room for
        // 16-bit rounding.
        clip.GetData(tail, 99_999);
        Assert.Equal(Signals.Sine(440, 48000, 100_000)[99_999], tail[0], 1e-3f);
    }

    [Fact]
    public void Mp3LoadsThroughItsTypeAndMissingOrBrokenFilesReportErrors()
    {
        string mp3 = Path.Combine(folder, "tone.mp3");
        File.Copy(Path.Combine(AudioFixtures.Folder(), "tone440-mono.mp3"), mp3);
        string broken = Path.Combine(folder, "broken.wav");
        // Four bytes are too few for a WAV header, so decoding has to fail, whereas the missing
        // file fails before any decoding.
        File.WriteAllBytes(broken, [1, 2, 3, 4]);

        AudioRequest ok = Finish(AudioRequest.Get(world.Engine, "file://" + mp3, AudioType.Mpeg));
        AudioRequest missing = Finish(AudioRequest.Get(world.Engine, "file://" + Path.Combine(folder, "nope.wav")));
        AudioRequest bad = Finish(AudioRequest.Get(world.Engine, "file://" + broken, AudioType.Wav));

        Assert.Equal(44100, ok.Clip!.Frequency);
        Assert.Contains("no file", missing.Error);
        Assert.StartsWith("Decoding failed: WAV", bad.Error);
    }

    [Fact]
    public void APipeOrDeviceNamedLikeASoundIsRefusedWithoutBeingOpened()
    {
        string pipe = Path.Combine(folder, "pipe.wav");
        string device = Path.Combine(folder, "zero.wav");
        // Where the system cannot make these special files, the test ends here and passes without
        // checking anything.
        if (!SpecialFiles.MakeNamedPipe(pipe) || !SpecialFiles.LinkEndlessDevice(device))
        {
            return;
        }

        // Opening the pipe would wait for a writer for ever; reading the device would never end.
        AudioRequest fromPipe = Finish(AudioRequest.Get(world.Engine, "file://" + pipe));
        AudioRequest fromDevice = Finish(AudioRequest.Get(world.Engine, "file://" + device, AudioType.Wav, stream: true));

        Assert.Equal($"Cannot read '{pipe}': it is a named pipe, not a regular file", fromPipe.Error);
        Assert.Equal($"Cannot read '{device}': it is a character device, not a regular file", fromDevice.Error);
        Assert.Null(fromPipe.Clip);
    }

    [Fact]
    public void PercentEscapesAreDecodedWhenTheLiteralPathDoesNotExist()
    {
        string path = WriteWav("a b.wav");
        // The % of "100% fun" is left alone, so the escaped path contains "100%%20fun". Decoding
        // must keep a % that starts no valid escape and still turn the %20 after it into a space.
        string escaped = path.Replace(" ", "%20", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal);

        AudioRequest request = Finish(AudioRequest.Get(world.Engine, "file://" + escaped));

        Assert.Null(request.Error);
    }

    [Fact]
    public void ARoutineWaitsOnTheRequestAndPlaysTheClip()
    {
        string path = WriteWav("routine.wav");
        Loader host = new GameObject("loader").AddComponent<Loader>();
        host.Path = path;
        // The first step runs Start, which creates the source and the first request; the loop
        // below relies on both being set.
        world.Step();
        // Each pass completes the current request and lets the routine go on. The first prefix
        // fails, so at least two requests are needed before the clip plays; ten frames is the
        // limit.
        for (int frame = 0; frame < 10 && !host.Source!.IsPlaying; frame++)
        {
            Assert.True(host.Request!.WaitForWorker(TimeSpan.FromSeconds(20)));
            world.Step();
        }

        Assert.True(host.Source!.IsPlaying);
        Assert.Contains("in the routine: file: //", host.Log1);
    }

    [Fact]
    public void ResourcesLoadWavAndMp3ByPathWithoutExtension()
    {
        string content = Path.Combine(world.DataFolder, "content");
        string preset = Path.Combine(content, "Resources", "sound", "preset", "Keyboards", "Piano");
        Directory.CreateDirectory(preset);
        File.WriteAllBytes(Path.Combine(preset, "C4.wav"), WavWriter.Encode(Signals.Sine(262, 44100, 441), 1, 44100, WavEncoding.Pcm16));
        File.Copy(Path.Combine(AudioFixtures.Folder(), "tone1k-stereo.mp3"), Path.Combine(preset, "D4.mp3"));
        File.WriteAllBytes(Path.Combine(preset, "E4.wav"), [0, 1, 2]);
        // This world is given the content folder, and the loaders are registered before the first
        // load. The files already exist by then.
        using var local = new TestWorld(contentFolder: content);
        AudioLoaders.Register(local.Engine.Resources);

        AudioClip? c4 = local.Engine.Resources.Load<AudioClip>("sound/preset/Keyboards/Piano/C4");
        AudioClip? d4 = local.Engine.Resources.Load<AudioClip>("sound/preset/Keyboards/Piano/D4");

        Assert.Equal(("C4", 441, 44100), (c4!.Name, c4.Frames, c4.Frequency));
        Assert.Equal(("D4", 2, 48000), (d4!.Name, d4.Channels, d4.Frequency));
        // The three bytes in E4.wav are no valid WAV; the Try variant reports that as null.
        Assert.Null(local.Engine.Resources.TryLoad<AudioClip>("sound/preset/Keyboards/Piano/E4"));
    }

    private sealed class Loader : Behaviour
    {
        public string Path = "";
        public AudioRequest? Request;
        public AudioSource? Source;
        public string Log1 = "";

        public override void Start()
        {
            Source = GameObject.AddComponent<AudioSource>();
            StartRoutine(Load());
        }

        private IEnumerator Load()
        {
            // Tries the prefixes in order until one gives no error, noting each failure. The
            // request is kept in a field so that the test can wait for its worker while the
            // routine is suspended on it.
            foreach (string prefix in new[] { "file: //", "file://", "file:///" })
            {
                Request = AudioRequest.Get(prefix + Path, AudioType.Wav, stream: true);
                yield return Request;
                if (Request.Error is null)
                {
                    break;
                }

                Log1 += "in the routine: " + prefix + " " + Request.Error;
            }

            Source!.Clip = Request!.Clip;
            Source.Play();
        }
    }
}
