/*
 * Builds fuzz targets that pair valid seeds with a check on the reader's result. The audio targets
 * pass a decode call to Decoded, which accepts the decoder's own exception as a refusal and
 * inspects whatever was decoded. The preferences target writes each input to disk and has
 * LoadStore load, change, save and reload it. In both checks a broken promise surfaces as
 * InvalidDataException, which the fuzzer records as a failure, as it does any other exception that
 * escapes.
 */
using Quelmora.Platform.Audio.Decoding;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.TestKit.Audio;

namespace Quelmora.TestKit.Fuzzing;

/// <summary>The engine's readers of outside files: the WAV and MP3 decoders and the preferences store.</summary>
public static class PlatformTargets
{
    /// <summary>
    /// The seeds vary channel count, sample type and header form. They are kept short so that
    /// random edits often land in the headers: the first is 300 bytes, 44 of them before the
    /// samples.
    /// </summary>
    public static FuzzTarget Wav() => new("wav",
        [
            WavWriter.Encode(Signals.Sine(440, 8000, 64, 2), 2, 8000, WavEncoding.Pcm16),
            WavWriter.Encode(Signals.Sine(440, 8000, 48, 1), 1, 8000, WavEncoding.Pcm24, extensible: true),
            WavWriter.Encode(Signals.Sine(440, 8000, 32, 3), 3, 8000, WavEncoding.Float64),
        ],
        input => Decoded(() => WavDecoder.Decode(input)));

    /// <summary>MP3 seeds are the caller's (short real files); the decoder must keep every promise on their damage.</summary>
    public static FuzzTarget Mp3(IReadOnlyList<byte[]> seeds) => new("mp3", seeds, input => Decoded(() => Mp3Decoder.Decode(input)));

    /// <summary>The store is read from a real file in <paramref name="folder"/>, as at start; what it keeps must save and read back clean.</summary>
    public static FuzzTarget PreferencesStore(string folder)
    {
        string path = Path.Combine(folder, "prefs.json");
        var seedStore = new Preferences(path, new Logger());
        seedStore.SetInt("reccc", 1);
        seedStore.SetInt("Session", 12);
        seedStore.SetFloat("volume", 0.75f);
        seedStore.SetFloat("tiny", -1.5e-7f);
        seedStore.SetString("SavedSampleName_0", "TrackName_rec_12-18-26_01-05-09");
        seedStore.SetString("SavedSamplePath_0", "/home/me/Music/Quelmora/TrackName_rec_12-18-26_01-05-09.wav");
        seedStore.SetString("default_storage_config", "{\"offers\":{\"version\":\"1\",\"config\":{\"Cycles\":[[\"a\"]]}}}");
        seedStore.SetString("user_language", "Русский 中文 \"quoted\" \\ back");
        if (!seedStore.Flush())
        {
            throw new IOException("the seed store could not be written to " + path);
        }

        // The seed is what the store itself wrote, so it follows the real file format, with
        // escapes, non-ASCII text and a small exponent float.
        byte[] seed = File.ReadAllBytes(path);
        return new FuzzTarget("preferences", [seed], input => LoadStore(folder, path, input));
    }

    private static void Decoded(Func<DecodedAudio> decode)
    {
        DecodedAudio audio;
        try
        {
            audio = decode();
        }
        catch (AudioDecodeException)
        {
            // A refusal counts as handled input; other exception types pass through to the fuzzer.
            return;
        }

        if (audio.Channels is < 1 or > WavDecoder.MaxChannels || audio.SampleRate <= 0 || audio.Frames < 0)
        {
            throw new InvalidDataException($"decoded {audio.Frames} frames, {audio.Channels} channels at {audio.SampleRate} Hz");
        }

        // Multiplied as long so that huge frame counts cannot wrap and slip past. The loop below
        // relies on this check to stay inside the array.
        if (audio.Samples.Length < (long)audio.Frames * audio.Channels)
        {
            throw new InvalidDataException("fewer samples than frames x channels");
        }

        for (int i = 0; i < audio.Frames * audio.Channels; i++)
        {
            if (!float.IsFinite(audio.Samples[i]))
            {
                throw new InvalidDataException($"non-finite sample at {i}");
            }
        }
    }

    private static void LoadStore(string folder, string path, byte[] input)
    {
        // Empties the folder, because a set-aside file from an earlier input would upset the count
        // below. The folder must therefore hold nothing else of value.
        foreach (string old in Directory.EnumerateFiles(folder))
        {
            File.Delete(old);
        }

        File.WriteAllBytes(path, input);
        var log = new Logger();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var prefs = new Preferences(path, log);
        // A log line is taken as the sign of damage, and then exactly one set-aside copy must
        // exist.
        if (lines.Entries.Count > 0 && Directory.GetFiles(folder, "prefs.json.corrupt-*").Length != 1)
        {
            throw new InvalidDataException("a damaged store was not set aside");
        }

        if (lines.Entries.Count > 1)
        {
            throw new InvalidDataException($"{lines.Entries.Count} log lines for one store");
        }

        // Whatever was kept must save and read back unchanged and clean.
        prefs.SetInt("fuzz", 1);
        if (!prefs.Flush())
        {
            throw new InvalidDataException("the kept settings could not be saved");
        }

        var again = new Preferences(path, log);
        // Both stores share the log, so the limit of one line covers the first load, the save and
        // the reload together.
        if (lines.Entries.Count > 1 || again.Count != prefs.Count)
        {
            throw new InvalidDataException("the saved store did not read back clean");
        }
    }
}
