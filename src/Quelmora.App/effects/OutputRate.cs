using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.App.effects;

internal static class OutputRate
{
    /// <summary>Frames per second of the current engine's output stream. Main thread, at construction only.</summary>
    internal static int Read() => AudioSystem.For(Engine.Current).OutputSampleRate;
}
