using System.Collections;
using System.Globalization;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace SoundCloud;

public partial class SoundCloudClient
{
    /// <summary>A track as the service describes it; read by text search, never by a JSON parser.</summary>
    public sealed class SoundCloudTrack
    {
        private readonly int _id;
        private readonly int _length;
        private readonly bool _isStreamable;
        private readonly bool _isDownloadable;
        private readonly string _name;
        private readonly string _genre;
        private readonly string _streamUrl;
        private readonly string _downloadUrl;
        private readonly string _waveformUrl;
        private readonly Hashtable? rawHashtable = null;

        internal SoundCloudTrack(int id, int length, bool streamable, bool downloadable, string name, string genre, string streamUrl, string downloadUrl, string waveformUrl)
        {
            _id = id;
            _length = length;
            _isStreamable = streamable;
            _isDownloadable = downloadable;
            _name = name;
            _genre = genre;
            _streamUrl = streamUrl;
            _downloadUrl = downloadUrl;
            _waveformUrl = waveformUrl;
        }

        public int Id => _id;

        /// <summary>The service's "duration" value as sent.</summary>
        public int Length => _length;

        public bool IsStreamable => _isStreamable;

        public bool IsDownloadable => _isDownloadable;

        public string Name => _name;

        public string Genre => _genre;

        /// <summary>Asks the service, on each read, where the media really lives.</summary>
        public string GetStreamUrl => Request.GetStreamUrl(_streamUrl);

        /// <summary>The API's own stream address of the track.</summary>
        public string StreamApiUrl => _streamUrl;

        public string GetDownloadUrl => _downloadUrl;

        public string GetWaveformUrl => _waveformUrl;

        /// <summary>The download behind the last clip from <see cref="GetAudioStream"/>.</summary>
        public HttpAudioStream? www { get; private set; }

        public Hashtable? GetRawTrackInfo() => rawHashtable;

        public static SoundCloudTrack EmptyTrack() => new(0, 0, false, false, "", "", "", "", "");

        public static SoundCloudTrack GetTrack(int id)
        {
            string answer = Request.GetRequest(Settings.ApiPlain("/tracks/" + id.ToString(CultureInfo.InvariantCulture)), "client_id=" + ClientIdForRequests);
            if (string.IsNullOrEmpty(answer))
            {
                Logger.Error("Song does not exist");
                return EmptyTrack();
            }

            return Parse(answer);
        }

        public static SoundCloudTrack Parse(string raw)
        {
            string id = Substring(raw, "id\":", ",");
            string duration = Substring(raw, "duration\":", ",");
            string streamable = Substring(raw, "streamable\":", ",");
            string downloadable = Substring(raw, "downloadable\":", ",");
            string genre = Substring(raw, "genre\":\"", "\"");
            string title = Substring(raw, "title\":\"", "\"");
            string waveform = Substring(raw, "waveform_url\":\"", "\"");
            string stream = Substring(raw, "stream_url\":\"", "\"");
            string download = Substring(raw, "download_url\":\"", "\"");
            if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsedId)
                || !int.TryParse(duration, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsedLength)
                || !bool.TryParse(streamable, out bool isStreamable)
                || !bool.TryParse(downloadable, out bool isDownloadable))
            {
                Logger.Warning("song parsing error");
                return EmptyTrack();
            }

            return new SoundCloudTrack(parsedId, parsedLength, isStreamable, isDownloadable, title, genre, stream, download, waveform);
        }

        /// <summary>
        /// Starts downloading the track's MPEG stream and returns its clip at once; the clip fills while the download runs.
        /// The media address is asked for first (one blocking request).
        /// </summary>
        public AudioClip GetAudioStream()
        {
            if (!_isStreamable)
            {
                Logger.Warning("Track not streamable");
            }

            string address = GetStreamUrl.Replace("https://", "http://", StringComparison.Ordinal);
            www = HttpAudioStream.Start(address, _name, lengthHintSeconds: 0f, connectTimeout: SoundCloudRequest.Timeout);
            // Waits only for the first decoded frames (the clip's format), then the clip fills as the download runs.
            return www.WaitForClip(SoundCloudRequest.Timeout) ?? AudioClip.Create(_name, 0, 1, 44100, stream: true);
        }

        public override string ToString() => $"{_id} {_name}";
    }
}
