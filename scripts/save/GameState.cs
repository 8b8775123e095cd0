/// <summary>Where the game is; only <see cref="Playing"/> advances the run world.</summary>
public enum GameState
{
    MainMenu = 0,
    MenuStatistics = 1,
    MenuOptions = 2,
    MenuStore = 3,
    MenuCharacterSelect = 4,
    MenuMoreCoins = 5,
    Playing = 6,
    Pause = 7,
    Death = 8,
}
