/// <summary>Puts coin groups under a spawn point: a chance of one group when it starts, a row of five on demand.</summary>
public class MG_CoinsSpawner : Behaviour
{
    /// <summary>Draws of 0 to 99 at or above this make the start group (57 chances in 100).</summary>
    public const int StartGroupFrom = 43;

    static readonly Vector3[] s_RowOffsets = { new(2.5f, 0f, 0f), new(5f, 0f, 0f), new(-2.5f, 0f, 0f), new(-5f, 0f, 0f) };

    public SceneObject? Coins;
    public Transform? SpawnPoint;

    protected override void Start() => Spawn(false);

    public void Spawn(bool flappy)
    {
        if (Coins == null || SpawnPoint == null) return;
        if (flappy)
        {
            EngineObject.Instantiate(Coins, SpawnPoint);
            foreach (var offset in s_RowOffsets) EngineObject.Instantiate(Coins, SpawnPoint).transform.localPosition = offset;
            return;
        }
        if (GameRandom.Range(0, 100) >= StartGroupFrom) EngineObject.Instantiate(Coins, SpawnPoint);
    }
}
