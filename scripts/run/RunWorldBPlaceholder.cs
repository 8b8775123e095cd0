// Stand-in for the rainbow wall, with the member the run controller calls. Removed when the wall lands.

public class RainbowWall : Behaviour
{
    public void StartRainbow() { }
}
