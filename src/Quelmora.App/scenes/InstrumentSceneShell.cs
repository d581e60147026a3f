using System.Numerics;
using Quelmora.App.instrument;
using Quelmora.App.shell;
using Quelmora.App.ui;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;

namespace Quelmora.App.scenes;

/// <summary>What <see cref="InstrumentSceneShell.Build"/> put on the instrument screen.</summary>
public sealed record InstrumentShellParts(
    BackButton Back,
    UIButton SettingsButton,
    DropDownPanel Settings,
    UIFollowUs FollowUs,
    AspectRatioVariations Aspects,
    CorrectHelp CorrectHelp,
    HideCamera HideCamera,
    HelpSheet Help);

/// <summary>
/// The shell on the instrument screen: Escape runs the back stack, whose bottom quits; the exit question
/// (<see cref="ShowExitPopup"/>) is there for anything that wants to ask first; the settings button in the top bar's settings place opens the settings drop-down, which also holds the
/// follow-us links; the desktop aspect variants, the screen correction for tablets and large windows, and the camera
/// hiding behind interstitial windows. Main thread, while the scene builds.
/// </summary>
public static class InstrumentSceneShell
{
    public const string SettingsButtonName = "SettingsButton";
    public const string HelpButtonName = "HelpButton";

    /// <summary>Extra height at the bottom of the settings drop-down for the follow-us row.</summary>
    public const float FollowUsRowHeight = 72;

    public static InstrumentShellParts Build(ScreenParts parts)
    {
        Transform uiRoot = parts.UiRoot;
        GameObject camera = parts.Camera ?? throw new ArgumentException("the screen has no camera", nameof(parts));
        // The back button resets the stack to [quit]: back with nothing open quits at once, without a question.
        BackButton back = ShellPanels.AddBackButton(uiRoot);

        Transform? anchor = parts.SettingsButtonPlace;
        UIButton toggle = ShellPanels.BuildToolbarButton(anchor, uiRoot, SettingsButtonName, "[settings]", new Vector2(600, 347), 80);

        var audio = AudioSystem.For(uiRoot.Engine);
        IAudioOutputDevices? devices = uiRoot.Engine.GetService<IAudioOutputDevices>();
        var options = new SettingsOptions
        {
            SampleRate = audio.OutputSampleRate,
            CurrentBufferSize = devices?.BufferFrames ?? AudioOutputSettings.StoredBufferFrames(uiRoot.Engine.Prefs),
            OutputDevices = devices?.Names ?? [],
            CurrentOutputDevice = devices?.Current,
            // A choice reaches the device at once, through the host's one reopen operation.
            BufferSizeChosen = frames => devices?.Reopen(frames, devices.Current),
            OutputDeviceChosen = name => devices?.Reopen(devices.BufferFrames, name),
            // The rows of playing: notes ring out or follow the keys, and the MIDI input.
            ExtraRowCount = PlayingSettings.RowCount,
            BuildExtraRows = (panel, y) => PlayingSettings.Build(panel, y, y - 60),
        };
        DropDownPanel settings = ShellPanels.BuildSettingsDropDown(uiRoot, toggle, options);
        parts.SettingsPanel = settings.Transform;
        float bottom = GrowAtBottom(settings, FollowUsRowHeight);
        UIFollowUs followUs = ShellPanels.BuildFollowUs(settings.Transform, new Vector3(0, bottom + (FollowUsRowHeight / 2) - 4, 0));

        // The list raises its button's sprite to depth 22 when it starts; its label must stay above it.
        if (followUs.GameObject.GetComponentInChildren<UILabel>() is { } followLabel)
        {
            followLabel.Depth = 24;
        }

        // "?" in the top bar (and F1) opens the sheet of the keyboard layout and the shortcuts.
        Transform? helpAnchor = parts.HelpButtonPlace;
        UIButton helpButton = ShellPanels.BuildToolbarButton(helpAnchor, uiRoot, HelpButtonName, "?", new Vector2(240, 347), 44);
        HelpSheet helpSheet = ShellPanels.BuildHelpSheet(uiRoot, helpButton, [.. ComputerKeyboard.Layout.Select(k => k.Label)]);

        AspectRatioVariations aspects = ShellPanels.AddDesktopAspects(uiRoot);
        CorrectHelp help = ShellPanels.AddCorrectHelp(uiRoot.GameObject, parts);

        // While an interstitial window is shown the screen under it is not drawn; the windows' layers are.
        HideCamera hide = ShellPanels.AddHideCamera(camera, uiRoot,
            Quelmora.App.interstitials.InterstitialPanels.ControllerObjectName, Quelmora.App.interstitials.InterstitialPanels.BlockObjectName);
        return new InstrumentShellParts(back, toggle, settings, followUs, aspects, help, hide, helpSheet);
    }

    /// <summary>Opens the exit confirmation; Escape while it is shown cancels it.</summary>
    public static UIExitPopup ShowExitPopup(Transform uiRoot)
    {
        UIExitPopup popup = ShellPanels.BuildExitPopup(uiRoot);
        popup.GameObject.AddComponent<BackCancelsPopup>().popup = popup;
        return popup;
    }

    /// <summary>
    /// Makes a drop-down panel (not started yet) taller by <paramref name="extra"/> at its bottom, keeping its content
    /// where it was relative to the top edge. Returns the new bottom edge in the panel's units.
    /// </summary>
    private static float GrowAtBottom(DropDownPanel drop, float extra)
    {
        UIWidget panel = drop.GetComponent<UIWidget>()!;
        Vector2 size = panel.Size;
        panel.Size = size + new Vector2(0, extra);
        Transform t = drop.Transform;
        t.LocalPosition += new Vector3(0, extra / 2, 0);
        foreach (Transform child in t)
        {
            child.LocalPosition += new Vector3(0, extra / 2, 0);
        }

        return -(size.Y + extra) / 2;
    }

    /// <summary>
    /// Exit popups block back with an action that does nothing; on a desktop Escape should close the question
    /// instead, so the popup's blocking action is swapped for its cancel once it has been pushed.
    /// </summary>
    private sealed class BackCancelsPopup : Behaviour
    {
        public UIExitPopup? popup;
        private bool swapped;

        public override void Update()
        {
            if (swapped || popup is null || popup.IsClosing)
            {
                return;
            }

            if (BackButton.onBackPressed is { Count: > 0 } stack && stack[^1] == (BackButton.Action)BlockingPopup.Nothing)
            {
                stack[^1] = popup.OnCancel;
                swapped = true;
            }
        }
    }
}
