/*
 * Runs the generator with a streaming data folder that is a URL, so loading takes several frames
 * and can be overtaken by other calls. Each test gets its own loopback server. Tests call
 * GenerateIsland directly and then pump frames with RunUntil until a log entry or a request shows
 * up. Holding a path on the server keeps a load pending while the test starts another one, clears
 * the island or destroys the generator.
 */
using Island.Client.Tests.Auth;
using Island.Engine;

namespace Island.Client.Tests.IslandGeneration;

/// <summary>Layouts under a streaming data folder that is a URL, served by a real HTTP server on loopback.</summary>
public sealed class IslandGeneratorUrlTests : IAsyncLifetime
{
    /// <summary>
    /// Upper limit for a wait. RunUntil returns as soon as its condition holds, so this time is
    /// spent in full just when a test fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private LayoutHttpServer server = null!;

    public Task InitializeAsync()
    {
        server = new LayoutHttpServer();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private IslandFixture Fixture()
    {
        // The base path ends in a slash on purpose: the requested paths below must still have a
        // single slash before Config.
        var f = new IslandFixture(server.BaseUrl + "/data/");
        f.Map("G", IslandFixture.Template("Grass"));
        return f;
    }

    /// <summary>
    /// A finished build is recognised by its information entry, since failures are logged as
    /// errors.
    /// </summary>
    private static bool Built(IslandFixture f) => f.Log.OfLevel(LogLevel.Information).Any();

    [Fact]
    public void A_layout_on_a_url_is_fetched_and_built_in_a_later_frame()
    {
        server.Serve("/data/Config/Islands/starter_island.csv", "\uFEFFG,G\r\n.,G\r\n");
        using var f = Fixture();

        f.Generator.GenerateIsland();
        // No frame has run since the call, so the island cannot be there yet.
        Assert.Null(f.Generator.GeneratedRoot);
        Assert.True(f.Host.RunUntil(() => Built(f), Patience));

        Assert.Equal(new[] { "/data/Config/Islands/starter_island.csv" }, server.Requests);
        Assert.Equal(3, f.Generator.GeneratedTileCount);
        Assert.Equal("Generated island 'Islands/starter_island.csv': 3 tiles, 0 decorations, 2 x 2 cells.", Assert.Single(f.Log.Entries).Message);
    }

    [Fact]
    public void A_failed_request_is_logged_with_the_address_and_its_status()
    {
        using var f = Fixture();
        f.Generator.csvRelativePath = "Islands/missing.csv";

        // Nothing was registered with Serve, so the server answers this path with 404.
        f.Generator.GenerateIsland();
        Assert.True(f.Host.RunUntil(() => f.Log.Entries.Count > 0, Patience));

        var entry = Assert.Single(f.Log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal("Failed to load island CSV '" + server.BaseUrl + "/data/Config/Islands/missing.csv': HTTP/1.1 404 Not Found", entry.Message);
    }

    [Fact]
    public void Escaped_dots_in_a_segment_stay_a_file_name_inside_the_config_folder()
    {
        // This file lies where the path would lead if "%2e%2e" were read as "..": two levels up
        // from /data/Config/Islands is /data.
        server.Serve("/data/secret.csv", "G");
        using var f = Fixture();
        f.Generator.csvRelativePath = "Islands/%2e%2e/%2e%2e/secret.csv";

        f.Generator.GenerateIsland();
        Assert.True(f.Host.RunUntil(() => f.Log.Entries.Count > 0, Patience));

        // The server records decoded paths, so a literal "%2e%2e" here shows that the percent
        // signs were escaped when the request was sent.
        Assert.Equal(new[] { "/data/Config/Islands/%2e%2e/%2e%2e/secret.csv" }, server.Requests);
        Assert.Equal(LogLevel.Error, Assert.Single(f.Log.Entries).Level);
        Assert.Null(f.Generator.GeneratedRoot);
    }

    [Fact]
    public void Only_the_newest_of_two_quick_requests_builds()
    {
        server.Serve("/data/Config/Islands/first.csv", "G");
        server.Serve("/data/Config/Islands/second.csv", "G,G\nG,G");
        server.Hold("/data/Config/Islands/first.csv");
        using var f = Fixture();

        f.Generator.csvRelativePath = "Islands/first.csv";
        f.Generator.GenerateIsland();
        // Waits until the first request has reached the server. Otherwise the second call could
        // replace it before it was sent, and no late answer would be tested.
        Assert.True(f.Host.RunUntil(() => !server.Requests.IsEmpty, Patience));
        f.Generator.csvRelativePath = "Islands/second.csv";
        f.Generator.GenerateIsland();
        Assert.True(f.Host.RunUntil(() => Built(f), Patience));
        server.Release("/data/Config/Islands/first.csv");
        // The condition is never true, so this runs frames for 300 ms and gives the late first
        // answer time to do harm. The result is ignored.
        f.Host.RunUntil(() => false, TimeSpan.FromMilliseconds(300));

        Assert.Equal("GeneratedIsland_second", f.Generator.GeneratedRoot!.SceneObject.Name);
        Assert.Equal(4, f.Generator.GeneratedTileCount);
        Assert.Single(f.Log.Entries);
        Assert.Single(f.GeneratorObject.Transform.Children);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clear_or_the_generator_going_away_while_loading_leaves_nothing_behind(bool destroyGenerator)
    {
        server.Serve("/data/Config/Islands/starter_island.csv", "G");
        server.Hold("/data/Config/Islands/starter_island.csv");
        using var f = Fixture();

        f.Generator.GenerateIsland();
        Assert.True(f.Host.RunUntil(() => !server.Requests.IsEmpty, Patience));
        if (destroyGenerator)
            f.GeneratorObject.Destroy();
        else
            f.Generator.ClearGeneratedIsland();
        f.Host.Step();
        server.Release("/data/Config/Islands/starter_island.csv");
        f.Host.RunUntil(() => false, TimeSpan.FromMilliseconds(300));

        // An abandoned load must be silent, with neither a build message nor an error.
        Assert.Empty(f.Log.Entries);
        Assert.Null(f.Generator.GeneratedRoot);
        Assert.Empty(f.GeneratorObject.Transform.Children);
    }
}
