/*
 * Checks when the loading popup of SoundPreparationNotice appears and goes. Each test attaches a
 * notice to a fresh UI root, selects a preset through the static Key.style and advances the test
 * world's clock. The selected preset is shared static state, so the constructor and Dispose reset
 * statics around each test.
 */
using Quelmora.App.instrument;
using Quelmora.App.Tests.effects;
using Quelmora.App.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.instrument;

[Collection(RackStatics.Name)]
public sealed class SoundPreparationNoticeTests : IDisposable
{
    private readonly TestWorld world = new();

    public SoundPreparationNoticeTests() => BackButton.ResetState();

    public void Dispose()
    {
        world.Dispose();
        InstrumentFixture.ResetStatics();
        BackButton.ResetState();
    }

    [Fact]
    public async Task APresetStillBeingPreparedShowsTheLoadingPopupUntilEveryKeyIsReady()
    {
        var root = UIRoot.Create();
        var notice = SoundPreparationNotice.Attach(root.Transform);
        Key.style = "Keyboards/Organ/";
        world.StepSeconds(SoundPreparationNotice.ShowAfterSeconds / 2);
        Assert.Null(notice.Popup); // a quick preparation never flashes a popup

        // Together with the half step above, one and a half times the threshold has now passed, so
        // a popup is due.
        world.StepSeconds(SoundPreparationNotice.ShowAfterSeconds);
        Assert.NotNull(notice.Popup);

        await InstrumentSounds.Library(world.Engine).Prewarm("Keyboards/Organ/").WaitAsync(TimeSpan.FromSeconds(60));
        world.Engine.MakeCurrent(); // the test may go on on another thread
        // The notice needs frames after the preparation ends before it can drop the popup.
        world.StepSeconds(0.5);
        Assert.Null(notice.Popup);
    }

    [Fact]
    public async Task AReadyPresetShowsNothing()
    {
        // Preparing before the preset is selected leaves nothing to wait for, so a full second
        // passes without a popup.
        await InstrumentSounds.Library(world.Engine).Prewarm("Drums/Drums solo/").WaitAsync(TimeSpan.FromSeconds(60));
        world.Engine.MakeCurrent();
        var root = UIRoot.Create();
        var notice = SoundPreparationNotice.Attach(root.Transform);
        Key.style = "Drums/Drums solo/";
        world.StepSeconds(1);
        Assert.Null(notice.Popup);
        Assert.Null(GameObject.Find("LoadingProgress"));
    }
}
