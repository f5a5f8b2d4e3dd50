/*
 * Loads the main menu, collects the images that name a picture, expects four, and looks for each
 * file under assets/pictures beside the test binaries, so a missing or misspelt name fails with
 * that name.
 */
using NearMiss.Game.Content;

namespace NearMiss.Tests.Game;

public class RoadPictureTests
{
    [Fact]
    public void EveryRoadCardShowsAPictureTheGameShips()
    {
        using var host = TestHost.Game(GameContent.MainMenuScene);
        host.Frames(1);
        var cards = EngineObject.FindObjectsByType<Image>(true).Where(i => i.Picture != null).ToList();
        Assert.Equal(4, cards.Count);
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "pictures");
        foreach (var card in cards)
            Assert.True(File.Exists(Path.Combine(folder, card.Picture!)), $"{card.Picture} is not among the shipped pictures in {folder}");
    }
}
