/*
 * Sends each of three account endpoints one request more than its limit per minute and expects the
 * last to be refused with 429 and a Chinese message. LimitedServer sets the limits, and the counts
 * in the InlineData rows must match them. The rows share that one server, so each path has to
 * start with its allowance unused.
 */
using System.Net;
using Island.Server.Tests.Support;

namespace Island.Server.Tests;

public sealed class RateLimitTests(RateLimitTests.LimitedServer server) : IClassFixture<RateLimitTests.LimitedServer>
{
    public sealed class LimitedServer : ServerFixture
    {
        protected override ServerSettings CreateSettings()
        {
            var settings = TestSettings(DataFolder, Clock);
            return new ServerSettings
            {
                DataFolder = settings.DataFolder,
                TimeProvider = settings.TimeProvider,
                PasswordIterations = settings.PasswordIterations,
                AllowWeakPasswordHashingForTests = true,
                ConsoleLogging = false,
                LoginRequestsPerMinute = 3,
                RegisterRequestsPerMinute = 2,
                CodeRequestsPerMinute = 2,
            };
        }
    }

    [Theory]
    [InlineData("/auth/login", 3, "{\"login\":\"nobody\",\"password\":\"secret123\"}")]
    [InlineData("/auth/register", 2, "{}")]
    [InlineData("/auth/password-reset/code", 2, "{\"email\":\"someone{n}@example.com\"}")]
    public async Task Requests_over_the_limit_get_429_with_a_Chinese_error(string path, int allowed, string body)
    {
        // Any status but 429 will do, even a failed login. The placeholder becomes 0, 1 and
        // finally x, so no mailbox is asked twice and a repeated one cannot cause the refusal.
        for (var i = 0; i < allowed; i++)
        {
            using var response = await server.SendAsync(HttpMethod.Post, path, body.Replace("{n}", i.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), null);
            Assert.NotEqual(HttpStatusCode.TooManyRequests, response.StatusCode);
        }

        using var limited = await server.SendAsync(HttpMethod.Post, path, body.Replace("{n}", "x", StringComparison.Ordinal), null);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.Equal("请求过于频繁，请稍后再试。", await ServerFixture.ReadErrorAsync(limited));
    }
}
