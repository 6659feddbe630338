/*
 * Starts a game, runs it to the lobby and expects an artifact in the dig.
 */
namespace Quillmoor.Tests.flow;

public class SmokeTests
{
    [Fact]
    public void Reaches_the_lobby()
    {
        using var game = new GameHarness().Start();
        game.RunToLobby();
        Assert.NotNull(game.Dig.artifact);
    }
}
