using Quelmora.Platform.Core;

namespace Quelmora.Platform.Tests.Core;

public sealed class FramePacerTests
{
    private const double Display = 1.0 / 60;

    [Fact]
    public void FramesSlowDownOnlyAfterASettledQuietAndInputBringsTheNextFrameAtOnce()
    {
        var pacer = new FramePacer(Display, idlePeriod: 0.2, settleSeconds: 1.0);
        pacer.FrameRan(0, changed: true, busy: false);
        Assert.Equal(Display, pacer.NextFrameAt(0), 9);

        // Nothing changes for a while: still the display's rate until the quiet has settled.
        pacer.FrameRan(0.9, changed: false, busy: false);
        Assert.Equal(0.9 + Display, pacer.NextFrameAt(0.9), 9);
        pacer.FrameRan(1.1, changed: false, busy: false);
        Assert.Equal(1.3, pacer.NextFrameAt(1.1), 9);

        // A key while idle: the frame is due now, and the window is busy again.
        pacer.InputArrived(1.15);
        Assert.Equal(1.1, pacer.NextFrameAt(1.15), 9);
        pacer.FrameRan(1.15, changed: false, busy: false);
        Assert.Equal(1.15 + Display, pacer.NextFrameAt(1.15), 9);

        // Sound that keeps playing keeps the display's rate without any change on screen.
        pacer.FrameRan(5, changed: false, busy: true);
        pacer.FrameRan(9, changed: false, busy: true);
        Assert.False(pacer.IsIdle(9 + Display));
        Assert.Equal(9 + Display, pacer.NextFrameAt(9), 9);
    }
}
