/// <summary>Scene marker for text values; it holds nothing and does nothing per frame.</summary>
public class GameTextValues : Behaviour
{
}
