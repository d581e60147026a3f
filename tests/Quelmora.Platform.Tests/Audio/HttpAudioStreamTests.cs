using Quelmora.Platform.Audio;
using Quelmora.TestKit.Http;

namespace Quelmora.Platform.Tests.Audio;

public class HttpAudioStreamTests
{
    [Fact]
    public void AnAnnouncedLengthFarBeyondTheBodyCostsOnlyWhatDecodes()
    {
        byte[] tone = AudioFixtures.Read("tone440-mono.mp3");
        using var server = new LocalHttpServer(_ => new LocalHttpResponse
        {
            Body = tone,
            AnnouncedLength = 10L << 30, // 10 GB announced, 2.5 KB sent
            Headers = { ["Content-Type"] = "audio/mpeg" },
        });

        var stream = HttpAudioStream.Start(server.Url("/track.mp3"), "track");
        AudioClip? clip = stream.WaitForClip(TimeSpan.FromSeconds(30));
        Assert.NotNull(clip);
        // Storage reserved for the announced hour would be 635 MB of floats for this mono stream.
        Assert.True(clip.Samples.Length <= 64 * 1024, $"{clip.Samples.Length} samples reserved as the clip appeared");

        // The answer ends short of its announced length, as a broken download; what arrived stays playable.
        Assert.True(stream.WaitForEnd(TimeSpan.FromSeconds(30)));
        Assert.InRange(clip.FramesAvailable, 4096, 12_000);
        Assert.True(clip.Samples.Length <= 64 * 1024, $"{clip.Samples.Length} samples for {clip.FramesAvailable} frames");
    }

    [Fact]
    public void AStreamedTagIsReadPastWithoutBeingHeld()
    {
        byte[] tone = AudioFixtures.Read("tone440-mono.mp3");
        byte[] tag = [(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0x08, 0x00, .. new byte[1024]];
        using var server = new LocalHttpServer(_ => new LocalHttpResponse { Body = [.. tag, .. tone] });

        var stream = HttpAudioStream.Start(server.Url("/tagged.mp3"), "tagged");
        Assert.True(stream.WaitForEnd(TimeSpan.FromSeconds(30)));

        Assert.Null(stream.Error);
        Assert.InRange(stream.Clip!.FramesAvailable, 10_000, 12_000);
    }
}
