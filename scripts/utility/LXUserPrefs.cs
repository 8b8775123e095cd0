/*
 * Keeps typed preferences over KeyValueStore, each pairing a key with a cached value in data.
 * Scalar and Clean forms put off reading the store until Value is first needed, while Dirty forms
 * read it in their constructor. Records and lists pass through PrefJson as JSON text, and a failed
 * read is logged and replaced by a fallback. Assigning Value updates the cache and then the store,
 * but a change made inside a record needs an explicit SaveData. The static Prefs class goes
 * straight to the store, so cached preferences do not see its writes until SetUpPref runs again.
 */
using System.Globalization;
using System.Text.Json;

namespace LXUtils
{
    /// <summary>A list that tells its owner when its own Add/Remove operations change it (autosaving preferences).</summary>
    public class EventList<T> : List<T>
    {
        /// <summary>
        /// Raised after the base operation has finished, so a handler such as LXPrefList.SaveData
        /// sees the list in its new state.
        /// </summary>
        public event Action? OnChangeEvent;

        public EventList() { }
        /// <summary>
        /// Filling through the base constructor raises no event, so loading a stored list does not
        /// write it back.
        /// </summary>
        public EventList(IEnumerable<T> items) : base(items) { }

        /// <summary>
        /// These methods hide the base ones instead of overriding them. A call through a
        /// List&lt;T&gt; or IList&lt;T&gt; reference raises nothing, and neither do inherited
        /// operations such as Clear, Insert, Sort or assignment by index; call SaveData after
        /// those.
        /// </summary>
        public new void Add(T item) { base.Add(item); OnChangeEvent?.Invoke(); }
        public new void AddRange(IEnumerable<T> items) { base.AddRange(items); OnChangeEvent?.Invoke(); }
        /// <summary>
        /// The event is raised even when the item was not found and the result is false.
        /// </summary>
        public new bool Remove(T item) { bool r = base.Remove(item); OnChangeEvent?.Invoke(); return r; }
        public new void RemoveAt(int index) { base.RemoveAt(index); OnChangeEvent?.Invoke(); }
        public new void RemoveRange(int index, int count) { base.RemoveRange(index, count); OnChangeEvent?.Invoke(); }
    }

    /// <summary>The JSON mapping the preferences store records and lists with (public fields included); the
    /// stored type and a list of it must be known to <see cref="GameJson"/>.</summary>
    internal static class PrefJson
    {
        internal static string ToJson<T>(T value) => JsonSerializer.Serialize(value, GameJson.Info<T>());
        /// <summary>
        /// JSON text "null" gives null for a reference type, so callers supply their own fallback.
        /// </summary>
        internal static T? FromJson<T>(string text) => JsonSerializer.Deserialize(text, GameJson.Info<T>());
    }
}

namespace LXUtils.LXUserPrefs
{
    public class LXPref
    {
        public string key;
        public LXPref(string key) { this.key = key; }
        /// <summary>
        /// Asks the store, not the cache: a default held only in data does not count as a key.
        /// </summary>
        public bool HasKey => KeyValueStore.HasKey(key);
        /// <summary>
        /// Does nothing here because the scalar forms write in their Value setters; the record,
        /// value-record and list forms override it.
        /// </summary>
        public virtual void SaveData() { }

        /// <summary>
        /// Shared by the loaders, which log here and then carry on with a fallback instead of
        /// letting the exception reach the caller.
        /// </summary>
        internal static void MappingFailed(string key, Type t, Exception ex) =>
            LibraryLog.Warning(string.Format(CultureInfo.InvariantCulture, "SetUpPref:\"{0}\" of type {1} caught exception:\n{2}", key, t.Name, ex));
    }

    public class LXPrefBool : LXPref
    {
        /// <summary>
        /// True until the store has been read or a value assigned. Until then data holds only the
        /// default, so code that reads data directly bypasses the load.
        /// </summary>
        public bool firstGet = true;
        public bool data;

        public LXPrefBool(string key, bool defaultValue) : base(key)
        {
            data = defaultValue;
            Log.Info("LXPrefBool: " + key + "\nDefault:" + (defaultValue ? "True" : "False"));
        }

        /// <summary>
        /// Passes the current data as the default, so a missing key leaves it unchanged. Calling
        /// this again refreshes the cache after another writer has changed the key.
        /// </summary>
        public bool SetUpPref() { firstGet = false; data = GetBool(key, data); return data; }
        public bool Value
        {
            get => firstGet ? SetUpPref() : data;
            // Clearing firstGet keeps the next read from going back to the store. The write
            // happens even if the value is unchanged.
            set { data = value; firstGet = false; SetBool(key, value); }
        }

        /// <summary>
        /// Booleans are stored as the integers 1 and 0, and only 1 reads as true, so a stored 2
        /// gives false. Prefs uses the same encoding, so both can work on one key.
        /// </summary>
        public static bool GetBool(string key, bool defaultValue) => KeyValueStore.GetInt(key, defaultValue ? 1 : 0) == 1;
        public static void SetBool(string key, bool value) => KeyValueStore.SetInt(key, value ? 1 : 0);
    }

    public class LXPrefFloat : LXPref
    {
        public bool firstGet = true;
        public float data;

        public LXPrefFloat(string key, float defaultValue) : base(key)
        {
            data = defaultValue;
            // The current culture affects only this log text; the store receives the float itself.
            Log.Info("LXPrefFloat: " + key + "\nDefault:" + defaultValue.ToString(CultureInfo.CurrentCulture));
        }

        public float SetUpPref() { firstGet = false; data = KeyValueStore.GetFloat(key, data); return data; }
        public float Value
        {
            get => firstGet ? SetUpPref() : data;
            set { data = value; firstGet = false; KeyValueStore.SetFloat(key, value); }
        }
    }

    public class LXPrefInt : LXPref
    {
        public bool firstGet = true;
        public int data;

        public LXPrefInt(string key, int defaultValue) : base(key)
        {
            data = defaultValue;
            Log.Info("LXPrefInt: " + key + "\nDefault:" + defaultValue.ToString(CultureInfo.CurrentCulture));
        }

        /// <summary>
        /// Here too data serves as the fallback, so the constructor's default lasts until a stored
        /// or assigned value replaces it.
        /// </summary>
        public int SetUpPref() { firstGet = false; data = KeyValueStore.GetInt(key, data); return data; }
        public int Value
        {
            get => firstGet ? SetUpPref() : data;
            set { data = value; firstGet = false; KeyValueStore.SetInt(key, value); }
        }
    }

    public class LXPrefString : LXPref
    {
        public bool firstGet = true;
        public string data;

        public LXPrefString(string key, string defaultValue) : base(key)
        {
            // A null default becomes empty text, as a null assignment to Value does, so neither
            // route leaves data null.
            data = defaultValue ?? "";
            Log.Info("LXPrefString: " + key + "\nDefault:" + data);
        }

        public string SetUpPref() { firstGet = false; data = KeyValueStore.GetString(key, data); return data; }
        public string Value
        {
            get => firstGet ? SetUpPref() : data;
            // Stores data rather than value, so the store never receives the null that was passed
            // in.
            set { data = value ?? ""; firstGet = false; KeyValueStore.SetString(key, data); }
        }
    }

    /// <summary>A record stored as JSON text; callers share the cached object.</summary>
    public class LXPrefC<T> : LXPref where T : class
    {
        public T? data;

        public LXPrefC(string key) : base(key) { Log.Info("LXPrefC:" + key + "\n"); }

        /// <summary>
        /// Serialises whatever data refers to now. Call it after changing fields inside the record,
        /// since the setters of the derived forms react only to a different object.
        /// </summary>
        public override void SaveData()
        {
            Log.Info("LXPrefC SaveData:" + key);
            KeyValueStore.SetString(key, PrefJson.ToJson(data));
        }

        /// <summary>
        /// Holds nothing at this level; the Clean and Dirty forms override it to reach data.
        /// </summary>
        public virtual T? Value { get => null; set { } }

        /// <summary>The stored record, or the fallback when there is none or it cannot be read back.</summary>
        protected T? LoadStored(T? fallback)
        {
            if (!KeyValueStore.HasKey(key)) return fallback;
            try
            {
                // The fallback also covers stored "null", which SaveData writes when data is null.
                // A preference saved as null can therefore come back as its default in a later
                // session.
                return PrefJson.FromJson<T>(KeyValueStore.GetString(key, "")) ?? fallback;
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                MappingFailed(key, typeof(T), ex);
                return fallback;
            }
        }

        /// <summary>
        /// Two preferences are equal when their Values are the same object, whatever their keys.
        /// Reading Value can trigger the first load of a Clean form.
        /// </summary>
        public static bool operator ==(LXPrefC<T>? a, LXPrefC<T>? b)
        {
            // Uses "is null" because "== null" would call this operator again without end.
            if (a is null || b is null) return a is null && b is null;
            return ReferenceEquals(a.Value, b.Value);
        }
        public static bool operator !=(LXPrefC<T>? a, LXPrefC<T>? b) => !(a == b);
        public override bool Equals(object? obj) => obj is LXPrefC<T> o && this == o;
        public override int GetHashCode() => key.GetHashCode(StringComparison.Ordinal);
    }

    /// <summary>
    /// Record form that leaves the store alone until Value is first read, which keeps construction
    /// cheap and puts off any JSON failure until then.
    /// </summary>
    public class LXPrefCClean<T> : LXPrefC<T> where T : class
    {
        public bool firstGet;

        public LXPrefCClean(string key, T? defaultValue) : base(key)
        {
            firstGet = true;
            data = defaultValue;
        }

        public T? SetUpPref()
        {
            firstGet = false;
            // The current data, at first the constructor's default, is the fallback if nothing
            // usable is stored.
            data = LoadStored(data);
            return data;
        }

        public override T? Value
        {
            get => firstGet ? SetUpPref() : data;
            set
            {
                // Compares references, not contents: changing a field and assigning the same
                // object back writes nothing, so that case needs SaveData.
                if (ReferenceEquals(value, data)) return;
                data = value;
                SaveData();
            }
        }
    }

    /// <summary>
    /// Record form that loads while being constructed, so reading Value never touches the store.
    /// KeyValueStore and GameJson must be usable by the time one is created.
    /// </summary>
    public class LXPrefCDirty<T> : LXPrefC<T> where T : class
    {
        public LXPrefCDirty(string key, T? defaultValue) : base(key) { data = LoadStored(defaultValue); }

        public override T? Value
        {
            get => data;
            set
            {
                if (ReferenceEquals(value, data)) return;
                data = value;
                SaveData();
            }
        }
    }

    /// <summary>A list stored as a JSON array; with autosave every notifying change writes it.</summary>
    public class LXPrefList<T> : LXPref
    {
        /// <summary>
        /// Looked at only when a list is set up or assigned. Switching it off later does not detach
        /// a list that is already subscribed.
        /// </summary>
        public bool autosave;
        public EventList<T>? data;

        public LXPrefList(string key, bool autosave) : base(key)
        {
            this.autosave = autosave;
            Log.Info("LXPrefList Create:" + key);
        }

        public void AddAutoSave()
        {
            if (!autosave || data is null) return;
            data.OnChangeEvent -= SaveData; // subscribe once however often the list is set up
            data.OnChangeEvent += SaveData;
        }

        public override void SaveData()
        {
            Log.Info("LXPrefList SaveData:" + key);
            // Naming List<T> makes the mapper look up that type rather than EventList<T>, matching
            // the type SetUpPref reads. A null list is stored as an empty array.
            KeyValueStore.SetString(key, PrefJson.ToJson<List<T>>(data ?? new EventList<T>()));
        }

        public virtual EventList<T>? Value { get => null; set { } }

        /// <summary>
        /// Builds a new list from the store and makes it data, so a reference taken earlier no
        /// longer points to the current list.
        /// </summary>
        public EventList<T> SetUpPref()
        {
            string text = KeyValueStore.GetString(key, "");
            EventList<T> list;
            if (string.IsNullOrEmpty(text)) list = new EventList<T>();
            else
            {
                try
                {
                    var items = PrefJson.FromJson<List<T>>(text);
                    list = items is null ? new EventList<T>() : new EventList<T>(items);
                }
                catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
                {
                    // The unreadable text stays in the store until the next save overwrites it.
                    MappingFailed(key, typeof(T), ex);
                    list = new EventList<T>();
                }
            }
            data = list;
            // Subscribes only after data is set, because SaveData writes data and not the list
            // that raised the event.
            AddAutoSave();
            return list;
        }

        /// <summary>
        /// Replaces the list and stores it at once, whether or not autosave is on. Assigning the
        /// current list again does nothing, so its unsaved changes still need SaveData.
        /// </summary>
        protected void SetList(EventList<T>? value)
        {
            if (ReferenceEquals(value, data)) return;
            if (data is not null) data.OnChangeEvent -= SaveData; // the old list no longer writes this key
            data = value;
            AddAutoSave();
            SaveData();
        }

        /// <summary>
        /// Compares the lists by reference, as the record forms do, so two lists with equal items
        /// are still different.
        /// </summary>
        public static bool operator ==(LXPrefList<T>? a, LXPrefList<T>? b)
        {
            if (a is null || b is null) return a is null && b is null;
            return ReferenceEquals(a.Value, b.Value);
        }
        public static bool operator !=(LXPrefList<T>? a, LXPrefList<T>? b) => !(a == b);
        public override bool Equals(object? obj) => obj is LXPrefList<T> o && this == o;
        public override int GetHashCode() => key.GetHashCode(StringComparison.Ordinal);
    }

    public class LXPrefListClean<T> : LXPrefList<T>
    {
        public bool firstGet;

        public LXPrefListClean(string key, bool autosave) : base(key, autosave) { firstGet = true; }

        /// <summary>
        /// Hides the base method, so a call through an LXPrefList&lt;T&gt; reference loads the list
        /// without clearing firstGet.
        /// </summary>
        public new EventList<T> SetUpPref() { firstGet = false; return base.SetUpPref(); }

        public override EventList<T>? Value
        {
            // Loads whenever data is null, not only the first time. After null is assigned, the
            // store holds an empty array and the next read returns a new empty list.
            get => data ?? SetUpPref();
            set => SetList(value);
        }
    }

    public class LXPrefListDirty<T> : LXPrefList<T>
    {
        /// <summary>
        /// Loads at construction, so Value starts as a list, empty if nothing was stored. Unlike
        /// the Clean form, a null assigned later is returned as null.
        /// </summary>
        public LXPrefListDirty(string key, bool autosave) : base(key, autosave) { SetUpPref(); }

        public override EventList<T>? Value
        {
            get => data;
            set => SetList(value);
        }
    }

    // Value-record counterparts: same members as the record forms; the stored form is the same JSON text.
    public class LXPrefS<T> : LXPref where T : struct
    {
        public T data;
        public LXPrefS(string key) : base(key) { }
        public override void SaveData() => KeyValueStore.SetString(key, PrefJson.ToJson(data));
        /// <summary>
        /// Returns a copy of the struct, so changing a field means copying it, editing the copy and
        /// assigning the whole value back through a derived form.
        /// </summary>
        public virtual T Value { get => data; set { } }

        /// <summary>
        /// Needs no null fallback, since T is a struct; a missing key or a mapping failure returns
        /// the fallback passed in.
        /// </summary>
        protected T LoadStored(T fallback)
        {
            if (!KeyValueStore.HasKey(key)) return fallback;
            try { return PrefJson.FromJson<T>(KeyValueStore.GetString(key, "")); }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                MappingFailed(key, typeof(T), ex);
                return fallback;
            }
        }
    }

    public class LXPrefSClean<T> : LXPrefS<T> where T : struct
    {
        public bool firstGet = true;
        public LXPrefSClean(string key, T defaultValue) : base(key) { data = defaultValue; }
        public T SetUpPref() { firstGet = false; data = LoadStored(data); return data; }
        public override T Value
        {
            get => firstGet ? SetUpPref() : data;
            // With no reference to compare, every assignment writes, even one with equal contents.
            set { data = value; firstGet = false; SaveData(); }
        }
    }

    public class LXPrefSDirty<T> : LXPrefS<T> where T : struct
    {
        public LXPrefSDirty(string key, T defaultValue) : base(key) { data = LoadStored(defaultValue); }
        /// <summary>
        /// Reads the store again and keeps the current value if the key is gone or unreadable.
        /// </summary>
        public T SetUpPref() { data = LoadStored(data); return data; }
        public override T Value { get => data; set { data = value; SaveData(); } }
    }
}

namespace LXSharedScripts
{
    /// <summary>The older static wrapper over the key-value store.</summary>
    public static class Prefs
    {
        public static bool HasKey(string key) => KeyValueStore.HasKey(key);
        /// <summary>
        /// Clears only the store: preference objects that have already loaded keep their cached
        /// data and write it back on their next save.
        /// </summary>
        public static void DeleteAll() => KeyValueStore.DeleteAll();
        public static void DeleteKey(string key) => KeyValueStore.DeleteKey(key);
        public static bool GetBool(string key, bool defaultValue) => KeyValueStore.GetInt(key, defaultValue ? 1 : 0) == 1;
        public static void SetBool(string key, bool value) => KeyValueStore.SetInt(key, value ? 1 : 0);
        public static int GetInt(string key, int defaultValue) => KeyValueStore.GetInt(key, defaultValue);
        public static int GetInt(string key) => KeyValueStore.GetInt(key, 0);
        public static void SetInt(string key, int value) => KeyValueStore.SetInt(key, value);
        public static float GetFloat(string key, float defaultValue) => KeyValueStore.GetFloat(key, defaultValue);
        public static void SetFloat(string key, float value) => KeyValueStore.SetFloat(key, value);
        public static string GetString(string key, string defaultValue) => KeyValueStore.GetString(key, defaultValue);
        public static string GetString(string key) => KeyValueStore.GetString(key, "");
        public static void SetString(string key, string value) => KeyValueStore.SetString(key, value);
        /// <summary>
        /// The only call to KeyValueStore.Save here; the preference classes just set values and
        /// leave this step to their callers.
        /// </summary>
        public static void Save() => KeyValueStore.Save();

        /// <summary>Stored as "1,2,3," (every number followed by a comma).</summary>
        public static void SaveIntArray(string key, int[]? array)
        {
            // A null array leaves the stored entry as it was, whereas an empty array overwrites it
            // with empty text, which loads as no numbers.
            if (array is null) return;
            var sb = new System.Text.StringBuilder();
            foreach (var v in array) sb.Append(v.ToString(CultureInfo.InvariantCulture)).Append(',');
            KeyValueStore.SetString(key, sb.ToString());
        }

        /// <summary>The stored integers in order; a piece that is not a number is skipped with a warning.</summary>
        public static int[] LoadIntArray(string key)
        {
            string text = KeyValueStore.GetString(key, "");
            var result = new List<int>();
            // Dropping empty pieces absorbs the trailing comma: "1,2,3," gives three pieces, not
            // four.
            foreach (var piece in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                // Accepts a leading sign but no spaces, and rejects values outside the int range.
                // "1,x,-3," loads as 1 and -3, so later items move up when one is skipped.
                if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) result.Add(v);
                else Log.Warning("Prefs: skipped a stored entry that is not a number under \"" + key + "\": \"" + piece + "\"");
            }
            return result.ToArray();
        }
    }
}
