using System.Globalization;
using Quelmora.App.library;
using Quelmora.App.localisation;
using Quelmora.App.recording;
using Quelmora.App.shell;
using Quelmora.App.ui;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using static SoundCloud.SoundCloudClient;

namespace SoundCloud;

/// <summary>What the share panel shows.</summary>
public enum ShareState
{
    /// <summary>The settings lack an API host or a client id.</summary>
    NotConfigured,

    /// <summary>Configured, no token: the sign-in button.</summary>
    SignedOut,

    /// <summary>The browser was sent to the sign-in page; waiting for its redirect to the loopback listener.</summary>
    SigningIn,

    /// <summary>Reading the signed-in user.</summary>
    Loading,

    /// <summary>The user, their tracks and playlists, and the upload.</summary>
    SignedIn,
}

/// <summary>A saved recording from the recordings index in the preferences.</summary>
public sealed record ShareRecording(int Number, string Name, string Path);

/// <summary>
/// The share panel on the instrument screen: sign-in through the system browser, the signed-in user's account, a
/// track of theirs streamed onto the loop player, and the upload of a saved recording. Every request runs on the
/// panel's <see cref="SharePanelWorker"/>, one at a time; results come back to the main thread in
/// <see cref="Update"/>. The token is never shown or logged. The panel's texts are in the shown language and are
/// written again after a language switch; the service's own error texts are shown as it sent them. Main thread.
/// </summary>
public sealed partial class SharePanel : Behaviour
{
    /// <summary>How long the panel waits for the browser's redirect after opening the sign-in page.</summary>
    public TimeSpan SignInTimeout = TimeSpan.FromMinutes(3);

    private SharePanelWorker? worker;

    /// <summary>The screen the panel was built into: its loop panel is played from the track list.</summary>
    private ScreenParts? screen;
    private SoundCloudOAuth? signIn;
    private bool signInCancelled;
    private BackEntry? back;
    private float uploadProgress;
    private bool uploading;
    private string uploadedUrl = "";
    private ShareRecording[] recordings = [];
    private string[] recordingLabels = [];
    private ShareRecording[] shownRecordings = [];
    private SoundCloudTrack[] tracks = [];

    // The status line and the upload result as recipes, so a language switch can write them again.
    private Func<string> statusText = Nothing;
    private Func<string>? uploadResultText;
    private LanguageFollower? language;

    public ShareState State { get; private set; } = ShareState.NotConfigured;

    public bool IsOpen { get; private set; }

    /// <summary>The last request queued; done once its result is waiting for the next frame.</summary>
    public Task LastRequest { get; private set; } = Task.CompletedTask;

    /// <summary>The signed-in user, once read.</summary>
    public SoundCloudUser? User { get; private set; }

    /// <summary>The status line: what happens now, or what went wrong.</summary>
    public string Status => ui.Status?.Text ?? "";

    public bool StatusIsError { get; private set; }

    public IReadOnlyList<ShareRecording> Recordings => recordings;

    /// <summary>The source the last streamed track went to (the loop player's when the screen has one).</summary>
    public AudioSource? StreamTarget { get; private set; }

    public override void Awake()
    {
        worker = new SharePanelWorker(ex => () => RequestFailed(ex));
        if (Current is not { IsDestroyed: false })
        {
            // The screen needs a started client (the shared request object, the settings file).
            GameObject.AddComponent<SoundCloudClient>();
        }
    }

    public override void Start() => Refresh();

    // The texts built in code are written again after a language switch.
    public override void OnEnable() => (language ??= new LanguageFollower(this, Relabel)).Enable();

    public override void OnDisable() => language?.Disable();

    public override void Update()
    {
        worker?.Drain();

        if (uploading && ui.Progress is { } bar)
        {
            bar.Value = Volatile.Read(ref uploadProgress);
        }
    }

    public override void OnDestroy()
    {
        CancelSignIn();
        worker?.Dispose();
        back?.Pop();
    }

    // ------------------------------------------------------------------ open and close

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        IsOpen = true;
        SetShown(true);
        if (BackButton.onBackPressed is not null)
        {
            back ??= new BackEntry(Close);
            back.Push();
        }

        ReadRecordings();
        Refresh();
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        SetShown(false);
        UIPopupList.Current?.Close();
        back?.Pop();
    }

    /// <summary>Chooses the state from the settings and the token, and reads the user when a token exists but no user yet.</summary>
    public void Refresh()
    {
        if (!Settings.IsConfigured)
        {
            SetState(ShareState.NotConfigured, Nothing);
            return;
        }

        if (State is ShareState.SigningIn or ShareState.Loading)
        {
            return;
        }

        if (AccessToken.Length == 0)
        {
            SetState(ShareState.SignedOut, State == ShareState.NotConfigured ? Nothing : statusText, StatusIsError);
        }
        else if (User is null)
        {
            LoadUser();
        }
        else
        {
            SetState(ShareState.SignedIn, statusText, StatusIsError);
        }
    }

    // ------------------------------------------------------------------ sign-in

    /// <summary>Opens the service's sign-in page in the browser and waits, on the worker, for its redirect.</summary>
    public void SignIn()
    {
        if (!Settings.IsConfigured || State is ShareState.SigningIn or ShareState.Loading)
        {
            return;
        }

        SoundCloudOAuth oauth;
        try
        {
            oauth = new SoundCloudOAuth(Settings);
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            ShowError(Say("share_start_failed", ex.Message));
            return;
        }

        if (!Engine.Application.OpenUrl(oauth.AuthorizeUrl))
        {
            oauth.Dispose();
            ShowError(Say("share_no_browser"));
            return;
        }

        signIn = oauth;
        signInCancelled = false;
        SetState(ShareState.SigningIn, Say("share_finish_in_browser"));
        TimeSpan wait = SignInTimeout;
        LastRequest = worker!.Enqueue(() =>
        {
            Func<string>? problem;
            try
            {
                problem = oauth.WaitAndExchange(wait) is { } said ? Verbatim(said) : null;
            }
            catch (InvalidOperationException)
            {
                // Cancelled before the wait began: the listener was already stopped.
                problem = Say("share_interrupted");
            }

            oauth.Dispose();
            if (problem is not null)
            {
                return () => SignInEnded(oauth, problem);
            }

            SoundCloudUser me = SoundCloudUser.Me;
            return () =>
            {
                SignInEnded(oauth, null);
                ShowUser(me);
            };
        });
    }

    /// <summary>Stops waiting for the browser (the listener closes; the worker reports the sign-in as cancelled).</summary>
    public void CancelSignIn()
    {
        if (signIn is { } oauth)
        {
            signInCancelled = true;
            oauth.Dispose();
        }
    }

    public void SignOut()
    {
        CancelSignIn();
        AccessToken = "";
        User = null;
        tracks = [];
        ShowAccount(null);
        SetState(Settings.IsConfigured ? ShareState.SignedOut : ShareState.NotConfigured, Say("share_signed_out"));
    }

    private void SignInEnded(SoundCloudOAuth oauth, Func<string>? problem)
    {
        bool cancelled = signInCancelled && ReferenceEquals(signIn, oauth);
        if (ReferenceEquals(signIn, oauth))
        {
            signIn = null;
        }

        if (problem is not null)
        {
            SetState(ShareState.SignedOut, cancelled ? Say("share_sign_in_cancelled") : problem, error: !cancelled);
        }
    }

    private void LoadUser()
    {
        SetState(ShareState.Loading, Say("share_reading_account"));
        LastRequest = worker!.Enqueue(() =>
        {
            SoundCloudUser me = SoundCloudUser.Me;
            return () => ShowUser(me);
        });
    }

    private void ShowUser(SoundCloudUser me)
    {
        if (me.FullName.Length == 0)
        {
            // The service answered the token with nothing usable: an expired or refused token, or a failing service.
            User = null;
            AccessToken = "";
            ShowAccount(null);
            SetState(ShareState.SignedOut, Say("share_account_missing"), error: true);
            return;
        }

        User = me;
        tracks = me.Tracks;
        ShowAccount(me);
        SetState(ShareState.SignedIn, Say("share_signed_in_as", me.FullName));
    }

    // ------------------------------------------------------------------ streaming

    /// <summary>Streams track <paramref name="index"/> of the signed-in user onto the loop player.</summary>
    public void Stream(int index)
    {
        if ((uint)index >= (uint)tracks.Length || State != ShareState.SignedIn)
        {
            return;
        }

        SoundCloudTrack track = tracks[index];
        SetStatus(Say("share_loading_track", track.Name));
        LastRequest = worker!.Enqueue(() =>
        {
            AudioClip clip = track.GetAudioStream();
            string? error = track.www?.Error;
            return () => Play(track, clip, error);
        });
    }

    private void Play(SoundCloudTrack track, AudioClip clip, string? error)
    {
        if (clip.FramesAvailable == 0 && track.www is not { IsDone: false })
        {
            ShowError(string.IsNullOrEmpty(error) ? Say("share_stream_failed", track.Name) : Say("share_stream_failed_reason", track.Name, error));
            return;
        }

        AudioSource source = LoopPlayerSource() ?? OwnSource();
        source.Stop();
        source.Clip = clip;
        source.Loop = true;
        StreamTarget = source;
        if (source.GetComponent<play_loop>() is { } player)
        {
            player.starter();
        }
        else
        {
            source.Play();
        }

        SetStatus(Say("share_playing", track.Name));
    }

    /// <summary>The library's loop player, with its panel made live so the space key and transport work.</summary>
    private AudioSource? LoopPlayerSource()
    {
        if (screen?.LoopsPanel is not { IsDestroyed: false } panel
            || panel.GetComponentInChildren<play_loop>(includeInactive: true) is not { } player)
        {
            return null;
        }

        if (!panel.ActiveSelf)
        {
            panel.SetActive(true);
            panel.GetComponent<LoopPanel>()?.Hide();
        }

        return player.GetComponent<AudioSource>();
    }

    private AudioSource OwnSource() => GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();

    // ------------------------------------------------------------------ upload

    /// <summary>Reads the recordings index into the chooser, newest first.</summary>
    public void ReadRecordings()
    {
        recordings = [.. RecordingsIndex.Entries(Prefs).Select(n => new ShareRecording(n, RecordingsIndex.NameOf(Prefs, n), RecordingsIndex.PathOf(Prefs, n)))];
        ShowRecordings();
    }

    /// <summary>The recording chosen in the panel, if any.</summary>
    public ShareRecording? Chosen
    {
        get
        {
            int at = Array.IndexOf(recordingLabels, ui.Recording?.Value);
            return at >= 0 && at < recordings.Length ? recordings[at] : null;
        }
    }

    /// <summary>Chooses the recording with number <paramref name="number"/>; false when the index has none.</summary>
    public bool Choose(int number)
    {
        int at = Array.FindIndex(recordings, r => r.Number == number);
        if (at < 0 || at >= recordingLabels.Length || ui.Recording is null)
        {
            return false;
        }

        ui.Recording.Value = recordingLabels[at];
        return true;
    }

    /// <summary>Sends the chosen recording as a new track, with progress; the result shows in the panel.</summary>
    public void Upload()
    {
        if (State != ShareState.SignedIn || uploading)
        {
            return;
        }

        if (Chosen is not { } recording)
        {
            ShowError(Say(recordings.Length == 0 ? "share_no_recordings_yet" : "share_choose_recording"));
            return;
        }

        if (!File.Exists(recording.Path))
        {
            ShowError(Say("share_file_missing", recording.Path));
            return;
        }

        uploading = true;
        uploadedUrl = "";
        Volatile.Write(ref uploadProgress, 0f);
        ShowUploadResult(null);
        if (ui.Progress is { } bar)
        {
            bar.Value = 0;
        }

        SetStatus(Say("share_uploading", recording.Name));
        string path = recording.Path, title = recording.Name;
        LastRequest = worker!.Enqueue(() =>
        {
            UploadResult result = SoundCloudUploader.Send(path, title, p => Volatile.Write(ref uploadProgress, p));
            return () => Uploaded(title, result);
        });
    }

    /// <summary>The address of the last uploaded track ("" before one or after a failure).</summary>
    public string UploadedTrackUrl => uploadedUrl;

    /// <summary>The upload's progress, 0..1, as the bar shows it.</summary>
    public float UploadProgress => ui.Progress?.Value ?? Volatile.Read(ref uploadProgress);

    /// <summary>Opens the uploaded track's page in the browser.</summary>
    public void OpenUploadedTrack()
    {
        if (uploadedUrl.Length > 0)
        {
            Engine.Application.OpenUrl(uploadedUrl);
        }
    }

    private void Uploaded(string title, UploadResult result)
    {
        uploading = false;
        if (ui.Progress is { } bar)
        {
            bar.Value = result.Succeeded ? 1 : Volatile.Read(ref uploadProgress);
        }

        if (result.Succeeded)
        {
            uploadedUrl = result.TrackUrl;
            SetStatus(Say("share_uploaded", title));
            ShowUploadResult(result.TrackUrl.Length > 0 ? Verbatim(result.TrackUrl) : Say("share_uploaded_nowhere"), error: false);
        }
        else
        {
            string why = result.StatusCode > 0 && !result.Error.StartsWith("HTTP", StringComparison.Ordinal)
                ? $"{result.Error} (HTTP {result.StatusCode.ToString(CultureInfo.InvariantCulture)})"
                : result.Error;
            ShowError(Say("share_upload_failed"));
            ShowUploadResult(Verbatim(why), error: true);
        }
    }

    /// <summary>A request that threw: whatever was in progress ends, and the panel says why.</summary>
    private void RequestFailed(Exception ex)
    {
        Func<string> why = Say("share_request_failed", ex.Message);
        uploading = false;
        if (State is ShareState.SigningIn or ShareState.Loading)
        {
            signIn = null;
            SetState(ShareState.SignedOut, why, error: true);
        }
        else
        {
            ShowError(why);
        }
    }

    private static string Label(ShareRecording r) => r.Name.Length > 0 ? r.Name : Localizator.Format("share_recording_number", r.Number);

    // ------------------------------------------------------------------ state

    /// <summary>A text of ours: the key's string in the shown language, formatted with the arguments.</summary>
    private static Func<string> Say(string key, params object?[] args) => () => Localizator.Format(key, args);

    /// <summary>A text shown as it came (the service's errors, addresses).</summary>
    private static Func<string> Verbatim(string text) => () => text;

    private static string Nothing() => "";

    private void SetState(ShareState state, Func<string> status, bool error = false)
    {
        State = state;
        ShowState();
        SetStatus(status, error);
    }

    private void SetStatus(Func<string> text, bool error = false)
    {
        statusText = text;
        StatusIsError = error;
        if (ui.Status is { } label)
        {
            label.Text = text();
            label.Color = error ? ErrorColor : UITheme.TextMuted;
        }
    }

    private void ShowError(Func<string> text) => SetStatus(text, error: true);

    /// <summary>After a language switch: the texts built in code, written again in the new language.</summary>
    private void Relabel()
    {
        ShowNotConfiguredHelp();
        SetStatus(statusText, StatusIsError);
        if (ui.UploadResult is { } result && uploadResultText is { } text)
        {
            result.Text = text();
        }

        ShowAccount(User);
        ShowRecordings();
    }
}
