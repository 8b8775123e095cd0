using System.Collections;
using System.Globalization;
using System.Text;
using System.Xml;
using LXUtils;

public static partial class PluginInterface
{
    static LXHouseAdManager? s_HouseAds;

    static partial void ForgetHouseAds() => s_HouseAds = null;

    /// <summary>The house-advert feed service, made on first use on an object that survives scene loads.</summary>
    public static LXHouseAdManager HouseAdInstance
    {
        get
        {
            if (s_HouseAds == null)
            {
                var holder = new SceneObject("LXHouseAdManager");
                EngineObject.DontDestroyOnLoad(holder);
                s_HouseAds = holder.AddComponent<LXHouseAdManager>();
            }
            return s_HouseAds;
        }
    }

    /// <summary>
    /// The house-advert feed: an XML list of adverts for the studio's other games, cached on disk, merged by slot
    /// id, with one picture per active advert fetched in turn, and handed out per slot in rotation. The feed reply
    /// also tells the player's country.
    /// </summary>
    public class LXHouseAdManager : Behaviour
    {
        public const int MINUTES_BEFORE_XML_REFRESH = 60;
        /// <summary>
        /// The largest feed taken. The document is kept in the save, which must stay small enough to be read back;
        /// real feeds are a few kilobytes.
        /// </summary>
        public const int MaxFeedBytes = 256 * 1024;
        /// <summary>
        /// The most adverts the list holds, each with its picture (<see cref="HouseAdCache.KeptPixels"/>): a feed
        /// naming more has the rest left out, told once. The screens show one house advert at a time and rotate a
        /// slot's few; 24, as many as the more-games page takes, is more than a feed has a use for.
        /// </summary>
        public const int MaxAdverts = 24;
        public const string LastUpdateKey = "TimeOfLastAdvertUpdate";
        public const string DocumentKey = "HOUSEADXML";
        const string Prefix = "LXHouseAdManager: ";
        const string LocalImageError = "LXHouseAdManager.GetLocalImage() - Error loading image: ";

        public delegate void EventAdData();
        public delegate void EventAdImage(string slotId);

        /// <summary>
        /// Where the feeds live. Addresses are settings of the build, kept in the service keys; an environment
        /// variable points a headless session at another host without a build of its own.
        /// </summary>
        public static class HouseAdUrls
        {
            public const string FeedAddressVariable = "SCAMPEROO_HOUSE_ADS_URL";
            public const string MoreGamesAddressVariable = "SCAMPEROO_MORE_GAMES_URL";

            /// <summary>The house-advert feed's base address; empty when the build has none.</summary>
            public static string GetUrlForCurrentPlatform() => Setting(FeedAddressVariable, "HouseAds/AndroidLink");

            /// <summary>The more-games feed's address; empty when the build has none.</summary>
            public static string GetMoreGamesUrl() => Setting(MoreGamesAddressVariable, "HouseAds/MoreGamesLink");

            static string Setting(string variable, string key)
            {
                string? given = Environment.GetEnvironmentVariable(variable);
                string address = string.IsNullOrEmpty(given) ? PluginInterface.GetKey(key) ?? "" : given;
                // Its password and keys are masked in every line from here on, whatever a line around them holds.
                OutsideText.Given(address);
                return address;
            }

            /// <summary>The studio's page on the store; empty when the build has none.</summary>
            public static string GetDeveloperPageUrl() => PluginInterface.GetKey("HouseAds/DeveloperPage") ?? "";
        }

        public Action? OnAdsFetched;
        public event EventAdData? advertDataUpdated;
        public event EventAdImage? advertImageDownloaded;

        public List<LXHouseAd>? m_AdvertList;
        public string m_XmlSrc = "";
        public bool m_IsDownloadingNewXML;
        public bool m_IsDownloadingImage;
        public string cachePath = "";
        public List<LXHouseAdSlot>? m_AdSlots;
        public string xmlCacheFilePath = "";
        /// <summary>House adverts can be shown: the feed's leading adverts are inactive or have pictures. Never cleared.</summary>
        public bool downloaded;
        /// <summary>Two-letter country of the last feed reply that carried one; "XX" until then.</summary>
        public string m_CountryCode = "XX";
        public List<LXHouseAd> tempAds = new();

        /// <summary>Calls of <see cref="GetXMLFromServer"/> so far, and how many of them forced a download.</summary>
        public int Requests, ForcedRequests;

        static readonly WaitForSeconds s_BeforeDownload = new(2f);
        bool m_ReportedNoAddress;
        /// <summary>The document whose pictures alone the cache last kept; a new one sweeps it again.</summary>
        string? m_SweptFor;
        /// <summary>Pictures that failed and when each may be fetched again; a new feed clears it.</summary>
        public PictureRetries PictureRetries { get; } = new("house advert");
        /// <summary>Wall-clock time of this run's last good download; a forced call within the refresh time reuses it.</summary>
        DateTime? m_LastDownload;
        /// <summary>When the feed may be asked for again after a download that gave no readable feed; a good one resets it.</summary>
        public RetryWait FeedRetries { get; } = new();

        public virtual void AdvertDataUpdated() => advertDataUpdated?.Invoke();

        public virtual void AdvertImageDownloaded(string slotId) => advertImageDownloaded?.Invoke(slotId);

        // ----- the feed document -----

        /// <summary>
        /// Reads the cache, then downloads when forced, or when the last download is an hour old. A forced call
        /// within an hour of this run's last good download takes what that gave and touches neither the network
        /// nor the disk: callers force every second while a picture is missing, and the list in memory is already
        /// the cached document. A missing picture comes through the per-frame scan, which reads its cached file
        /// before fetching it, once its wait after a failure is over. After a failed download no call touches
        /// either until the feed's own wait is over: the host is likely still down, and the cache was read before
        /// that download and has not changed since.
        /// </summary>
        public void GetXMLFromServer(bool force)
        {
            Requests++;
            if (force) ForcedRequests++;
            if (!FeedRetries.IsDue || (force && DownloadedRecently())) return;
            LoadXmlFromCache();
            if (force || (RequiresXmlUpdate() && HouseAdUrls.GetUrlForCurrentPlatform().Length > 0))
                StartSequence(DownloadXmlFromServer());
        }

        bool DownloadedRecently()
        {
            if (m_LastDownload is not { } last) return false;
            var elapsed = GameClock.Now - last;
            return elapsed >= TimeSpan.Zero && elapsed.TotalMinutes < MINUTES_BEFORE_XML_REFRESH;
        }

        void EnsureCachePath()
        {
            if (cachePath.Length == 0) cachePath = HouseAdCache.CacheFolder();
            xmlCacheFilePath = cachePath + HouseAdCache.HouseFeedFile;
        }

        public void LoadXmlFromCache()
        {
            EnsureCachePath();
            string? cached = HouseAdCache.ReadText(xmlCacheFilePath, MaxFeedBytes, Prefix);
            if (cached != null) m_XmlSrc = cached;
            if (string.IsNullOrEmpty(m_XmlSrc))
            {
                Log.Info("LXHouseAdManager: XML Cache Not Found");
                return;
            }
            bool read = ParseXmlFile(m_XmlSrc);
            // Only a readable download is cached: one that cannot be read was damaged on the disk or kept by an
            // earlier build, and would be read and refused again at every start until the next download.
            if (!read && cached != null) Log.Info(Prefix + "the cached advert feed " + xmlCacheFilePath + " cannot be read: " + HouseAdCache.SetAside(xmlCacheFilePath, Prefix));
            AdvertDataUpdated();
            if (m_AdvertList == null) return;
            foreach (var ad in m_AdvertList)
            {
                // A picture held in memory that could not be cached stays: dropping it would fetch it again.
                ad.image = GetLocalImage(HouseAdCache.PathFor(cachePath, ad.slotId, ad.updateTime)) ?? ad.image;
                AdvertImageDownloaded(ad.slotId);
            }
            if (read) RemoveOldPictures();
        }

        /// <summary>
        /// Once a document has been read, the pictures of adverts it no longer names leave the cache (adverts still
        /// held from an earlier document of this run keep theirs until the next start).
        /// </summary>
        void RemoveOldPictures()
        {
            if (string.Equals(m_SweptFor, m_XmlSrc, StringComparison.Ordinal)) return;
            m_SweptFor = m_XmlSrc;
            HouseAdCache.RemovePicturesNotNamed(cachePath, m_AdvertList ?? new List<LXHouseAd>(), Prefix);
        }

        /// <summary>True when no download time is stored, it cannot be read, or it is an hour old or more.</summary>
        public bool RequiresXmlUpdate()
        {
            string stored = KeyValueStore.GetString(LastUpdateKey, "");
            if (stored.Length == 0) return true;
            if (!DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.None, out var last))
            {
                Log.Warning("LXHouseAdManager: the last advert update time '" + stored + "' cannot be read; counted as missing");
                return true;
            }
            var elapsed = GameClock.Now - last;
            // A stamp from the future means the clock was set back: refresh rather than wait for it.
            return elapsed.TotalMinutes >= MINUTES_BEFORE_XML_REFRESH || elapsed < TimeSpan.Zero;
        }

        public IEnumerator DownloadXmlFromServer()
        {
            if (m_IsDownloadingNewXML) yield break;
            m_IsDownloadingNewXML = true;
            yield return s_BeforeDownload;
            string link = HouseAdUrls.GetUrlForCurrentPlatform();
            yield return DownloadXML(link + "/true");
            if (!string.IsNullOrEmpty(m_XmlSrc))
            {
                EnsureCachePath();
                if (ParseXmlFile(m_XmlSrc)) RemoveOldPictures();
            }
            // Why nothing came has been told already; the game simply has no house adverts for now, which every
            // later try that gives nothing again would only repeat.
            else if (link.Length > 0) FeedWarnings.Once(link + "/true", "empty", "Advert XML source was empty! From link: " + link + "/true");
            m_AdSlots ??= new List<LXHouseAdSlot>();
            m_AdSlots.Clear();
            m_IsDownloadingNewXML = false;
            OnAdsFetched?.Invoke();
        }

        public IEnumerator DownloadXML(string xmlURL)
        {
            if (string.IsNullOrEmpty(xmlURL) || xmlURL == "/true")
            {
                // A build without a feed address simply has no house adverts; say so once.
                if (!m_ReportedNoAddress) Log.Info("LXHouseAdManager: Xml download string was empty");
                m_ReportedNoAddress = true;
                yield break;
            }
            var request = HttpRequest.Get(xmlURL);
            request.maxReplyBytes = MaxFeedBytes;
            var fetch = new Fetch(request);
            while (!fetch.Done) yield return null;
            if (fetch.Failed)
            {
                // Neither a host that cannot be reached nor one that sends too much is a fault of the game's, which
                // carries on with what it has. The same oversized feed comes at every try: it is told once.
                string again = FeedFailed();
                if (request.result == HttpResult.DataProcessingError)
                    FeedWarnings.Once(xmlURL, fetch.Error, "Xml Download Error(" + xmlURL + "): " + fetch.Error + "; a feed is kept in the save, so one over " +
                                                           MaxFeedBytes + " bytes is refused and the cached adverts stay" + again);
                else
                    Log.Warning("Xml Download Error(" + xmlURL + "): " + fetch.Error + "; the cached adverts stay" + again);
                yield break;
            }

            string text = Encoding.ASCII.GetString(fetch.Body ?? Array.Empty<byte>());
            var headers = fetch.Request.GetResponseHeaders();
            if (headers != null)
                foreach (var h in headers)
                    if (string.Equals(h.Key, "IP_COUNTRY", StringComparison.Ordinal)) m_CountryCode = h.Value;

            // A reply that is not a readable feed (an error page, a cut-off body) must not replace a good cache.
            if (ReadAdverts(text, out string problem) == null)
            {
                string again = FeedFailed();
                FeedWarnings.Once(xmlURL, problem, Prefix + "the advert feed from " + xmlURL + " could not be read (" + problem + "); the cached adverts stay" + again);
                yield break;
            }
            m_XmlSrc = text;
            m_LastDownload = GameClock.Now;
            FeedRetries.Succeeded();
            PictureRetries.Clear();
            KeyValueStore.SetString(LastUpdateKey, GameClock.Now.ToString("o", CultureInfo.InvariantCulture));
            KeyValueStore.Save();
            KeyValueStore.SetString(DocumentKey, text);
            EnsureCachePath();
            // Without a cache folder the adverts play on from memory, told once; a folder that takes no file is a
            // full device as far as the player can tell. A document put in place where the folder could not be
            // forced to disk is no full device: the log tells it, and the player is not asked to make room.
            if (HouseAdCache.FolderReady(cachePath, Prefix) && !HouseAdCache.WriteText(xmlCacheFilePath, text, Prefix))
                LXMsgBox.Show("Warning!", "Not enough space on device. Some data may not be saved.", false);
            AdvertDataUpdated();
        }

        /// <summary>Counts a download that gave no feed; the end of its log line, telling the wait.</summary>
        string FeedFailed() => ", and the feed is not asked for again for " + FeedRetries.Failed().ToString(CultureInfo.InvariantCulture) + " s";

        /// <summary>
        /// Merges a document's adverts into the list by slot id; an unreadable document empties the list and gives
        /// false. Only a readable download is cached, so an unreadable cache was damaged on the disk or kept by an
        /// earlier build: a host's document all the same, told once.
        /// </summary>
        public bool ParseXmlFile(string xml)
        {
            var read = ReadAdverts(xml, out string problem, out bool more);
            if (read == null)
            {
                FeedWarnings.Once("the cached advert feed", problem, Prefix + "advert XML could not be read: " + problem + "; there are no house adverts until a readable feed comes");
                m_AdvertList = new List<LXHouseAd>();
                return false;
            }
            if (more) TellTooMany();
            m_AdvertList ??= new List<LXHouseAd>();
            foreach (var ad in read) Merge(ad);
            return true;
        }

        void Merge(LXHouseAd ad)
        {
            bool sameSlot = false;
            for (int i = 0; i < m_AdvertList!.Count; i++)
            {
                var known = m_AdvertList[i];
                if (!string.Equals(known.slotId, ad.slotId, StringComparison.Ordinal)) continue;
                sameSlot = true;
                if (known.updateTime == ad.updateTime) continue;
                m_AdvertList[i] = ad;
                return;
            }
            if (sameSlot) return;
            if (m_AdvertList.Count < MaxAdverts) m_AdvertList.Add(ad);
            else TellTooMany();
        }

        static void TellTooMany() => FeedWarnings.Once("the house-advert feed", "too many", Prefix + "the advert feed names more than " + MaxAdverts +
                                                                                           " adverts; the game takes the first " + MaxAdverts + " and leaves the rest out");

        static readonly XmlReaderSettings s_ReaderSettings = new()
        {
            // Feeds come from the network: document type declarations are skipped and nothing outside is fetched.
            DtdProcessing = DtdProcessing.Ignore,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
        };

        /// <inheritdoc cref="ReadAdverts(string, out string, out bool)"/>
        public static List<LXHouseAd>? ReadAdverts(string xml, out string problem) => ReadAdverts(xml, out problem, out _);

        /// <summary>
        /// Every "ad" element of a document, at any depth, in order, of the first <see cref="MaxAdverts"/> slot ids
        /// it names; null (with the reason) when unreadable, an advert past those included. The list takes adverts
        /// of no other slot id (an advert of a slot it holds replaces it, and by then it holds every earlier slot id
        /// of the document, or is full), so no more are made; <paramref name="more"/> tells the document names more.
        /// </summary>
        public static List<LXHouseAd>? ReadAdverts(string xml, out string problem, out bool more)
        {
            problem = "";
            more = false;
            var list = new List<LXHouseAd>();
            var slots = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                using var reader = XmlReader.Create(new StringReader(xml ?? ""), s_ReaderSettings);
                while (reader.Read())
                {
                    if (reader.NodeType != XmlNodeType.Element || reader.Name != "ad") continue;
                    var ad = GetAdFromCurrentNode(reader);
                    if (slots.Count < MaxAdverts) slots.Add(ad.slotId);
                    if (!slots.Contains(ad.slotId))
                    {
                        more = true;
                        continue;
                    }
                    ad.gameInstalled = MFCheckInstalledPackages.CheckInstalledPackage(ad.adURL);
                    list.Add(ad);
                }
                return list;
            }
            catch (XmlException ex) { problem = ex.Message; }
            catch (FormatException ex) { problem = ex.Message; }
            return null;
        }

        static LXHouseAd GetAdFromCurrentNode(XmlReader reader) =>
            new()
            {
                updateTime = Number(reader, "updatetime", s => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture)),
                slotId = reader.GetAttribute("slotid") ?? "",
                adURL = reader.GetAttribute("adurl") ?? "",
                imageURL = reader.GetAttribute("imgurl") ?? "",
                HD = reader.GetAttribute("hd") == "true",
                x = Number(reader, "x", s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)),
                y = Number(reader, "y", s => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)),
                active = reader.GetAttribute("active") == "1",
            };

        static T Number<T>(XmlReader reader, string name, Func<string, T> parse) where T : struct
        {
            string? value = reader.GetAttribute(name);
            if (value == null) throw new FormatException("an ad element has no " + name + " attribute");
            if (value.Length == 0) return default;
            try { return parse(value); }
            catch (Exception ex) when (ex is FormatException or OverflowException)
            {
                throw new FormatException("the " + name + " value '" + value + "' is not a number");
            }
        }

        // ----- pictures -----

        /// <summary>
        /// Starts the first picture that is missing and due. A picture waiting out a failure is passed over, so a
        /// broken advert holds back neither the pictures after it nor house adverts once one of those is in; so is
        /// one of a cached feed once this start has let enough of those fail (<see cref="CachedFeedPictures"/>).
        /// </summary>
        protected override void Update()
        {
            if (m_IsDownloadingNewXML || m_IsDownloadingImage || m_AdvertList == null) return;
            for (int i = 0; i < m_AdvertList.Count; i++)
            {
                var ad = m_AdvertList[i];
                if (ad.active && ad.image == null)
                {
                    if (!PictureRetries.IsDue(ad) || !(DownloadedNow || CachedFeedPictures.Open)) continue;
                    StartSequence(DownloadImageForAdvert(ad));
                    return;
                }
                downloaded = true;
            }
        }

        public IEnumerator DownloadImageForAdvert(LXHouseAd advert)
        {
            if (m_IsDownloadingImage || !advert.active || advert.image != null) yield break;
            m_IsDownloadingImage = true;
            EnsureCachePath();
            string? savePath = HouseAdCache.PathFor(cachePath, advert.slotId, advert.updateTime);
            var local = GetLocalImage(savePath);
            if (local != null || PictureRetries.IsRefused(advert))
            {
                advert.image = local;
                m_IsDownloadingImage = false;
                yield break;
            }
            yield return DownloadImageToAdvert(advert, savePath);
            m_IsDownloadingImage = false;
        }

        public IEnumerator DownloadImageToAdvert(LXHouseAd advert, string? savePath)
        {
            if (!HouseAdCache.IsWebAddress(advert.imageURL))
            {
                PictureRetries.Refuse(advert, "address", "Image Download error: the picture address of '" + OutsideText.Quoted(advert.slotId) +
                                                         "' is not an http or https address; it is not opened, and the advert waits for the feed to change it");
                yield break;
            }
            var fetch = new Fetch(HttpRequest.Get(advert.imageURL));
            while (!fetch.Done) yield return null;
            if (fetch.Failed)
            {
                if (!DownloadedNow) CachedFeedPictures.Failed(Prefix);
                PictureRetries.Failed(advert, fetch.Error, wait => "Image Download error: " + fetch.Error + "; the advert '" + OutsideText.Quoted(advert.slotId) +
                                                                   "' waits for its picture, tried again in " + Seconds(wait));
                yield break;
            }
            var texture = HouseAdCache.Decode(fetch.Body, out string? problem);
            if (texture == null)
            {
                if (!DownloadedNow) CachedFeedPictures.Failed(Prefix);
                PictureRetries.Failed(advert, problem!, wait => "Image Download error: the reply from " + OutsideText.Quoted(advert.imageURL) + " for '" + OutsideText.Quoted(advert.slotId) +
                                                                 "' is no picture the game shows (" + problem + "); tried again in " + Seconds(wait));
                yield break;
            }
            if (HouseAdCache.Refusal(texture) is { } refusal)
            {
                PictureRetries.Refuse(advert, refusal, Prefix + "the picture of '" + OutsideText.Quoted(advert.slotId) + "' from " + OutsideText.Quoted(advert.imageURL) + " " + refusal +
                                                       "; it is not kept, and fetched again once the feed changes the advert");
                yield break;
            }
            PictureRetries.Succeeded(advert);
            advert.image = texture;
            HouseAdCache.Save(savePath, texture, Prefix);
            AdvertImageDownloaded(advert.slotId);
        }

        /// <summary>This start downloaded the feed: its pictures are on the hosts the game is pointed at now.</summary>
        bool DownloadedNow => m_LastDownload != null;

        internal static string Seconds(float wait) => wait.ToString(CultureInfo.InvariantCulture) + " s";

        /// <summary>
        /// An advert's cached picture; one that does not decode or is refused is removed from the cache, and the
        /// picture is then fetched again.
        /// </summary>
        public Texture2D? GetLocalImage(string? path) => HouseAdCache.Load(path, LocalImageError);

        // ----- slots -----

        public LXHouseAd? GetAdFromSlot(string slot, AdvertType adType) => GetAdsWithSlotID(slot).GetNextAdvert(adType);

        public LXHouseAdSlot GetAdsWithSlotID(string slot)
        {
            slot ??= "";
            tempAds.Clear();
            var made = new LXHouseAdSlot(slot);
            if (m_AdSlots == null)
            {
                m_AdSlots = new List<LXHouseAdSlot>();
                return made;
            }
            foreach (var kept in m_AdSlots)
                if (string.Equals(kept.Name, slot, StringComparison.Ordinal)) return kept;
            try
            {
                if (m_AdvertList != null)
                {
                    foreach (var ad in m_AdvertList)
                    {
                        Log.Info("HOUSEADS - ADLIST: = " + OutsideText.Quoted(ad.adURL));
                        if (ad.slotId.Contains(slot, StringComparison.Ordinal) && !ad.gameInstalled) tempAds.Add(ad);
                    }
                    if (tempAds.Count > 0)
                        foreach (var ad in tempAds) made.AddAdvert(ad);
                    else
                        foreach (var ad in m_AdvertList)
                            if (ad.slotId.Contains(slot, StringComparison.Ordinal)) made.AddAdvert(ad);
                }
                made.Reverse();
                m_AdSlots.Add(made);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            return made;
        }

        public LXHouseAd? GetAdvertAtSlot(string slot) => GetAdvertAtSlot(slot, false);

        public LXHouseAd? GetAdvertAtSlot(string slot, bool allowNullImage)
        {
            if (m_AdvertList != null)
            {
                foreach (var ad in m_AdvertList)
                {
                    if (!ad.slotId.Contains(slot ?? "", StringComparison.Ordinal)) continue;
                    if (ad.image == null && !allowNullImage)
                    {
                        Log.Info("LXHouseAdManager: LXHouseAd slot found for id '" + slot + "' but no image has downloaded yet.");
                        return null;
                    }
                    return ad;
                }
            }
            Log.Info("LXHouseManager: Failed to find a matching LXHouseAd slot for Id '" + slot + "'.");
            return null;
        }

        /// <summary>
        /// One download through the game's web queue, watched from a sequence. The queue runs requests one at a
        /// time and keeps the request's reply headers readable after its callback.
        /// </summary>
        internal sealed class Fetch
        {
            public readonly HttpRequest Request;
            readonly WebRequest? m_Queue;
            bool m_Called;
            public byte[]? Body;
            bool m_Failed;

            public Fetch(HttpRequest request)
            {
                Request = request;
                m_Queue = WebRequest.Instance;
                if (m_Queue == null) { m_Called = true; m_Failed = true; return; }
                m_Queue.DownloadData(request, (string _, byte[]? bytes, bool failed) =>
                {
                    Body = bytes;
                    m_Failed = failed;
                    m_Called = true;
                });
            }

            /// <summary>The callback came, or the queue went away (then it never will).</summary>
            public bool Done => m_Called || m_Queue == null;
            public bool Failed => !m_Called || m_Failed;
            public string Error => Request.error ?? (m_Called ? "the download failed" : "the download queue went away");
        }
    }
}
