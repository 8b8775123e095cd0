/// <summary>Sits on a collider under the plank-walk dog and ends the game when it meets the kill zone.</summary>
public class MinigameCollisionCheck : Behaviour2DMessages
{
    public const string KillzoneName = "Killzone";

    public PlankWalkMinigame? man;

    protected override void Start() => man = GetComponentInParent<PlankWalkMinigame>();

    protected override void OnTriggerEnter2D(Collider2D other) => Touched(other);
    protected override void OnCollisionEnter2D(Collision2D collision) => Touched(collision.collider);

    void Touched(Collider2D other)
    {
        if (man != null && other.name == KillzoneName) man.EndGame(false);
    }
}
