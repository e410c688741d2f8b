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

    /// <summary>Signs <paramref name="username"/> in and makes one friend or block change ("request", "accept", "block", …) about <paramref name="target"/>.</summary>
    public static void Social(LocalServer server, string username, string action, string target) =>
        Task.Run(async () =>
        {
            using var network = server.CreateNetwork();
            var login = await new AuthApiClient(network).LoginAsync(username, Password);
            Assert.True(login.Success, login.Error);
            var answer = await new SocialApiClient(network).ActAsync(login.Value!.token!, action, target);
            Assert.True(answer.Success, answer.Error);
        }).GetAwaiter().GetResult();
}
