using System.Net;
using System.Text;
using Island.Server;
using Island.Server.Mail;

namespace Island.Client.Tests.Auth;

/// <summary>
/// The real account service on 127.0.0.1 and the game's account client: the device token a sign-in gives is
/// kept beside the session, survives signing out, and lets its owner in while strangers' guesses keep the
/// account locked; without it the owner waits like anyone else.
/// </summary>
public sealed class DeviceTokenTests : IAsyncLifetime
{
    private const string Email = "owner@example.com", Username = "reef_owner", Password = "coral-garden-9";
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "island-device-" + Guid.NewGuid().ToString("N"));
    private ServerHost server = null!;
    private ClientNetwork network = null!;
    private TestEngine? engine;

    public async Task InitializeAsync()
    {
        server = await ServerHost.StartAsync(new ServerSettings
        {
            DataFolder = dataFolder,
            ListenAddress = "127.0.0.1",
            Port = 0,
            AllowWeakPasswordHashingForTests = true,
            PasswordIterations = 1000,
            LoginFailuresBeforeLock = 3,
        });
        network = new ClientNetwork($"{server.Host}:{server.Port}");
        network.PinCertificateFile(server.CertificatePemPath);
    }

    public async Task DisposeAsync()
    {
        engine?.Dispose();
        network.Dispose();
        await server.DisposeAsync();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private T Wait<T>(Task<T> task)
    {
        Assert.True(engine!.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "the request did not finish");
        return task.Result;
    }

    /// <summary>A wrong password from another client: no device token with it.</summary>
    private async Task<HttpStatusCode> StrangerGuessAsync(int attempt)
    {
        var body = $"{{\"login\":\"{Username}\",\"password\":\"guess-{attempt}\"}}";
        using var response = await network.Http.PostAsync($"https://{server.Host}:{server.Port}/auth/login",
            new StringContent(body, Encoding.UTF8, "application/json"));
        return response.StatusCode;
    }

    [Fact]
    public void The_owner_s_client_gets_in_during_a_lock_that_strangers_caused_and_a_client_without_the_token_does_not()
    {
        // The engine belongs to the test's thread: its frames run the requests' continuations.
        engine = new TestEngine(network: network);
        var api = new AuthApiClient(network);
        Assert.True(Wait(api.SendRegisterCodeAsync(Email)).Success);
        var registered = Wait(api.RegisterAsync(Username, Password, Email, "礁石", DevMailbox.ReadLatestCode(dataFolder, Email)!));
        Assert.True(registered.Success, registered.Error);
        // Kept under the name and the address, beside (not inside) the session, which signing out deletes.
        Assert.NotNull(DeviceTokens.For(Username));
        Assert.Equal(DeviceTokens.For(Username), DeviceTokens.For(" Owner@Example.com "));
        Assert.DoesNotContain(DeviceTokens.For(Username)!, File.ReadAllText(engine!.Platform.PersistentDataFilePath(DeviceTokens.FileName)));
        AuthSessionStore.Delete();

        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, Wait(StrangerGuessAsync(i)));
        Assert.Equal(HttpStatusCode.TooManyRequests, Wait(StrangerGuessAsync(3)));

        var owner = Wait(api.LoginAsync(Email, Password));
        Assert.True(owner.Success, owner.Error);
        Assert.Equal(Username, owner.Value!.username);

        // The same client with its tokens gone is a stranger too.
        File.Delete(engine!.Platform.PersistentDataFilePath(DeviceTokens.FileName));
        var forgotten = Wait(api.LoginAsync(Email, Password));
        Assert.False(forgotten.Success);
        Assert.Equal(429, forgotten.StatusCode);
    }
}
