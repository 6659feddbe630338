/*
 * Edits the configuration files of a running server on disk, as an operator would, and checks over
 * HTTP and through play which values it goes on using. After each edit a test calls Later, which
 * moves the clock far enough for the files to be looked at again; without that call the old values
 * would prove nothing. The server and its folder are shared by the tests in the class, so the
 * finally blocks restore the original text and call Later once more, or the next test would start
 * from edited values.
 */
using System.Net;
using Quillmoor.Wire;

namespace Quillmoor.Server.Tests;

/// <summary>Operator mistakes in the tuning and status files: each is refused when read and the last good copy stays.</summary>
public class OperatorFileTests(TestServer server) : IClassFixture<TestServer>
{
    private string FilePath(string name) => Path.Combine(server.Folder, name);

    // Past the time the server waits before looking at its files again.
    private void Later() => server.Clock.Now += TimeSpan.FromSeconds(2);

    private async Task<gameConfig> ServedTuning()
    {
        var r = await server.Http.GetAsync(new Uri(server.BaseAddress, "gameConfig.json"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return WireJson.Read<gameConfig>(await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Measures the price really charged, not the one published: a guest with 100 gems buys once,
    /// and a balance of 75 means a price of 25. A new guest for each call keeps earlier purchases
    /// out of the sum. It works only for prices up to 100, since a dearer purchase would be
    /// refused.
    /// </summary>
    private async Task<int> HammerPrice()
    {
        var c = await server.Guest();
        await c.CheckIn();
        server.SetPlayer(c.Uid, new PlayerData { gems = 100 });
        return 100 - (await c.Invoke("Quillmoor-useGems", new useGemsRequest { UID = c.Uid, hammers = true })).As<useGemsResponse>().gems;
    }

    /// <summary>
    /// The rows are a negative price, a prize at the largest int, a negative ad interval, JSON cut
    /// short, and null for a deleted file.
    /// </summary>
    [Theory]
    [InlineData("""{"hammerCost": -30}""")]
    [InlineData("""{"hammerCost": 30, "goldPrize": 2147483647}""")]
    [InlineData("""{"hammerCost": 30, "adsBetweenDigs": -2}""")]
    [InlineData("""{"hammerCost": 30""")]
    [InlineData(null)]
    public async Task A_bad_or_deleted_tuning_file_keeps_the_last_good_one_in_use_and_served(string? edit)
    {
        var path = FilePath("gameConfig.json");
        var good = File.ReadAllText(path);
        try
        {
            var cfg = WireJson.Read<gameConfig>(good);
            // 25 appears in none of the bad edits, so a later 25 can only come from this good one.
            cfg.hammerCost = 25;
            File.WriteAllText(path, WireJson.Write(cfg));
            Later();
            // Shows that the good edit was loaded before it is broken; otherwise the second check
            // could not tell which copy was kept.
            Assert.Equal(25, await HammerPrice());

            if (edit == null) File.Delete(path);
            else File.WriteAllText(path, edit);
            Later();
            Assert.Equal(25, await HammerPrice());
            var served = await ServedTuning();
            // The prize and interval are those of the good file, so no field of a rejected file
            // may slip through, even beside a valid price.
            Assert.Equal((25, 100, 3), (served.hammerCost, served.goldPrize, served.adsBetweenDigs));
        }
        finally
        {
            File.WriteAllText(path, good);
            Later();
        }
    }

    [Theory]
    [InlineData("\"moneyMax\":1e30")]
    [InlineData("\"moneyMax\":\"NaN\"")]
    public async Task A_tuning_that_breaks_the_dig_rules_is_refused_and_digs_stay_as_they_were(string moneyMax)
    {
        var path = FilePath("tuning.json");
        var good = File.ReadAllText(path);
        try
        {
            // Reading and rewriting the file first gives the compact form the replacement looks
            // for. Replace does nothing when the text is absent, so the next assertion makes sure
            // the bad value went in.
            var edited = WireJson.Write(WireJson.Read<ServerTuning>(good)).Replace("\"moneyMax\":0.5", moneyMax);
            Assert.Contains(moneyMax, edited);
            File.WriteAllText(path, edited);
            Later();
            var c = await server.Guest();
            await c.CheckIn();
            server.SetPlayer(c.Uid, new PlayerData { treasuresPlayed = 10 });
            for (var i = 0; i < 3; i++)
            {
                var dig = (await c.Next()).currentTreasure;
                // 0.5 is the maximum in the good file, which must still bound the digs.
                Assert.InRange(dig.money, 0f, 0.5f);
                var p = (await c.Next(new nextTreasureRequest { claiming = true, treasure = dig.treasure, money = dig.money })).playerData;
                // Starting from 10 played, the three claims bring the count to 11, 12 and 13, so
                // play carries on under the old rules.
                Assert.Equal(11 + i, p.treasuresPlayed);
            }
        }
        finally
        {
            File.WriteAllText(path, good);
            Later();
        }
    }

    /// <summary>
    /// The rows are a live flag that is a word, a qualifier containing a path, JSON cut short, and
    /// null for a deleted file.
    /// </summary>
    [Theory]
    [InlineData("""{"mustUpdate":"0","isLive":"yes","awsQualifier":"Quillmoor-Dev"}""")]
    [InlineData("""{"mustUpdate":"0","isLive":"0","awsQualifier":"../prod"}""")]
    [InlineData("""{"isLive":""")]
    [InlineData(null)]
    public async Task A_bad_or_deleted_status_file_keeps_the_last_good_one_served(string? edit)
    {
        var path = FilePath("config1.0.0.json");
        var good = File.ReadAllText(path);
        try
        {
            File.WriteAllText(path, WireJson.Write(new Config { mustUpdate = "0", isLive = "0", awsQualifier = "Quillmoor-Live" }));
            Later();
            var uri = new Uri(server.BaseAddress, "config1.0.0.json");
            Assert.Equal("Quillmoor-Live", WireJson.Read<Config>(await server.Http.GetStringAsync(uri)).awsQualifier);

            if (edit == null) File.Delete(path);
            else File.WriteAllText(path, edit);
            Later();
            var served = WireJson.Read<Config>(await server.Http.GetStringAsync(uri));
            Assert.Equal(("0", "Quillmoor-Live"), (served.isLive, served.awsQualifier));
            // Keeping a last good copy must not make the server answer for a version that has no
            // file.
            Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync(new Uri(server.BaseAddress, "config2.0.0.json"))).StatusCode);
        }
        finally
        {
            File.WriteAllText(path, good);
            Later();
        }
    }

    [Fact]
    public void A_folder_where_the_secret_belongs_is_named_as_what_is_in_the_way()
    {
        var folder = Path.Combine(server.Folder, "blocked-" + Guid.NewGuid().ToString("N"));
        // Puts a directory at the secret's own path, creating the parent folder in the same call,
        // so the secret can be neither read nor written there.
        Directory.CreateDirectory(Path.Combine(folder, ServerFiles.SecretFile));
        var e = Assert.Throws<IOException>(() => new ServerFiles(folder).LoadOrCreateSecret());
        Assert.Contains("taken by a folder", e.Message);
    }
}
