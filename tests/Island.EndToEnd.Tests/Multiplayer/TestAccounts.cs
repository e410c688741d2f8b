using System.Net.Http.Headers;
using System.Text;
using Island.Client;

namespace Island.EndToEnd.Tests.Multiplayer;

/// <summary>Accounts made straight through the service (code from the dev mailbox), with a stored look.</summary>
internal static class TestAccounts
{
    public const string Password = "island2026";

    /// <summary>Registers <paramref name="username"/> and stores <paramref name="appearance"/> for it. Call before any engine runs on the thread.</summary>
    public static void Create(LocalServer server, string username, string nickname, string appearance) =>
        Task.Run(async () =>
        {
            using var network = server.CreateNetwork();
            var email = username + "@example.com";
            var client = new AuthApiClient(network);
            Assert.True((await client.SendRegisterCodeAsync(email)).Success);
            var registered = await client.RegisterAsync(username, Password, email, nickname, server.LatestCode(email)!);
            Assert.True(registered.Success, registered.Error);
            using var request = new HttpRequestMessage(HttpMethod.Post, $"https://{server.Domain}/appearance")
            {
                Content = new StringContent($"{{\"appearance\":\"{appearance}\"}}", Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", registered.Value!.token);
            using var response = await network.Http.SendAsync(request);
            Assert.True(response.IsSuccessStatusCode);
        }).GetAwaiter().GetResult();
}
