/*
 * Posts a local audio file to the service as a multipart form and turns the answer into an
 * UploadResult. Send checks the token, has Upload build the form, wraps it in ProgressContent so
 * that written bytes can be counted, and posts it through the shared UploadHttp client. A 2xx
 * answer must also pass ReadTrack before it counts as a success; other statuses and the caught
 * exceptions become failed results. StatusCode is 0 when no answer was turned into a result.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Quelmora.Platform.Core;

namespace SoundCloud;

public partial class SoundCloudClient
{
    /// <summary>The result of an upload: the new track's address, or the service's error.</summary>
    public sealed record UploadResult(bool Succeeded, int StatusCode, string TrackUrl, string Error, string Body);

    /// <summary>Uploads a recording as a new track of the signed-in user.</summary>
    public static class SoundCloudUploader
    {
        /// <summary>The multipart form the service takes: "title" and the file as "asset_data".</summary>
        public static MultipartFormDataContent Upload(string filePath, string trackName)
        {
            // The whole file is held in memory, which gives the form a known length. A missing or
            // unreadable file throws here, and Send turns that into a failed result.
            byte[] bytes = File.ReadAllBytes(filePath);
            var form = new MultipartFormDataContent
            {
                { new StringContent(trackName ?? ""), "title" },
            };
            var file = new ByteArrayContent(bytes);
            // The type is picked from the extension alone, ignoring case: "Take.MP3" goes out as
            // audio/mpeg, every other name as audio/wav.
            file.Headers.ContentType = new MediaTypeHeaderValue(filePath.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) ? "audio/mpeg" : "audio/wav");
            // Just the file name is sent, without the local folder path.
            form.Add(file, "asset_data", Path.GetFileName(filePath));
            return form;
        }

        /// <summary>
        /// Sends the form to the API's "/tracks" with the token ("Authorization: OAuth …"), reporting sent bytes 0..1.
        /// Blocking: run it on a worker. Never throws; a failure comes back in the result.
        /// </summary>
        public static UploadResult Send(string filePath, string trackName, Action<float>? progress = null, TimeSpan? timeout = null)
        {
            // Checked before the file is read, so a call without a token costs neither disk nor
            // network work.
            if (string.IsNullOrEmpty(AccessToken))
            {
                return new UploadResult(false, 0, "", "Not signed in", "");
            }

            try
            {
                using MultipartFormDataContent form = Upload(filePath, trackName);
                // ProgressContent does not dispose the form it wraps, which is why the form has
                // its own using.
                using var body = new ProgressContent(form, progress);
                using var message = new HttpRequestMessage(HttpMethod.Post, Settings.ApiSecure("/tracks")) { Content = body };
                message.Headers.TryAddWithoutValidation("Authorization", "OAuth " + AccessToken);
                message.Headers.TryAddWithoutValidation("User-Agent", SoundCloudRequest.UserAgent);
                // This token is the time limit of the exchange, because UploadHttp has its own
                // timeout turned off. Without a timeout argument the limit is five minutes.
                using var limit = new CancellationTokenSource(timeout ?? TimeSpan.FromMinutes(5));
                using HttpResponseMessage answer = UploadHttp.Send(message, limit.Token);
                using var reader = new StreamReader(answer.Content.ReadAsStream(limit.Token), System.Text.Encoding.UTF8);
                string text = reader.ReadToEnd();
                int code = (int)answer.StatusCode;
                if (code is >= 200 and < 300)
                {
                    // Only a track in the answer means the upload took: a proxy's page or an empty body is no track.
                    if (!ReadTrack(text, out string url))
                    {
                        Logger.Warning("SoundCloud upload failed: the answer (HTTP " + code + ") is not a track");
                        return new UploadResult(false, code, "", "The service's answer is not a track (no id or address)", text);
                    }

                    return new UploadResult(true, code, url, "", text);
                }

                // The service's own message wins; when none is found, the status line stands in,
                // such as "HTTP 401 Unauthorized".
                string error = Substring(text, "error_message\":\"", "\"");
                return new UploadResult(false, code, "", error.Length > 0 ? error : $"HTTP {code} {answer.ReasonPhrase}", text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or HttpRequestException or OperationCanceledException or UriFormatException)
            {
                // Cancellation can only come from the limit above, since callers pass no token of
                // their own, so it is reported as a timeout.
                string message = ex is OperationCanceledException ? "The upload timed out" : ex.Message;
                Logger.Warning("SoundCloud upload failed: " + message);
                return new UploadResult(false, 0, "", message, "");
            }
        }

        /// <summary>True when the answer is a track object: a JSON object with an id or a permalink address.</summary>
        private static bool ReadTrack(string text, out string url)
        {
            url = "";
            try
            {
                using var json = JsonDocument.Parse(text);
                JsonElement root = json.RootElement;
                // Valid JSON may still be an array or a bare value, and TryGetProperty would throw
                // on those instead of returning false.
                if (root.ValueKind != JsonValueKind.Object)
                {
                    return false;
                }

                if (root.TryGetProperty("permalink_url", out JsonElement link) && link.ValueKind == JsonValueKind.String)
                {
                    url = link.GetString() ?? "";
                }

                // An id counts when it is a whole number above zero or a non-empty string.
                // {"id":42} passes and leaves url empty, so a successful result can have no
                // address; {"id":0} passes only with a permalink beside it.
                bool id = root.TryGetProperty("id", out JsonElement value)
                    && ((value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long n) && n > 0)
                        || (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 }));
                return id || url.Length > 0;
            }
            catch (JsonException)
            {
                // An empty body or an HTML page ends here; parsing fails before url is set, so it
                // is still empty.
                return false;
            }
        }

        /// <summary>
        /// One client serves all uploads and so reuses connections. Redirects are not followed: a
        /// 302 comes back as an ordinary answer and falls into Send's failure branch.
        /// </summary>
        private static readonly HttpClient UploadHttp = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            // The default limit of 100 seconds would cut off long uploads, even when the caller
            // allows more time.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };

        /// <summary>Wraps a body to report how much of it has been written.</summary>
        private sealed class ProgressContent : HttpContent
        {
            private readonly HttpContent inner;
            private readonly Action<float>? progress;

            public ProgressContent(HttpContent inner, Action<float>? progress)
            {
                this.inner = inner;
                this.progress = progress;
                // The form's Content-Type carries the boundary that separates its parts. Without
                // this copy the receiver could not split the body.
                foreach (KeyValuePair<string, IEnumerable<string>> header in inner.Headers)
                {
                    Headers.TryAddWithoutValidation(header.Key, header.Value);
                }
            }

            protected override void SerializeToStream(Stream stream, System.Net.TransportContext? context, CancellationToken cancellationToken)
            {
                // The form is first written to memory, so that Write knows the total and can
                // report a share of it. The async override below follows the same steps.
                using var buffer = new MemoryStream();
                inner.CopyTo(buffer, context, cancellationToken);
                Write(buffer.ToArray(), stream);
            }

            protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
            {
                using var buffer = new MemoryStream();
                await inner.CopyToAsync(buffer, context).ConfigureAwait(false);
                Write(buffer.ToArray(), stream);
            }

            protected override bool TryComputeLength(out long length)
            {
                // A known length lets the request state Content-Length; returning false tells the
                // HTTP stack that the size is unknown.
                length = inner.Headers.ContentLength ?? -1;
                return length >= 0;
            }

            /// <summary>
            /// Writes in 64 KiB pieces and reports after each one. For 150000 bytes the reports are
            /// about 0.44, 0.87 and 1. The total covers the entire form, not just the file, and 1
            /// means that the body is written, not that the service has accepted it.
            /// </summary>
            private void Write(byte[] bytes, Stream stream)
            {
                const int chunk = 64 * 1024;
                for (int at = 0; at < bytes.Length; at += chunk)
                {
                    int n = Math.Min(chunk, bytes.Length - at);
                    stream.Write(bytes, at, n);
                    progress?.Invoke((at + n) / (float)bytes.Length);
                }

                // The loop never runs for an empty body, so the final 1 is reported here.
                if (bytes.Length == 0)
                {
                    progress?.Invoke(1f);
                }
            }
        }
    }
}
