using System.Collections;

/// <summary>
/// The rainbow that opens a coin sprint: an arc sweeping half a turn ahead of the dog, clearing the track beyond
/// it, then hiding until the next sprint.
/// </summary>
public class RainbowWall : Behaviour
{
    public const float SweepSeconds = 1.5f;
    public const float ClearAfter = 0.5f;
    public const float HideAfterClear = 2.5f;

    public SceneObject? rainbow;
    public ParticleSystem? particles;

    /// <summary>Degrees swept so far in the current sweep.</summary>
    public float moveDistance;

    Sequence? m_Sweep, m_Clear;

    // A sprint's wall runs on frames that otherwise only move the world: its waits and its closing line are made
    // once, not per sprint.
    static readonly WaitForSeconds s_ClearAfter = new(ClearAfter), s_HideAfterClear = new(HideAfterClear);
    static readonly string[] s_RemovingLines = Enumerable.Range(0, 100).Select(i => "removing rainbow " + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public void StartRainbow()
    {
        if (rainbow != null) rainbow.transform.localRotation = Quaternion.Euler(0f, 180f, 270f);
        if (particles != null) particles.Play();
        // A new sprint restarts the wall rather than running two sweeps on one arc.
        if (m_Sweep != null) StopSequence(m_Sweep);
        if (m_Clear != null) StopSequence(m_Clear);
        m_Sweep = StartSequence(MoveRainbow());
        m_Clear = StartSequence(HideParticles());
    }

    IEnumerator MoveRainbow()
    {
        moveDistance = 0f;
        while (true)
        {
            moveDistance += Time.deltaTime * 180f / SweepSeconds;
            if (rainbow != null) rainbow.transform.localRotation = Quaternion.Euler(0f, 180f, 270f + moveDistance);
            transform.SetParent(null, true);
            yield return Wait.EndOfFrame;
            if (moveDistance >= 180f) break;
            yield return null;
        }
        m_Sweep = null;
    }

    IEnumerator HideParticles()
    {
        yield return s_ClearAfter;
        if (particles != null) particles.Stop();
        var run = csBrollyhop.Instance;
        if (run != null) run.RemoveObstaclesPastRainbow(transform.position);
        yield return s_HideAfterClear;
        Log.Info(s_RemovingLines[GameRandom.Range(0, 100)]);
        m_Clear = null;
        sceneObject.SetActive(false);
    }
}
