public class RainbowWall : Behaviour
{
    public void StartRainbow() { }
}
