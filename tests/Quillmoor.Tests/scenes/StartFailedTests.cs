using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.scenes;

namespace Quillmoor.Tests.scenes;

public class StartFailedTests
{
    /// <summary>
    /// A data folder the game's server cannot open leaves the window up, saying so over the splash, rather than
    /// closing it with the reason on a console the player never sees.
    /// </summary>
    [Fact]
    public void a_save_that_cannot_be_opened_is_shown_in_the_window_with_the_folder_it_is_in()
    {
        TestWorld.New();
        Screen.SetSize(540, 960);
        var screen = StartFailed.Show(Path.Combine("saves", "my-quillmoor") + Path.DirectorySeparatorChar);
        Assert.True(screen.activeInHierarchy);
        var texts = screen.GetComponentsInChildren<Text>(includeInactive: false).Select(t => t.text).ToList();
        Assert.Contains(StartFailed.Title, texts);
        Assert.Contains(texts, t => t.Contains("my-quillmoor") && t.Contains("quillmoor.log"));
    }
}
