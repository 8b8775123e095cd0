/// <summary>
/// The daily word hunt. So far the part the track uses: placing the day's next letter on a cell and taking it
/// away again, the progress text and the save of the hunt's keys. Drawing the day's word and paying the reward
/// come with the rest of the word hunt.
/// </summary>
public class DailyTaskManager : Behaviour
{
    public static DailyTaskManager? Manager;

    /// <summary>Letters of the current word are still to be placed on the track.</summary>
    public static bool SpawningLetters;

    static DailyTaskManager()
    {
        HeadlessHost.EngineReset += () => { Manager = null; SpawningLetters = false; };
    }

    public string m_CurrentWord = "";
    public int m_WordLetterIndex;
    public int m_CurrentDay = 1;
    public string m_StartingDate = "";
    /// <summary>When the last word was completed (in memory only); the come-back reminders read its day.</summary>
    public DateTime DateOfMostRecentTaskComplete;

    /// <summary>The letter object (content); the resource "Letters/" + letter gives its look.</summary>
    public SceneObject? LetterTemplate;

    LXManagedObject? m_LetterOnTrack;

    public LXManagedObject? LetterOnTrack => m_LetterOnTrack;

    protected override void Awake() => Manager = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Manager, this)) Manager = null;
    }

    public string GetCurrentProgress()
    {
        int n = Math.Clamp(m_WordLetterIndex, 0, m_CurrentWord.Length);
        return m_CurrentWord[..n];
    }

    /// <summary>Places the next letter on the cell, unless letters are not wanted or one is already out.</summary>
    public static void SpawnLetter(stCell cell, Vector3 position)
    {
        var m = Manager;
        if (m == null || !SpawningLetters || m.m_LetterOnTrack is not null) return;
        if (m.m_WordLetterIndex < 0 || m.m_WordLetterIndex >= m.m_CurrentWord.Length) return;
        float yaw = cell.CellDirection switch
        {
            enCellDir.North => 180f,
            enCellDir.East => 270f,
            enCellDir.West => 90f,
            _ => 0f,
        };
        var letter = PoolingManager.Create(m.LetterTemplate, position + new Vector3(0f, 1f, 0f), Quaternion.Euler(0f, yaw, 0f));
        if (letter is null) return;
        var obj = letter.sceneObject!;
        obj.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);
        var texture = Resources.Load<Texture>(LetterPath(m.m_CurrentWord[m.m_WordLetterIndex]));
        var renderer = obj.GetComponentInChildren<Renderer>(true);
        if (renderer != null && renderer.sharedMaterial is not null) renderer.sharedMaterial.mainTexture = texture;
        m.m_LetterOnTrack = letter;
        cell.PowerUps.Add(PowerUpObject.Obtain(letter, PowerUpType.DailyTaskLetter));
    }

    // A word has a handful of letters and the track places them again every day: one path text per letter.
    static readonly Dictionary<char, string> s_LetterPaths = new();

    static string LetterPath(char letter)
    {
        if (!s_LetterPaths.TryGetValue(letter, out var path))
        {
            path = "Letters/" + letter;
            s_LetterPaths[letter] = path;
        }
        return path;
    }

    /// <summary>Takes the letter on the track back, so that a later spawn may place the next one.</summary>
    public static void KillLetter()
    {
        var m = Manager;
        if (m == null || m.m_LetterOnTrack is null) return;
        PoolingManager.Recycle(m.m_LetterOnTrack);
        m.m_LetterOnTrack = null;
    }

    /// <summary>
    /// The dog picked up the letter on the track: it counts towards the word; a finished word counts as the day's task
    /// and stops the letters until the next word. The day's coin reward and the word list come with the word hunt.
    /// </summary>
    public static void AwardLetter()
    {
        Mission.AddProgressToMissions(MissionType.CollectLetters, 1);
        KillLetter();
        var m = Manager;
        if (m == null) return;
        m.m_WordLetterIndex++;
        if (m.m_WordLetterIndex >= m.m_CurrentWord.Length)
        {
            Mission.AddProgressToMissions(MissionType.DailyTask, 1);
            m.m_CurrentWord = "";
            m.m_WordLetterIndex = 0;
            SpawningLetters = false;
            Analytics.LogEvent("daily_word_collected");
        }
        Save();
    }

    public static void Save()
    {
        var m = Manager;
        if (m == null) return;
        KeyValueStore.SetString("CurrentWord", m.m_CurrentWord);
        KeyValueStore.SetInt("CurrentDay", m.m_CurrentDay);
        KeyValueStore.SetInt("NumLetters", m.m_WordLetterIndex);
        KeyValueStore.SetString("StartingDate", m.m_StartingDate);
    }
}
