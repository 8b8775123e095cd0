/*
 * Checks which dog model CreateCharacterModel leaves on the player and at what scale, calling it
 * directly with no run started. The tests pass true for a menu dog and false for a run dog. Which
 * dog appears comes from static save and run state, so every test starts a fresh host and loads
 * the scene before setting it.
 */
namespace Scamperoo.Tests.Player;

public class DogModelTests
{
    [Fact]
    public void AMenuDogIsKeptWhileTheSameDogIsShownAndRebuiltOtherwise()
    {
        var host = PlayerFixture.Start();
        RunScene.Load(host);
        var player = PlayerFixture.Player;
        player.CreateCharacterModel(true);
        // Kept by reference, so the Same and NotSame checks tell a reused object from a new one
        // built for an identical dog.
        var shown = player.m_PlayerObject!;
        Assert.Equal(70f, player.PlayerTransform!.localEulerAngles.y, 3);

        player.CreateCharacterModel(true);
        Assert.Same(shown, player.m_PlayerObject);

        SaveData.CurrentCharacter = 3;
        player.CreateCharacterModel(true);
        Assert.NotSame(shown, player.m_PlayerObject);
        Assert.StartsWith("Buster", player.m_PlayerObject!.name);

        // A run dog is always rebuilt for a menu.
        TempData.CharacterUsedOnRun = 3;
        // The saved dog and the run dog are both 3 here, so the rebuild checked below cannot come
        // from a change of dog.
        player.CreateCharacterModel(false);
        var runDog = player.m_PlayerObject;
        player.CreateCharacterModel(true);
        Assert.NotSame(runDog, player.m_PlayerObject);
    }

    [Theory]
    [InlineData(2L, 1.2f)]
    [InlineData(1L, 1f)]
    [InlineData(0L, 1f)]
    public void TheRemoteDogSizeTwoMakesTheDogOneFifthLarger(long size, float scale)
    {
        var host = PlayerFixture.Start();
        RunScene.Load(host);
        // Must be set before the build, which applies it: 2 gives 1.2 on each axis, 1 and 0 leave
        // 1.
        RemoteConfig.SetValue("Dog_Size", size);
        PlayerFixture.Player.CreateCharacterModel(false);
        Assert.Equal(Vector3.one * scale, PlayerFixture.Player.PlayerTransform!.localScale);
    }

    [Fact]
    public void ADamagedSavedDogNumberFallsBackToTheFirstDog()
    {
        var host = PlayerFixture.Start();
        RunScene.Load(host);
        SaveData.CurrentCharacter = 99;
        PlayerFixture.Player.CreateCharacterModel(false);
        Assert.True(PlayerFixture.Player.m_PlayerObject != null);
        Assert.StartsWith("Max", PlayerFixture.Player.m_PlayerObject!.name);
        Assert.True(Log.ContainsPart("no dog 99"));
    }
}
