/*
 * Checks how FontFinder picks a regular or bold face from a list of paths, using made-up names,
 * and how it scans folders, using empty temporary files.
 */
using Quillmoor.Desktop;

namespace Quillmoor.Desktop.Tests;

public class FontFinderTests
{
    /// <summary>
    /// In the first row LiberationSans beats the earlier FreeSans, so family rank outweighs list
    /// position. The second matches despite its letter case, and the fourth gives null because
    /// neither a regular nor a bold oblique face counts as bold.
    /// </summary>
    [Theory]
    [InlineData(false, "a/FreeSans.ttf|b/LiberationSans-Regular.ttf|c/Unrelated.ttf", "b/LiberationSans-Regular.ttf")]
    [InlineData(false, "a/NotoSans-Regular.ttf|b/dejavusans.TTF|c/DejaVuSans-Bold.ttf", "b/dejavusans.TTF")]
    [InlineData(true, "a/DejaVuSans.ttf|b/LiberationSans-Bold.ttf|c/FreeSansBold.ttf", "b/LiberationSans-Bold.ttf")]
    [InlineData(true, "a/DejaVuSans.ttf|b/DejaVuSans-BoldOblique.ttf", null)]
    [InlineData(false, "", null)]
    public void PrefersTheFamiliesInOrder(bool bold, string files, string? expected)
    {
        // Dropping empty entries turns the "" row into an empty list, not a list holding one empty
        // path.
        var list = files.Split('|', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, FontFinder.Pick(list, bold));
    }

    [Fact]
    public void TheFirstFolderWinsForTheSameFile()
    {
        var list = new[] { Path.Combine("home", "DejaVuSans.ttf"), Path.Combine("system", "DejaVuSans.ttf") };
        Assert.Equal(list[0], FontFinder.Pick(list, bold: false));
    }

    [Fact]
    public void ScanFindsFacesInNestedFoldersInFolderOrderAndSkipsMissingOnes()
    {
        var root = Directory.CreateTempSubdirectory("fonts");
        try
        {
            var first = Path.Combine(root.FullName, "first", "truetype", "dejavu");
            var second = Path.Combine(root.FullName, "second");
            Directory.CreateDirectory(first);
            Directory.CreateDirectory(second);
            File.WriteAllText(Path.Combine(first, "DejaVuSans.ttf"), "");
            File.WriteAllText(Path.Combine(second, "LiberationSans-Regular.ttf"), "");
            File.WriteAllText(Path.Combine(second, "readme.txt"), "");

            // The second folder is passed ahead of the first, so its face must come out first.
            var found = FontFinder.Scan([Path.Combine(root.FullName, "missing"), second, Path.Combine(root.FullName, "first")]).ToList();

            Assert.Equal(["LiberationSans-Regular.ttf", "DejaVuSans.ttf"], found.Select(Path.GetFileName));
            // DejaVuSans is picked although it was found last: family rank also outweighs folder
            // order.
            Assert.Equal(Path.Combine(first, "DejaVuSans.ttf"), FontFinder.Pick(found, bold: false));
        }
        finally { root.Delete(true); }
    }
}
