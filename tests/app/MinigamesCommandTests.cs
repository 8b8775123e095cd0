/*
 * Runs the play command in-process with minigames on a fresh temporary folder, then checks the
 * printed table row of each game and the best scores left in the settings file.
 */
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

public class MinigamesCommandTests
{
    [Fact]
    public void PlayWithMinigamesPrintsALinePerGameAndKeepsTheBests()
    {
        // Game state is static and shared across tests, so it is reset before the play.
        GameStatics.ResetAndRegisterContent();
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-minigames-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            int code = Program.Play(new[] { "--runs", "1", "--minigames", "--data", dir, "--fresh" }, output);
            string text = output.ToString();
            Assert.True(code == 0, text);
            var lines = text.Split('\n').Select(l => l.Trim()).ToArray();
            foreach (var game in new[] { "flappy", "plank walk", "hoppy" })
            {
                // Single fails on a missing row as well as on a repeated one.
                var line = lines.Single(l => l.StartsWith(game + " ", StringComparison.Ordinal));
                // The name is cut off by its length because "plank walk" itself holds a space;
                // int.Parse then throws if anything but whole numbers follows.
                var numbers = line[game.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
                Assert.Equal(3, numbers.Length);
                Assert.True(numbers[0] >= 10, line);           // a real score, not a start and a crash
                Assert.Equal(numbers[0], numbers[2]);          // the first game sets the best
            }

            // A second process reads the bests the first one kept.
            var store = SavedStore.Read(Path.Combine(dir, "settings.kv"));
            Assert.True(store.TryGetInt("FlappyHighScore", out int flappy) && flappy >= 10);
            Assert.True(store.TryGetInt("HoppyHighScore", out int hoppy) && hoppy >= 10);
        }
        finally
        {
            // Runs after a failed assertion too; the check covers a play that stopped before
            // creating the folder.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
