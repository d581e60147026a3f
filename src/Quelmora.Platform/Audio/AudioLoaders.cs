using Quelmora.Platform.Audio.Decoding;
using Quelmora.Platform.Storage;

namespace Quelmora.Platform.Audio;

/// <summary>The kinds of encoded audio a request or loader can be told to expect.</summary>
public enum AudioType
{
    /// <summary>Guess from the data (RIFF WAVE, else MPEG).</summary>
    Unknown,
    Wav,
    Mpeg,
}

/// <summary>Turns encoded audio files into clips for the resource folders and for requests. Any thread.</summary>
public static class AudioLoaders
{
    /// <summary>Teaches <paramref name="resources"/>' folder providers to load ".wav" and ".mp3" files as <see cref="AudioClip"/>s.</summary>
    public static void Register(ResourceLibrary resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.RegisterFileLoader<AudioClip>(".wav", (name, bytes) => TryDecode(name, bytes, AudioType.Wav));
        resources.RegisterFileLoader<AudioClip>(".mp3", (name, bytes) => TryDecode(name, bytes, AudioType.Mpeg));
    }

    /// <summary>Decodes a whole file; throws <see cref="AudioDecodeException"/> when it is not audio of that type.</summary>
    public static AudioClip Decode(string name, byte[] data, AudioType type)
    {
        DecodedAudio audio = Resolve(type, data) == AudioType.Wav ? WavDecoder.Decode(data) : Mp3Decoder.Decode(data);
        return audio.ToClip(name);
    }

    /// <summary>The decoder to use: the stated type, or for <see cref="AudioType.Unknown"/> what the bytes look like.</summary>
    public static AudioType Resolve(AudioType type, ReadOnlySpan<byte> data) =>
        type != AudioType.Unknown ? type : WavDecoder.LooksLikeWav(data) ? AudioType.Wav : AudioType.Mpeg;

    /// <summary>The type a file name's extension names ("mp3" MPEG, "wav" WAV, else unknown).</summary>
    public static AudioType FromExtension(string path)
    {
        string ext = Path.GetExtension(path).TrimStart('.').ToLowerInvariant();
        return ext switch
        {
            "mp3" => AudioType.Mpeg,
            "wav" or "wave" => AudioType.Wav,
            _ => AudioType.Unknown,
        };
    }

    private static AudioClip? TryDecode(string name, byte[] bytes, AudioType type)
    {
        try
        {
            return Decode(name, bytes, type);
        }
        catch (AudioDecodeException)
        {
            // A resource that is not valid audio is a missing resource to its caller.
            return null;
        }
    }
}
