namespace Scamperoo.App;

/// <summary>How a run leaves the game-over screen.</summary>
public enum ExitPath { Home, PlayAgain, Collect }
