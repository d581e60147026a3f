namespace Quelmora.Platform.Audio.Decoding;

/// <summary>
/// The one error a decoder raises for input it cannot turn into audio (truncated, corrupt,
/// unsupported or hostile). Anything else escaping a decoder is a bug.
/// </summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string message)
        : base(message)
    {
    }

    public AudioDecodeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
