/*
 * Checks how tracks, playlists and users are read from the service's text, how they are fetched,
 * and how a track becomes an audio clip. Each test creates its own SoundCloudWorld, even for pure
 * parsing, since that gives it the log to inspect and restores the static settings. Bad input is
 * expected to give an empty object and a log entry, not an exception.
 */
using Quelmora.Platform.Core;
using Quelmora.TestKit.Http;
using SoundCloud;
using static SoundCloud.SoundCloudClient;

namespace Quelmora.App.Tests.soundcloud;

[Collection(SoundCloudStatics.Name)]
public sealed class SoundCloudModelTests
{
    /// <summary>
    /// Duration and download are inserted raw, so a caller passes null or a value with its own
    /// quotes. False is written with a capital, which strict JSON rejects, and the parser is
    /// expected to read it all the same.
    /// </summary>
    private static string Track(int id, string duration = "1000", string download = "\"http://d.invalid/1\"", string extra = "") =>
        $"{{\"kind\":\"track\",\"id\":{id},\"duration\":{duration},\"streamable\":true,\"downloadable\":False,\"genre\":\"House\",\"title\":\"Song {id}\",\"waveform_url\":\"http://w.invalid/{id}\",\"stream_url\":\"http://s.invalid/{id}\",\"download_url\":{download},{extra}\"monetization_model\":\"x\"}}";

    [Fact]
    public void ATrackParsesInOrderAndANullDownloadAddressIsEmpty()
    {
        using var sc = new SoundCloudWorld(_ => LocalHttpResponse.Text(""));
        var t = SoundCloudTrack.Parse(Track(7, download: "null"));
        Assert.Equal((7, 1000, true, false, "House", "Song 7", "http://w.invalid/7", ""), (t.Id, t.Length, t.IsStreamable, t.IsDownloadable, t.Genre, t.Name, t.GetWaveformUrl, t.GetDownloadUrl));
        Assert.Equal("http://s.invalid/7", t.StreamApiUrl);
    }

    /// <summary>
    /// One bad number empties the whole track, not just its length: the id 7 in the text comes back
    /// as 0 and the name as empty, with a warning.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("\"12\"")]
    public void ATrackWhoseNumbersDoNotConvertIsTheEmptyTrack(string duration)
    {
        using var sc = new SoundCloudWorld(_ => LocalHttpResponse.Text(""));
        var t = SoundCloudTrack.Parse(Track(7, duration));
        Assert.Equal(0, t.Id);
        Assert.Equal("", t.Name);
        Assert.True(sc.World.Logged("song parsing error", LogLevel.Warning));
    }

    [Fact]
    public void ATrackListKeepsASlotForAPieceThatFails()
    {
        using var sc = new SoundCloudWorld(_ => LocalHttpResponse.Text(""));
        // Without its id the middle piece cannot be parsed. It stays in the array as an empty
        // track with id 0, so the third track keeps index 2.
        string broken = Track(2).Replace("\"id\":2,", "", StringComparison.Ordinal);
        SoundCloudTrack[] tracks = SoundCloudPlaylist.ParseTracks(Track(1) + "," + broken + "," + Track(3));
        Assert.Equal([1, 0, 3], tracks.Select(t => t.Id));
    }

    [Fact]
    public void APlaylistTakesItsTitleFromTheAddressName()
    {
        using var sc = new SoundCloudWorld(_ => LocalHttpResponse.Text(""));
        // The title is the last part of the address with hyphens as spaces: my-best-set gives "my
        // best set". Length counts the two tracks and has nothing to do with the duration of 5.
        string raw = "{\"duration\":5,\"permalink_url\":\"http://sc.invalid/me/sets/my-best-set\",\"tracks\":[" + Track(1) + "," + Track(2) + "]}";
        var p = SoundCloudPlaylist.Parse(raw);
        Assert.Equal("my best set", p.Title);
        Assert.Equal(2, p.Length);
    }

    [Fact]
    public void AUserWithNoTracksDoesNotReadTheTracksAnswer()
    {
        using var sc = new SoundCloudWorld(_ => LocalHttpResponse.Text(""));
        string user = "{\"username\":\"dj\",\"uri\":\"http://api.invalid/users/5\",\"avatar_url\":\"http://a.invalid/5\",\"country\":\"NL\",\"description\":\"hi\",\"city\":\"Delft\",\"followers_count\":10,\"followings_count\":2,\"track_count\":0,\"playlist_count\":1,\"x\":0}";
        string playlists = "[{\"duration\":1,\"permalink_url\":\"http://sc.invalid/sets/road-trip\",\"tracks\":[" + Track(4) + "]},\"embeddable_by\":\"all\"}]";
        // The three answers go in a fixed order: user, tracks, playlists. The second holds two
        // tracks, yet the result has none, because track_count is 0 in the first.
        var u = SoundCloudUser.Parse([user, Track(1) + Track(2), playlists]);
        Assert.Equal(("dj", "NL", "Delft", "hi", 10, 2), (u.FullName, u.Country, u.City, u.Description, u.FollowersCount, u.FollowingsCount));
        Assert.Empty(u.Tracks);
        Assert.Equal("road trip", Assert.Single(u.Playlists).Title);

        // Three empty answers still give a user object with empty fields, and the failure shows
        // only in the log.
        var empty = SoundCloudUser.Parse(["", "", ""]);
        Assert.Equal("", empty.FullName);
        Assert.True(sc.World.Logged("user parsing error", LogLevel.Error));
    }

    [Fact]
    public void FetchesByIdAndMeUseTheirPathsAndFailuresGiveEmptyObjects()
    {
        using var sc = new SoundCloudWorld(r => r.Path switch
        {
            "/tracks/9" => LocalHttpResponse.Json(Track(9)),
            "/me" => LocalHttpResponse.Json("{\"username\":\"me\",\"uri\":\"u\",\"avatar_url\":\"a\",\"country\":\"c\",\"description\":\"d\",\"city\":\"x\",\"followers_count\":1,\"followings_count\":1,\"track_count\":1,\"playlist_count\":0,\"e\":1}"),
            "/me/tracks" => LocalHttpResponse.Json("[" + Track(11) + "]"),
            _ => LocalHttpResponse.Text("", 404),
        });
        Assert.Equal(9, SoundCloudTrack.GetTrack(9).Id);
        // Without a token the request identifies itself by client id; once the token is set below,
        // the query carries oauth_token instead.
        Assert.Equal("client_id=client-1", sc.Server.Requests[^1].Query);
        // The service knows only track 9, so number 10 gets 404, which becomes an empty track and
        // a logged error.
        Assert.Equal(0, SoundCloudTrack.GetTrack(10).Id);
        Assert.True(sc.World.Logged("Song does not exist", LogLevel.Error));
        Assert.Equal(0, SoundCloudPlaylist.GetPlaylist(3).Length);
        Assert.True(sc.World.Logged("Playlist does not exist", LogLevel.Error));

        SoundCloudClient.AccessToken = "tok";
        SoundCloudUser me = SoundCloudUser.Me;
        Assert.Equal("me", me.FullName);
        Assert.Equal(11, Assert.Single(me.Tracks).Id);
        // The playlists are requested even though playlist_count is 0 and the service answers 404;
        // the user and the track still come through.
        Assert.Equal(["/me", "/me/tracks", "/me/playlists"], sc.Server.Requests.TakeLast(3).Select(r => r.Path));
        Assert.All(sc.Server.Requests.TakeLast(3), r => Assert.Equal("oauth_token=tok", r.Query));
    }

    [Fact]
    public void ATrackStreamsAsAnMpegClipThatFills()
    {
        byte[] mp3 = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "soundcloud", "Fixtures", "tone440-mono.mp3"));
        // The handler needs the port, which exists only once the server is made. The lambda
        // captures the variable and reads it per request, so setting it after construction is
        // early enough.
        int port = 0;
        using var sc = new SoundCloudWorld(r => r.Path switch
        {
            "/stream/5" => LocalHttpResponse.Redirect($"https://127.0.0.1:{port}/media/5.mp3"),
            "/media/5.mp3" => new LocalHttpResponse { Body = mp3, Headers = { ["Content-Type"] = "audio/mpeg" } },
            _ => LocalHttpResponse.Text("", 404),
        });
        port = sc.Server.Port;
        // The parsed track must point at this server, so its stream address is replaced before
        // parsing.
        var track = SoundCloudTrack.Parse(Track(5).Replace("http://s.invalid/5", sc.Server.Url("/stream/5"), StringComparison.Ordinal));
        Quelmora.Platform.Audio.AudioClip clip = track.GetAudioStream();
        Assert.Equal("Song 5", clip.Name);
        // The clip is returned while its download may still be running, so the frame counts are
        // read only after the end.
        Assert.True(track.www!.WaitForEnd(TimeSpan.FromSeconds(10)), "the download should end");
        Assert.Null(track.www.Error);
        // Decoding the same file in one go gives the expected frame count, so no number has to be
        // kept in step with the fixture.
        int whole = Quelmora.Platform.Audio.AudioLoaders.Decode("whole", mp3, Quelmora.Platform.Audio.AudioType.Mpeg).Frames;
        Assert.Equal(whole, clip.FramesAvailable);
        Assert.Equal(whole, clip.Frames); // the estimated length shrank to what decoded
        Assert.Equal("/media/5.mp3", sc.Server.Requests[^1].Path); // fetched over plain http
        // GetData fills samples for all channels, so the buffer needs frames times channels.
        float[] samples = new float[clip.FramesAvailable * clip.Channels];
        clip.GetData(samples, 0);
        // A sample above the threshold shows that sound was decoded and not just silence of the
        // right length.
        Assert.Contains(samples, s => Math.Abs(s) > 0.05f);
    }

    [Fact]
    public void ANotStreamableTrackIsWarnedAndAFailedLookupGivesAnEmptyClip()
    {
        using var sc = new SoundCloudWorld(_ => LocalHttpResponse.Text("", 404));
        // A track marked as not streamable is only warned about. The lookup is still tried, gets
        // 404, and the caller receives a clip without frames instead of null.
        var track = SoundCloudTrack.Parse(Track(6).Replace("\"streamable\":true", "\"streamable\":false", StringComparison.Ordinal));
        Quelmora.Platform.Audio.AudioClip clip = track.GetAudioStream();
        Assert.True(sc.World.Logged("Track not streamable", LogLevel.Warning));
        Assert.Equal(0, clip.FramesAvailable);
    }
}
