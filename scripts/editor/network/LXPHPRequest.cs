using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using LXSharedScripts;

namespace Lumbrix.Network
{
    /// <summary>
    /// The studio's client for its web functions: ordered form fields with the function's name first, sent as a
    /// form post, and a JSON reply whose "fR"."m" names the outcome. One object serves one request. Addresses and
    /// errors are logged with secret query values masked, since the endpoint's address carries an access token.
    /// </summary>
    public class LXPHPRequest
    {
        /// <summary>Outcomes the server names; <see cref="BadParse"/> marks a reply that could not be read.</summary>
        public enum PHPResponseType
        {
            BadParse = 0,
            dns = 1,
            bad_input = 2,
            name_in_use = 3,
            not_found = 4,
            failed = 5,
            success = 6,
        }

        /// <summary>Seconds before a request that got no answer is given up as failed.</summary>
        public const int DefaultTimeoutSeconds = 30;
        public static int TimeoutSeconds = DefaultTimeoutSeconds;

        readonly string m_BaseURL;
        string m_Response = "";
        string m_Error = "";
        bool m_Downloading;
        bool m_Done;
        public JsonNode? JSONData;
        public PHPResponseType ResponseType = PHPResponseType.BadParse;
        readonly List<KeyValuePair<string, string>> m_KeyValues = new();
        public HttpRequest? DownloadData;

        public LXPHPRequest(string baseURL) { m_BaseURL = baseURL ?? ""; }

        public LXPHPRequest(string baseURL, string functionName) : this(baseURL) => AddKeyValue("_f", functionName);

        /// <summary>The pairs in the order they are sent.</summary>
        public IReadOnlyList<KeyValuePair<string, string>> KeyValues => m_KeyValues;

        public void AddKeyValue(string key, string value)
        {
            if (m_KeyValues.Any(kv => kv.Key == key)) throw new ArgumentException("the request already has a value for \"" + key + "\"", nameof(key));
            LXDebug.LogNetworkAction("Adding key value to php request: " + key + " / " + value);
            m_KeyValues.Add(new KeyValuePair<string, string>(key, value ?? ""));
        }

        public bool DidErrorOccur
        {
            get
            {
                if (DownloadData is null && !m_Done)
                {
                    m_Error = "Download data was null";
                    return true;
                }
                return m_Error.Length > 0;
            }
        }

        public string Error => m_Error;

        /// <summary>The reply's text as it came, once the request has ended.</summary>
        public string Response => m_Response;

        /// <summary>
        /// The query form: every key and value escaped on its own, so that no value can add or change a field.
        /// </summary>
        public string QueryString()
            => string.Join("&", m_KeyValues.Select(kv => Uri.EscapeDataString(kv.Key) + "=" + Uri.EscapeDataString(kv.Value)));

        /// <summary>Sends the request (a form post, or a query GET) and reads the reply; run it as a sequence and wait.</summary>
        public IEnumerator PerformRequest(bool post)
        {
            if (m_Downloading || m_Done) yield break;
            m_Downloading = true;
            // The store's address carries its token: masked in every line from here on, however a line quotes it.
            OutsideText.Given(m_BaseURL);
            if (!Uri.TryCreate(m_BaseURL, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            {
                m_Downloading = false;
                m_Done = true;
                m_Error = "the request address is not an http or https address";
                LXDebug.LogNetworkAction("LXPHPRequest.PerformRequest Error: " + m_Error, true);
                yield break;
            }
            string url = post ? m_BaseURL : m_BaseURL + (m_BaseURL.Contains('?') ? "&" : "?") + QueryString();
            if (post)
            {
                var form = new WebForm();
                foreach (var kv in m_KeyValues) form.AddField(kv.Key, kv.Value);
                DownloadData = HttpRequest.Post(url, form);
            }
            else DownloadData = HttpRequest.Get(url);
            DownloadData.timeout = TimeoutSeconds;
            LXDebug.LogNetworkAction("LXPHPRequest.PerformRequest: " + LXUtils.WebRequest.RedactUrl(url));
            yield return DownloadData.SendWebRequest();

            m_Response = DownloadData.text ?? "";
            LXDebug.LogNetworkAction("LXPHPRequest.Finished Request: " + MaskedReply(m_Response));
            m_Downloading = false;
            m_Done = true;
            m_Error = DownloadData.result == HttpResult.Success ? "" : MaskedReply(Masked(DownloadData.error ?? "request failed", url));
            if (m_Error.Length > 0)
            {
                LXDebug.LogNetworkAction("LXPHPRequest.PerformRequest Error: " + m_Error, true);
                yield break;
            }
            LXDebug.LogNetworkAction("LXPHPRequest.PerformRequest Response: " + MaskedReply(m_Response) + " [from url: " + LXUtils.WebRequest.RedactUrl(url) + "]");
            try
            {
                JSONData = JsonNode.Parse(m_Response);
                var outcome = JSONData?["fR"]?["m"]?.GetValue<string>() ?? throw new FormatException("the reply has no \"fR\".\"m\"");
                ResponseType = Enum.GetNames<PHPResponseType>().Contains(outcome) && outcome != nameof(PHPResponseType.BadParse)
                    ? Enum.Parse<PHPResponseType>(outcome)
                    : throw new FormatException("the reply names no known outcome: \"" + outcome + "\"");
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
            {
                ResponseType = PHPResponseType.BadParse;
                string why = ex.Message;
                if (ex is ArgumentException)
                {
                    // A name given twice ("fR", or its "m") says two things at once; the parsed reply would throw
                    // again for whoever reads it, so none is kept.
                    JSONData = null;
                    why = "the reply gives one member name more than once";
                }
                Log.Error("LXPHPRequest: unreadable reply from " + LXUtils.WebRequest.RedactUrl(m_BaseURL) + ": " + MaskedReply(why));
            }
        }

        /// <summary>An error text with the address (should the transfer quote it) and any secret query values masked.</summary>
        public static string Masked(string text, string url)
            => s_Secret.Replace(url.Length > 0 ? text.Replace(url, LXUtils.WebRequest.RedactUrl(url), StringComparison.Ordinal) : text, "${name}=***");

        /// <summary>
        /// A text that may quote the reply, for the log: masked as an address is, and every secret value of this
        /// request's address masked wherever it stands bare (a server may echo the token in its reply).
        /// </summary>
        public string MaskedReply(string text)
        {
            string masked = Masked(text, m_BaseURL);
            foreach (System.Text.RegularExpressions.Match m in s_Secret.Matches(m_BaseURL))
            {
                string value = m.Value[(m.Value.IndexOf('=') + 1)..];
                if (value.Length == 0) continue;
                masked = masked.Replace(value, "***", StringComparison.Ordinal);
                string plain = Uri.UnescapeDataString(value);
                if (plain.Length > 0) masked = masked.Replace(plain, "***", StringComparison.Ordinal);
            }
            return masked;
        }

        static readonly System.Text.RegularExpressions.Regex s_Secret = new(@"(?<name>token)=[^&#\s""]*",
            System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);
    }
}
