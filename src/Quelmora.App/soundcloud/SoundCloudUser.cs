/*
 * Builds a user profile with its tracks and playlists from the service's raw answers, using text
 * search on fixed markers. Me and GetUser each make three requests in a row, for the user, the
 * tracks and the playlists, and hand the answers to Parse in that order. Parse reads the profile
 * fields, then lets the counts in the user answer decide whether the two lists are parsed at all.
 * A FormatException on the way, such as from ToInt, yields EmptyUser instead of reaching the
 * caller.
 */
using System.Globalization;

namespace SoundCloud;

public partial class SoundCloudClient
{
    /// <summary>A user with their tracks and playlists, read from three answers (user, tracks, playlists).</summary>
    public sealed class SoundCloudUser
    {
        private readonly string _fullName;
        private readonly string _country;
        private readonly string _city;
        private readonly string _description;
        private readonly string _avatarUri;
        private readonly string _profileUri;
        private readonly int _followers;
        private readonly int _followings;
        private readonly SoundCloudTrack[] _tracks;
        private readonly SoundCloudPlaylist[] _playlists;

        internal SoundCloudUser(string fullName, string country, string city, string description, string avatarUri, string profileUri,
            int followers, int followings, SoundCloudTrack[] tracks, SoundCloudPlaylist[] playlists)
        {
            _fullName = fullName;
            _country = country;
            _city = city;
            _description = description;
            _avatarUri = avatarUri;
            _profileUri = profileUri;
            _followers = followers;
            _followings = followings;
            _tracks = tracks;
            _playlists = playlists;
        }

        public string FullName => _fullName;

        public string Country => _country;

        public string City => _city;

        public string Description => _description;

        public string AvatarUrl => _avatarUri;

        public string ProfileUrl => _profileUri;

        public int FollowersCount => _followers;

        public int FollowingsCount => _followings;

        /// <summary>
        /// Hands out the stored array itself, so a caller that changes an element changes this user
        /// too.
        /// </summary>
        public SoundCloudTrack[] Tracks => _tracks;

        public SoundCloudPlaylist[] Playlists => _playlists;

        /// <summary>The signed-in user (the token from sign-in); the empty user without one.</summary>
        public static SoundCloudUser Me
        {
            get
            {
                // Nothing is cached: each read of this property repeats all three requests and
                // waits for them, so keep the result rather than reading it field by field.
                string query = "oauth_token=" + AccessToken;
                string user = Request.GetRequest(Settings.ApiSecure("/me"), query);
                string tracks = Request.GetRequest(Settings.ApiSecure("/me/tracks"), query);
                string playlists = Request.GetRequest(Settings.ApiSecure("/me/playlists"), query);
                return Parse([user, tracks, playlists]);
            }
        }

        /// <summary>
        /// Strings are empty and arrays have no elements, so callers can read and loop over the
        /// result without null checks. Parse returns this same shape on failure.
        /// </summary>
        public static SoundCloudUser EmptyUser() => new("", "", "", "", "", "", 0, 0, [], []);

        public static SoundCloudUser GetUser(int id)
        {
            // The two list addresses extend this path: id 42 gives "/users/42", "/users/42/tracks"
            // and "/users/42/playlists".
            string path = "/users/" + id.ToString(CultureInfo.InvariantCulture);
            string query = "client_id=" + ClientIdForRequests;
            string user = Request.GetRequest(Settings.ApiPlain(path), query);
            string tracks = Request.GetRequest(Settings.ApiPlain(path + "/tracks"), query);
            string playlists = Request.GetRequest(Settings.ApiPlain(path + "/playlists"), query);
            // The order matters, because Parse tells the answers apart by index alone.
            return Parse([user, tracks, playlists]);
        }

        public static SoundCloudUser Parse(string[] raw)
        {
            try
            {
                if (raw is null || raw.Length < 3)
                {
                    // Caught at the end of this same method, so a null or short array takes the
                    // same route as a bad number: one log entry and the empty user.
                    throw new FormatException("three answers expected");
                }

                string user = raw[0] ?? "";
                string fullName = Substring(user, "username\":\"", "\"");
                string profile = Substring(user, "uri\":\"", "\"");
                string avatar = Substring(user, "avatar_url\":\"", "\"");
                string country = Substring(user, "country\":\"", "\"");
                string description = Substring(user, "description\":\"", "\"");
                string city = Substring(user, "city\":\"", "\"");
                string followers = Substring(user, "followers_count\":", ",");
                string followings = Substring(user, "followings_count\":", ",");
                // All four counts are required. If one of them is not a number, ToInt throws and
                // the whole user is given up, including the fields already read.
                int trackCount = ToInt(Substring(user, "track_count\":", ","));
                int playlistCount = ToInt(Substring(user, "playlist_count\":", ","));
                // The count acts as a switch, not as a size: at zero or below, the list answer is
                // ignored even if it holds entries. Above zero, the array's length comes from what
                // the parser finds, so it can differ from the count.
                SoundCloudTrack[] tracks = trackCount <= 0 ? [] : ParseTracks(raw[1] ?? "");
                SoundCloudPlaylist[] playlists = playlistCount <= 0 ? [] : ParsePlaylists(raw[2] ?? "");
                return new SoundCloudUser(fullName, country, city, description, avatar, profile, ToInt(followers), ToInt(followings), tracks, playlists);
            }
            catch (FormatException)
            {
                Logger.Error("user parsing error");
                return EmptyUser();
            }
        }

        public static SoundCloudTrack[] ParseTracks(string rawTracks) => SoundCloudPlaylist.ParseTracks(rawTracks);

        public static SoundCloudPlaylist[] ParsePlaylists(string rawPlaylists)
        {
            // Playlists are cut out by the text around them, so this depends on the service
            // writing "duration" first in each playlist and "embeddable_by" right after a closing
            // brace. If either order changes, these markers no longer match. No pieces gives an
            // empty array.
            string[] pieces = Substrings(rawPlaylists, "{\"duration", "},\"embeddable_by");
            var playlists = new SoundCloudPlaylist[pieces.Length];
            for (int i = 0; i < pieces.Length; i++)
            {
                playlists[i] = SoundCloudPlaylist.Parse(pieces[i]);
            }

            return playlists;
        }

        /// <summary>
        /// Throws rather than falling back to 0, so that a missing count is not mistaken for a real
        /// zero: "17" gives 17, while "null" or empty text throws the FormatException that Parse
        /// catches.
        /// </summary>
        private static int ToInt(string text) =>
            int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : throw new FormatException($"'{text}' is not a number");
    }
}
