/*
 * Fetches a playlist by id with a blocking GET through the client's shared request object and cuts
 * its values out of the raw answer by text search, without a JSON parser. The text goes from
 * GetPlaylist to Parse, then piece by piece through ParseTracks to the track parser. Failures are
 * logged and end in an empty playlist, not null or an exception.
 */
using System.Globalization;

namespace SoundCloud;

public partial class SoundCloudClient
{
    /// <summary>A playlist: its title (the address name with dashes as spaces) and its tracks.</summary>
    public sealed class SoundCloudPlaylist
    {
        private readonly string _title;
        private readonly SoundCloudTrack[] _tracks;

        internal SoundCloudPlaylist(string title, SoundCloudTrack[] tracks)
        {
            _title = title;
            _tracks = tracks;
        }

        public string Title => _title;

        /// <summary>
        /// Hands out the playlist's own array, so a caller that writes to it changes the playlist.
        /// </summary>
        public SoundCloudTrack[] Tracks => _tracks;

        public int Length => _tracks.Length;

        public static SoundCloudPlaylist EmptyPlaylist() => new("", []);

        public static SoundCloudPlaylist GetPlaylist(int id)
        {
            string answer = Request.GetRequest(Settings.ApiPlain("/playlists/" + id.ToString(CultureInfo.InvariantCulture)), "client_id=" + ClientIdForRequests);
            // GetRequest turns transport and HTTP errors into "", so a time-out lands here as well
            // as an unknown id.
            if (string.IsNullOrEmpty(answer))
            {
                Logger.Error("Playlist does not exist");
                return EmptyPlaylist();
            }

            return Parse(answer);
        }

        public static SoundCloudPlaylist Parse(string raw)
        {
            try
            {
                // A null answer throws an ArgumentException subtype, which the catch below turns
                // into the empty playlist.
                ArgumentNullException.ThrowIfNull(raw);
                // "sets/my-first-mix" followed by a quote gives "my first mix"; without a match
                // the title is "".
                string title = Substring(raw, "sets/", "\"").Replace("-", " ", StringComparison.Ordinal);
                SoundCloudTrack[] tracks = ParseTracks(Substring(raw, "\"tracks\":[", "]"));
                return new SoundCloudPlaylist(title, tracks);
            }
            catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException)
            {
                Logger.Error("playlist parsing error");
                return EmptyPlaylist();
            }
        }

        /// <summary>One track per "{\"kind\"" … "monetization_model" piece; a piece that fails gives an empty track in its slot.</summary>
        public static SoundCloudTrack[] ParseTracks(string rawTracks)
        {
            // Pieces exclude both delimiters, so the track parser sees only the text between them;
            // empty input gives no pieces and a zero-length array.
            string[] pieces = Substrings(rawTracks, "{\"kind\"", "monetization_model");
            var tracks = new SoundCloudTrack[pieces.Length];
            for (int i = 0; i < pieces.Length; i++)
            {
                tracks[i] = SoundCloudTrack.Parse(pieces[i]);
            }

            return tracks;
        }
    }
}
