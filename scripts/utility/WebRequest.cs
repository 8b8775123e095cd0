using System.Collections;
using System.Globalization;

namespace LXUtils
{
    /// <summary>
    /// The download queue: one hidden, persistent component that runs queued HTTP requests strictly one at a time,
    /// each preceded by a HEAD probe that logs the resource size. Results come back through callbacks on the main
    /// thread. Addresses are logged with secret query values masked, and response bodies are never logged.
    /// </summary>
    public class WebRequest : Singleton<WebRequest>
    {
        public enum RequestType { general = 0, bytes = 1, texture = 2 }

        public class Request
        {
            public HttpRequest request = null!;
            public RequestType type;
            public Action<string, string, bool>? generalAction;
            public Action<string, byte[]?, bool>? byteAction;
            public Action<string, Texture2D?, bool>? textureAction;
        }

        // Shapes of replies and records kept for callers; nothing here fills them.
        public class Currency { public string symbol = ""; }
        public class GeoData { public Currency currency = new(); }
        public class StringRequests { public HttpRequest? request; public Action<string>? action; }
        public class TextureRequests { public HttpRequest? request; public Action<Texture2D?>? action; }
        public class WebTextureSaveData { public string url = ""; public string path = ""; }

        /// <summary>Endpoint of the IP geolocation service. A setting: configured at start-up, empty in code.</summary>
        public static string GeoDataEndpoint { get; set; } = "";
        /// <summary>Value of the geolocation service's "api-key" parameter. A setting: never built into the code.</summary>
        public static string GeoDataApiKey { get; set; } = "";

        static readonly Queue<Request> requests = new();
        static readonly object s_QueueLock = new();

        public Sequence? Downloader;

        public override void Constructor()
        {
            // Headless scenes have no hierarchy view to hide from; keeping it across loads is what matters.
            EngineObject.DontDestroyOnLoad(sceneObject);
        }

        /// <summary>Waiting requests (tests and diagnostics).</summary>
        public static int QueuedCount { get { lock (s_QueueLock) return requests.Count; } }

        /// <summary>Drops every waiting request (tests start from an empty queue).</summary>
        internal static void ClearQueue() { lock (s_QueueLock) requests.Clear(); }

        // ----- static conveniences -----

        public static HttpRequest? DownloadData(string url, Action<string, byte[]?, bool>? callback) => DownloadData_bytes(url, callback);

        public static HttpRequest? DownloadData_bytes(string url, Action<string, byte[]?, bool>? callback)
        {
            var inst = Instance;
            if (inst == null) return null;
            var r = HttpRequest.Get(url);
            inst.DownloadData(r, callback);
            return r;
        }

        public static HttpRequest? DownloadData(string url, Action<string, string, bool>? callback) => DownloadData_string(url, callback);

        public static HttpRequest? DownloadData_string(string url, Action<string, string, bool>? callback)
        {
            var inst = Instance;
            if (inst == null) return null;
            var r = HttpRequest.Get(url);
            inst.DownloadData(r, callback);
            return r;
        }

        public static HttpRequest? DownloadImage(string url, Action<string, Texture2D?, bool>? callback)
        {
            if (!ValidateURL(url))
            {
                LibraryLog.Error("Url not valid!");
                return null;
            }
            var inst = Instance;
            if (inst == null) return null;
            var r = HttpRequest.GetTexture(url);
            inst.DownloadImage(r, callback);
            return r;
        }

        public static HttpRequest? UploadData(string url, string data, Action<string, string, bool>? callback)
        {
            var inst = Instance;
            if (inst == null) return null;
            var r = HttpRequest.Post(url, data);
            inst.DownloadData(r, callback);
            return r;
        }

        public static HttpRequest? UploadData(string url, WebForm form, Action<string, string, bool>? callback)
        {
            var inst = Instance;
            if (inst == null) return null;
            var r = HttpRequest.Post(url, form);
            inst.DownloadData(r, callback);
            return r;
        }

        public static HttpRequest? UploadData(string url, byte[] data, Action<string, string, bool>? callback)
        {
            var inst = Instance;
            if (inst == null) return null;
            var r = HttpRequest.Put(url, data);
            inst.DownloadData(r, callback);
            return r;
        }

        /// <summary>Asks the geolocation service about this device; the reply text reaches the callback as it is.
        /// Without a configured endpoint nothing is sent and the callback hears of the failure at once.</summary>
        public static HttpRequest? GetGeoData(Action<string, string, bool>? callback)
        {
            if (!ValidateURL(GeoDataEndpoint))
            {
                LibraryLog.Error("Geolocation endpoint is not configured");
                callback?.Invoke("", "", true);
                return null;
            }
            if (string.IsNullOrEmpty(GeoDataApiKey)) LibraryLog.Warning("Geolocation api key is not configured");
            var inst = Instance;
            if (inst == null) return null;
            string sep = GeoDataEndpoint.Contains('?') ? "&" : "?";
            string address = GeoDataEndpoint + sep + "api-key=" + Uri.EscapeDataString(GeoDataApiKey);
            OutsideText.Given(address);
            var r = HttpRequest.Get(address);
            r.SetRequestHeader("Cookie", "");
            inst.DownloadData(r, callback);
            return r;
        }

        public static void DownloadDataAndSaveToLocation(string url, string path)
        {
            if (!ValidateURL(url)) return;
            var inst = Instance;
            if (inst == null) return;
            inst.DownloadDataAndSave(url, path);
        }

        public static void DownloadImageAndSaveToLocation(string url, string path)
        {
            if (!ValidateURL(url)) return;
            var inst = Instance;
            if (inst == null) return;
            inst.DownloadImageAndSave(url, path);
        }

        public static bool ValidateURL(string? url)
        {
            if (string.IsNullOrEmpty(url)) return false;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
            return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
        }

        public static Texture2D? PullImageFromRequest(HttpRequest? request) => request?.texture;

        public static void ClearCookieCache() { }

        // ----- instance operations -----

        public void DownloadData(HttpRequest request, Action<string, string, bool>? callback) =>
            Enqueue(new Request { request = request, type = RequestType.general, generalAction = callback });

        public void DownloadData(HttpRequest request, Action<string, byte[]?, bool>? callback) =>
            Enqueue(new Request { request = request, type = RequestType.bytes, byteAction = callback });

        public void DownloadImage(HttpRequest request, Action<string, Texture2D?, bool>? callback) =>
            Enqueue(new Request { request = request, type = RequestType.texture, textureAction = callback });

        /// <summary>Queues a download written to a path under the data folder once it succeeds with data.</summary>
        public void DownloadDataAndSave(string url, string path)
        {
            if (!IOUtilities.TryGetDataPath(path, out var full, out string problem))
            {
                LibraryLog.Error("Download not saved: " + problem);
                return;
            }
            DownloadData_bytes(url, (u, bytes, failed) =>
            {
                if (!failed && bytes is { Length: > 0 }) IOUtilities.CreateDataAtPath(full, bytes, true);
            });
        }

        public void DownloadImageAndSave(string url, string path)
        {
            if (!IOUtilities.TryGetDataPath(path, out var full, out string problem))
            {
                LibraryLog.Error("Download not saved: " + problem);
                return;
            }
            DownloadImage(url, (u, tex, failed) =>
            {
                if (!failed && tex is not null) IOUtilities.CreateDataAtPath(full, tex.EncodeToPNG(), true);
            });
        }

        void Enqueue(Request r)
        {
            lock (s_QueueLock) requests.Enqueue(r);
            // A sequence ended from outside (object switched off) counts as idle, or the queue would never move again.
            if (Downloader is null || !Downloader.IsRunning) StartDownloader();
        }

        public void StartDownloader()
        {
            if (Downloader is not null)
            {
                StopSequence(Downloader);
                Downloader = null;
            }
            Request next;
            lock (s_QueueLock)
            {
                if (requests.Count == 0) return;
                next = requests.Dequeue();
            }
            Downloader = StartSequence(Download(next));
            if (!Downloader.IsRunning) Downloader = null; // host object not live: nothing can run it
        }

        /// <summary>Stops the current download; that request is dropped without a callback, waiting ones stay.</summary>
        public void StopDownloader()
        {
            if (Downloader is null) return;
            StopSequence(Downloader);
            Downloader = null;
            m_Current?.Abort();
            m_Current = null;
        }

        HttpRequest? m_Current;

        IEnumerator Download(Request r)
        {
            var request = r.request;
            m_Current = request;
            var probe = GetFileSize(request);
            while (probe.MoveNext()) yield return probe.Current;

            string address = request.url;
            DateTime started = GameClock.UtcNow;
            // A caller may have released its request while it waited in the queue; it fails instead of stalling the queue.
            if (!request.isDisposed) yield return request.SendWebRequest();
            double seconds = (GameClock.UtcNow - started).TotalSeconds;

            bool failed = !request.isDone || request.result != HttpResult.Success;
            string shown = RedactUrl(address);
            string text = "";
            byte[]? bytes = null;
            Texture2D? texture = null;
            if (failed)
            {
                // The caller hears of the failure and decides what it means; an unreachable host is often no fault.
                LibraryLog.Warning(string.Format(CultureInfo.CurrentCulture, "Web request failed @\"{0}\"\n{1}", shown,
                    RedactText(request.error ?? (request.isDisposed ? "Request was released before it was sent" : ""), address)));
            }
            else
            {
                switch (r.type)
                {
                    case RequestType.bytes:
                        bytes = request.data ?? Array.Empty<byte>();
                        LibraryLog.Info(string.Format(CultureInfo.CurrentCulture, "Downloaded Bytes from @\"{0}\" Time passed: {1:0.00}s", shown, seconds));
                        break;
                    case RequestType.texture:
                        texture = request.texture;
                        LibraryLog.Info(string.Format(CultureInfo.CurrentCulture, "Downloaded Image from @\"{0}\" Time passed: {1:0.00}s", shown, seconds));
                        break;
                    default:
                        text = request.text ?? "";
                        // The body stays out of the log: replies may carry personal or account data.
                        LibraryLog.Info(string.Format(CultureInfo.CurrentCulture, "Downloaded string from @\"{0}\" Time passed: {1:0.00}s\n[TEXT] {2} characters", shown, seconds, text.Length));
                        break;
                }
            }
            request.Dispose();
            if (ReferenceEquals(m_Current, request)) m_Current = null;

            try
            {
                switch (r.type)
                {
                    case RequestType.bytes: r.byteAction?.Invoke(address, bytes, failed); break;
                    case RequestType.texture: r.textureAction?.Invoke(address, texture, failed); break;
                    default: r.generalAction?.Invoke(address, text, failed); break;
                }
            }
            catch (Exception ex)
            {
                // A throwing callback must not stall the queue behind it.
                Log.Exception(ex);
            }
            StartDownloader();
        }

        static readonly string[] s_Units = { "B", "KB", "MB", "GB", "TB", "PB", "EB" };

        /// <summary>The size line for a Content-Length value (null when there is none).</summary>
        internal static string SizeLine(string address, string? contentLength)
        {
            if (!long.TryParse(contentLength, NumberStyles.Integer, CultureInfo.InvariantCulture, out long size)) size = 0;
            if (size <= 0) return string.Format(CultureInfo.CurrentCulture, "data @\"{0}\" size: 0", address);
            float value = size;
            int unit = 0;
            if (size > 1024)
            {
                do { value /= 1024f; unit++; } while (value > 1024f && unit < 6);
            }
            return string.Format(CultureInfo.CurrentCulture, "data @\"{0}\" size: {1:N2}{2}", address, value, s_Units[unit]);
        }

        IEnumerator GetFileSize(HttpRequest request)
        {
            // The probe keeps to the request's own time limit, so a silent server costs the queue one limit, not more.
            using var head = HttpRequest.Head(request.url);
            head.timeout = request.timeout;
            yield return head.SendWebRequest();
            string shown = RedactUrl(request.url);
            if (head.isNetworkError || head.isHttpError)
            {
                // The size only goes into the log, and many hosts do not answer HEAD: the download goes ahead.
                LibraryLog.Warning(string.Format(CultureInfo.CurrentCulture, "Error retrieving size of data @\"{0}\"\n{1}", shown, RedactText(head.error ?? "", request.url)));
                yield break;
            }
            LibraryLog.Info(SizeLine(shown, head.GetResponseHeader("Content-Length")));
        }

        // ----- redaction -----

        /// <summary>The address with any user name and password and the values of secret-looking parameters masked.</summary>
        public static string RedactUrl(string? url) => OutsideText.Masked(url ?? "");

        /// <summary>An error text with the raw address (should the HTTP layer quote it) masked too.</summary>
        static string RedactText(string text, string address)
        {
            if (text.Length == 0) return text;
            if (address.Length > 0) text = text.Replace(address, RedactUrl(address), StringComparison.Ordinal);
            return OutsideText.MaskedParameters(OutsideText.Masked(text));
        }
    }
}
