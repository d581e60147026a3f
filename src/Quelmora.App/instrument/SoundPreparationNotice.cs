using Quelmora.App.localisation;
using Quelmora.App.shell;
using Quelmora.App.sounds;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// Shows the loading popup while the sounds of the preset in force are still being prepared (first start, or a
/// preset chosen for the first time) and closes it once every key is ready. It waits <see cref="ShowAfterSeconds"/>
/// of real time first, so a preparation that finishes quickly never flashes a popup. Main thread; allocation-free
/// while nothing changes.
/// </summary>
public sealed class SoundPreparationNotice : Behaviour
{
    /// <summary>How long a preparation may run before the popup appears.</summary>
    public const float ShowAfterSeconds = 0.3f;

    /// <summary>How often readiness is checked while a preset is not ready.</summary>
    public const float CheckEverySeconds = 0.1f;

    public Transform? uiRoot;

    private string? preset;
    private IReadOnlyList<string> paths = [];
    private float notReadySince = -1f;
    private float nextCheck;
    private bool ready = true;
    private UILoadingProgress? popup;

    /// <summary>The popup while it is shown.</summary>
    public UILoadingProgress? Popup => popup is { IsDestroyed: false } ? popup : null;

    public static SoundPreparationNotice Attach(Transform uiRoot)
    {
        SoundPreparationNotice notice = uiRoot.GameObject.AddComponent<SoundPreparationNotice>();
        notice.uiRoot = uiRoot;
        return notice;
    }

    public override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        string inForce = Key.PathInForce;
        if (inForce != preset)
        {
            preset = inForce;
            paths = InstrumentSounds.IsBuiltIn(Engine, inForce) ? SoundLibrary.PathsOf(inForce) : [];
            ready = false;
            notReadySince = now;
            nextCheck = now;
        }

        if (ready || now < nextCheck)
        {
            return;
        }

        nextCheck = now + CheckEverySeconds;
        ready = AllReady();
        if (ready)
        {
            Engine.Log.Debug($"Sounds ready: {preset}");
            Popup?.Close();
            popup = null;
            return;
        }

        if (Popup is null && now - notReadySince >= ShowAfterSeconds && uiRoot is not null)
        {
            popup = ShellPanels.BuildLoadingProgress(uiRoot, Localizator.GetString("preparing_sounds_wait"));
        }
    }

    private bool AllReady()
    {
        if (paths.Count == 0)
        {
            return true; // a real sample folder or an unknown preset: nothing of ours to wait for
        }

        SoundLibrary library = InstrumentSounds.Library(Engine);
        for (int i = 0; i < paths.Count; i++)
        {
            if (!library.TryGetReady(paths[i], out _))
            {
                return false;
            }
        }

        return true;
    }
}
