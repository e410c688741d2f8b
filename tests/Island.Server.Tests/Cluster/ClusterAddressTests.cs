/*
 * Starts a one-node cluster with its balancer through the script, then signs in from two loopback
 * addresses to show that the request limit is counted per client address. The script leaves a
 * manifest in a temporary folder, from which the test reads the balancer's address and the
 * certificate to pin. The cluster is taken down in the finally block, before Dispose deletes the
 * folder that the down command still needs.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Island.Server.Tests.Support;

namespace Island.Server.Tests.Cluster;

/// <summary>Behind the script's balancer a node counts each client by the client's own address.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterAddressTests : IDisposable
{
    private const int LoginLimit = 2;

    /// <summary>
    /// Twelve hex digits of a new GUID give each test instance a folder of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Environment.UserName == "root" ? "/tmp" : Path.GetTempPath(),
        "island-cluster-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose() => ServerFixture.TryDelete(folder);

    [Fact]
    public async Task Clients_behind_the_balancer_have_request_limits_of_their_own()
    {
        var (exit, output) = await ClusterProcesses.RunScriptAsync(
            ["up", "1", "--dir", folder, "--timeout", "120", "--server", ClusterProcesses.ServerProgram, "--",
                "--Island:PasswordIterations=1000", "--Island:AllowWeakPasswordHashingForTests=true",
                "--Island:LoginRequestsPerMinute=" + LoginLimit.ToString(CultureInfo.InvariantCulture)],
            TimeSpan.FromMinutes(4));
        // The exit code is checked inside the try, so a start that failed halfway is taken down as
        // well.
        try
        {
            Assert.True(exit == 0, output);
            using var manifest = JsonDocument.Parse(await File.ReadAllTextAsync(Path.Combine(folder, "cluster.json")));
            var balancer = new Uri(manifest.RootElement.GetProperty("balancer").GetString()!);
            var pin = new CertificatePin(manifest.RootElement.GetProperty("cert").GetString()!);

            // Two loopback addresses stand for two players' machines; without the header both would be the balancer's.
            using var first = pin.CreateHttpClient(balancer, IPAddress.Parse("127.0.0.2"));
            using var second = pin.CreateHttpClient(balancer, IPAddress.Parse("127.0.0.3"));
            // The calls run one after another, left to right. With a limit of 2, the first two
            // reach the password check and get 401, and the third gets 429.
            Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests],
                [await LoginAsync(first), await LoginAsync(first), await LoginAsync(first)]);
            // With a count shared by both addresses this would be the fourth request and get 429;
            // a 401 shows that the second address has its own.
            Assert.Equal(HttpStatusCode.Unauthorized, await LoginAsync(second));
        }
        finally
        {
            var down = await ClusterProcesses.RunScriptAsync(["down", "--dir", folder], TimeSpan.FromMinutes(2));
            Assert.True(down.ExitCode == 0, down.Output);
        }
    }

    /// <summary>A wrong sign-in under a fresh name, so only the request limit can refuse it.</summary>
    private static async Task<HttpStatusCode> LoginAsync(HttpClient client)
    {
        using var response = await client.PostAsJsonAsync("/auth/login",
            new { login = ServerFixture.UniqueName(), password = ServerFixture.Password }, ServerFixture.Json);
        return response.StatusCode;
    }
}
