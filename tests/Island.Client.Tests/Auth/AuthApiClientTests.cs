/*
 * Runs AuthApiClient against a scripted HTTPS server on this machine and checks what each request
 * carries and how an answer, a failed transfer or a refused certificate becomes a response.
 * InitializeAsync starts the server and a network pinned to its certificate before each test. A
 * test queues its answers first, then starts a call and steps a TestEngine's frames until the task
 * ends, mostly through Run. Tests about refusals swap the pinned certificate before the call and
 * then look at the error text, the log and the server's list of requests.
 */
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Http;

namespace Island.Client.Tests.Auth;

public sealed class AuthApiClientTests : IAsyncLifetime
{
    /// <summary>
    /// Taken in the order queued, whatever path is asked for. There is no lock, so a test queues
    /// its answers before its call starts.
    /// </summary>
    private readonly Queue<(int Status, string Body)> answers = new();
    private ScriptedHttpsServer server = null!;
    private ClientNetwork network = null!;

    public Task InitializeAsync()
    {
        server = new ScriptedHttpsServer(async context =>
        {
            // With nothing queued the server still answers 200 with an empty body, which the
            // client reports as a success without a value.
            var (status, body) = answers.Count > 0 ? answers.Dequeue() : (200, "");
            context.Response.StatusCode = status;
            if (body.Length > 0)
            {
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync(body);
            }
        });
        // Loading from the raw bytes gives the network a certificate object of its own, without
        // the private key.
        network = new ClientNetwork(server.Domain, X509CertificateLoader.LoadCertificate(server.Certificate.RawData));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client's side closes before the server stops. Both fields are read here, so a test
        // that replaces the server has the replacement disposed.
        network.Dispose();
        await server.DisposeAsync();
    }

    // Runs one call on a headless engine, stepping frames until it completes.
    private T Run<T>(Func<AuthApiClient, Task<T>> call, string? domain = null)
    {
        using var e = new TestEngine();
        // A null domain leaves the client on the network's own server.
        var task = call(new AuthApiClient(network, domain));
        // Frames must be stepped while waiting, because they run the request's continuations;
        // blocking on the task here would stop them.
        Assert.True(e.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30)), "request did not complete");
        // GetResult rethrows the call's own exception instead of wrapping it in an
        // AggregateException.
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Requests_carry_compact_records_in_order_and_the_host_is_trimmed()
    {
        // The extra "unknown" field must be ignored rather than fail the parse.
        answers.Enqueue((200, "{\"token\":\"t\",\"userId\":5,\"username\":\"岛民\",\"email\":\"e@x.cn\",\"nickname\":\"阿岛\",\"appearance\":\"\",\"unknown\":[1,2]}"));
        // The domain is padded with spaces and two slashes; the request reaching the server at all
        // shows that they were stripped.
        var result = Run(api => api.RegisterAsync("岛民", "pass word1", "e@x.cn", "阿岛", "123456"), $"  {server.Domain}// ");

        Assert.True(result.Success);
        // A success reports 0, not 200; the HTTP status is kept only for failures.
        Assert.Equal(0, result.StatusCode);
        Assert.Null(result.Error);
        Assert.Equal(5, result.Value!.userId);
        Assert.Equal("阿岛", result.Value.nickname);
        var seen = server.Requests.Single();
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/auth/register", seen.PathAndQuery);
        Assert.Equal("application/json", seen.ContentType);
        Assert.Null(seen.Authorization);
        // Comparing the whole text pins the field order, the absence of spaces and the Chinese
        // characters being sent unescaped.
        Assert.Equal("{\"username\":\"岛民\",\"password\":\"pass word1\",\"email\":\"e@x.cn\",\"nickname\":\"阿岛\",\"code\":\"123456\"}", seen.Body);
    }

    /// <summary>
    /// A blank token counts as no token: "  " and "" both leave the header out, while "tok" gives
    /// "Bearer tok".
    /// </summary>
    [Theory]
    [InlineData("tok", "Bearer tok")]
    [InlineData("  ", null)]
    [InlineData("", null)]
    public void The_bearer_header_is_sent_only_for_a_real_token(string token, string? expected)
    {
        answers.Enqueue((200, "{\"message\":\"已退出\"}"));
        var result = Run(api => api.LogoutAsync(token));
        Assert.Equal("已退出", result.Value!.message);
        var seen = server.Requests.Single();
        Assert.Equal(expected, seen.Authorization);
        Assert.Equal("{}", seen.Body);
    }

    [Fact]
    public void The_user_name_is_escaped_in_the_query_and_survives_the_trip()
    {
        answers.Enqueue((200, "{\"available\":true,\"message\":\"可以使用\"}"));
        var result = Run(api => api.GetUsernameAvailabilityAsync("小 岛&x=1"));
        Assert.True(result.Value!.available);
        // The space must become %20 and the & and = must become %26 and %3D; a bare & would end
        // the name and begin a second parameter.
        Assert.Equal("/auth/username-availability?username=%E5%B0%8F%20%E5%B2%9B%26x%3D1", server.Requests.Single().PathAndQuery);
    }

    /// <summary>
    /// The server's own "error" text wins when it has one. A JSON body with no such field, or a
    /// blank one, gives the general retry text, and an empty body gives a text with the status, so
    /// 401 shows as （401）. A 200 with an empty body is a success with a null value.
    /// </summary>
    [Theory]
    [InlineData(200, "", true, null)]
    [InlineData(400, "{\"error\":\"验证码错误\"}", false, "验证码错误")]
    [InlineData(500, "{\"detail\":\"boom\"}", false, "网络请求失败，请稍后重试。")]
    [InlineData(409, "{\"error\":\"  \"}", false, "网络请求失败，请稍后重试。")]
    [InlineData(401, "", false, "服务器返回错误（401）。")]
    public void Answers_become_responses_with_the_right_error_text_and_status(int status, string body, bool success, string? error)
    {
        answers.Enqueue((status, body));
        var result = Run(api => api.GetCurrentUserAsync("tok"));
        Assert.Equal(success, result.Success);
        Assert.Equal(error, result.Error);
        Assert.Equal(success ? 0 : status, result.StatusCode);
        Assert.Null(result.Value);
    }

    [Fact]
    public void A_body_that_is_not_json_fails_the_call_itself()
    {
        answers.Enqueue((200, "<html>"));
        using var e = new TestEngine();
        var task = new AuthApiClient(network).LoginAsync("a", "b");
        e.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30));
        // The task wraps the failure in an AggregateException, so the inner one is checked; types
        // derived from JsonException pass too.
        Assert.IsAssignableFrom<System.Text.Json.JsonException>(task.Exception!.InnerException);
    }

    [Fact]
    public void A_failed_transfer_gives_the_clients_own_description()
    {
        // Read before the server is disposed, so that the call goes to a port where nothing
        // listens any longer.
        var closedPort = server.Port;
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        var result = Run(api => api.SendResetCodeAsync("a@b.cn"), $"127.0.0.1:{closedPort}");
        Assert.False(result.Success);
        Assert.Equal("无法连接到服务器，请检查网络。", result.Error);
        // Gives DisposeAsync a live server to dispose in place of the one stopped above.
        server = new ScriptedHttpsServer(_ => Task.CompletedTask);
    }

    public static TheoryData<string> RefusedCalls() => ["password", "restored session"];

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void A_certificate_other_than_the_pinned_one_is_logged_with_both_fingerprints_and_never_the_token(string path)
    {
        const string token = "secret-session-token-1234";
        using var other = ScriptedHttpsServer.CreateCertificate();
        // Pinning another certificate makes the server's own one the mismatch, without changing
        // the server.
        network.PinnedCertificate = X509CertificateLoader.LoadCertificate(other.RawData);
        using var e = new TestEngine();
        var api = new AuthApiClient(network);
        // The two calls return different response types, so each is reduced to its error text to
        // share one variable.
        Task<string?> call = path == "password"
            ? api.LoginAsync("岛民", "pass word1").ContinueWith(t => t.Result.Error, TaskScheduler.Default)
            : api.GetCurrentUserAsync(token).ContinueWith(t => t.Result.Error, TaskScheduler.Default);
        Assert.True(e.Host.RunUntil(() => call.IsCompleted, TimeSpan.FromSeconds(30)));

        Assert.Equal("无法建立安全连接：服务器证书不受信任。", call.Result);
        // The refusal comes during the handshake, before any request is sent.
        Assert.Empty(server.Requests);
        var line = Assert.Single(e.Log.OfLevel(Island.Engine.LogLevel.Warning)).Message;
        Assert.Contains("expected SHA-256 " + ClientNetwork.Fingerprint(other.RawData), line);
        Assert.Contains("presented " + ClientNetwork.Fingerprint(server.Certificate.RawData), line);
        Assert.Contains(server.Domain, line);
        Assert.DoesNotContain(e.Log.Entries, entry => entry.Message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void The_appearance_save_reports_a_refused_certificate_and_keeps_its_failure_in_the_http_clients_words()
    {
        const string token = "secret-session-token-5678";
        using var other = ScriptedHttpsServer.CreateCertificate();
        network.PinnedCertificate = X509CertificateLoader.LoadCertificate(other.RawData);
        using var e = new TestEngine();
        var task = new AuthApiClient(network).SaveAppearanceAsync(token, "-1,0,3,-1,-1,0,-1,-1,-1,0,-1,-1,0,0,-1,-1,-1,-1,-1");
        Assert.True(e.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(30)));

        var result = task.Result;
        Assert.False(result.Success);
        // The editor only logs this text; the pages' Chinese wording is not used for it.
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
        // This call must not use the wording that the login call gives for the same refusal.
        Assert.NotEqual("无法建立安全连接：服务器证书不受信任。", result.Error);
        Assert.Empty(server.Requests);
        var line = Assert.Single(e.Log.OfLevel(Island.Engine.LogLevel.Warning)).Message;
        Assert.Contains("expected SHA-256 " + ClientNetwork.Fingerprint(other.RawData), line);
        Assert.DoesNotContain(e.Log.Entries, entry => entry.Message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_networks_in_one_process_each_trust_only_their_own_server_and_keep_their_own_refusals()
    {
        var second = new ScriptedHttpsServer(context => context.Response.WriteAsync(""));
        try
        {
            using var secondNetwork = new ClientNetwork(second.Domain, X509CertificateLoader.LoadCertificate(second.Certificate.RawData));
            using var e = new TestEngine();

            var mine = new AuthApiClient(network).LogoutAsync("a");
            var theirs = new AuthApiClient(secondNetwork).LogoutAsync("b");
            // Uses the first network's pin against the second server, so it must be refused
            // although the second network accepts that server.
            var crossed = new AuthApiClient(network, second.Domain).LogoutAsync("c");
            Assert.True(e.Host.RunUntil(() => mine.IsCompleted && theirs.IsCompleted && crossed.IsCompleted, TimeSpan.FromSeconds(30)));

            Assert.True(mine.Result.Success);
            Assert.True(theirs.Result.Success);
            Assert.Equal("无法建立安全连接：服务器证书不受信任。", crossed.Result.Error);
            Assert.Equal("Bearer a", Assert.Single(server.Requests).Authorization);
            // A single request here also proves that the crossed call, with token "c", never
            // arrived.
            Assert.Equal("Bearer b", Assert.Single(second.Requests).Authorization);
            // The refusal was logged by the network that made it; the other has none to report.
            Assert.Contains(e.Log.OfLevel(Island.Engine.LogLevel.Warning), entry => entry.Message.Contains(second.Domain, StringComparison.Ordinal));
            Assert.False(secondNetwork.TryTakeCertificateRejection(out _));
        }
        finally
        {
            second.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void An_unpinned_self_signed_server_is_refused()
    {
        // The pin is a freshly made certificate, so the server's self-signed one has nothing to
        // vouch for it.
        network.PinnedCertificate = X509CertificateLoader.LoadCertificate(ScriptedHttpsServer.CreateCertificate().RawData);
        var result = Run(api => api.LoginAsync("a", "b"));
        Assert.False(result.Success);
        Assert.Equal("无法建立安全连接：服务器证书不受信任。", result.Error);
        Assert.Empty(server.Requests);
    }
}
