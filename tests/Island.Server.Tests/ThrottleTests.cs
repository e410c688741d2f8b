/*
 * Drives the sign-in, registration and password-reset endpoints over HTTP until they refuse,
 * checking when a refusal starts, what it says and when it ends. The tests share one server
 * through the class fixture, and most of them share its clock and counts too, so each works on a
 * freshly made account or mail address. Time passes by moving the server's clock: 61 seconds
 * clears a one-minute wait with a second to spare, and a whole day renews the daily allowances.
 * Because that clock only moves forward, a test must not rely on the date another one left behind.
 */
using System.Net;
using System.Net.Http.Json;
using Island.Server.Mail;
using Island.Server.Tests.Support;

namespace Island.Server.Tests;

/// <summary>Guessing is bounded per account and per address, not per client address: passwords by a growing lock,
/// e-mail codes by a daily cap.</summary>
public sealed class ThrottleTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Runs once with the e-mail and once with the username as the guessed login, so the count is
    /// shown to cover both names from either side.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Five_wrong_passwords_from_many_addresses_lock_the_login_for_a_growing_time(bool byEmail)
    {
        var account = await server.RegisterAsync();
        var login = byEmail ? account.Email : account.Username;
        var addresses = Enumerable.Range(2, 5).Select(i => IPAddress.Parse($"127.0.0.{i}")).ToArray();
        var clients = addresses.Select(a => server.Pin.CreateHttpClient(server.Server.BaseAddress, a)).ToArray();
        try
        {
            for (var i = 0; i < 5; i++)
            {
                using var wrong = await clients[i].PostAsJsonAsync("/auth/login", new { login, password = "wrong-guess-" + i });
                // The fifth failure is still answered as a plain wrong password; the lock it sets
                // shows only from the sixth attempt on.
                Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            }

            // Locked for every address and for the account's other login name too, even with the right password.
            var otherName = byEmail ? account.Username : account.Email;
            foreach (var name in new[] { login, otherName })
            {
                using var locked = await clients[0].PostAsJsonAsync("/auth/login", new { login = name, password = ServerFixture.Password });
                Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
                // The wait is part of the text, so this also pins the first lock at one minute.
                Assert.Equal("登录失败次数过多，请 1 分钟后再试。", await ServerFixture.ReadErrorAsync(locked));
            }

            server.Clock.Advance(TimeSpan.FromSeconds(61));
            // The expired lock lets this attempt through to the password check, but the failure
            // count outlives the lock, so this single failure is enough to lock again.
            using (var oneMore = await clients[1].PostAsJsonAsync("/auth/login", new { login, password = "wrong-again" }))
                Assert.Equal(HttpStatusCode.Unauthorized, oneMore.StatusCode);
            // The right password is sent, so only the lock can refuse it, and the wait named has
            // grown from one minute to two.
            using (var doubled = await clients[2].PostAsJsonAsync("/auth/login", new { login, password = ServerFixture.Password }))
                Assert.Equal("登录失败次数过多，请 2 分钟后再试。", await ServerFixture.ReadErrorAsync(doubled));

            // Passes the two-minute lock by a second; another 61 seconds would leave the login
            // locked.
            server.Clock.Advance(TimeSpan.FromSeconds(121));
            await server.LoginAsync(login);
            // The success cleared the count: one wrong password is just wrong again.
            using var afterSuccess = await clients[3].PostAsJsonAsync("/auth/login", new { login, password = "wrong-once" });
            Assert.Equal(HttpStatusCode.Unauthorized, afterSuccess.StatusCode);
            // Had the earlier failures still counted, the wrong password just above would have
            // locked the login at once, as it did after the first lock ran out.
            await server.LoginAsync(login);
        }
        finally
        {
            // The clients belong to this test and not to the fixture, so they are released even
            // when an assertion fails.
            foreach (var client in clients)
                client.Dispose();
        }
    }

    [Fact]
    public async Task A_device_that_signed_in_before_gets_in_during_a_lock_and_has_a_count_of_its_own()
    {
        var account = await server.RegisterAsync();
        using var first = await server.PostAsync("/auth/login", new { login = account.Username, password = ServerFixture.Password });
        // The token has to come from a successful login made before the guesses, since afterwards
        // the account is locked to callers without one.
        var device = (await ServerFixture.ReadJsonAsync(first)).GetProperty("deviceToken").GetString()!;
        for (var i = 0; i < 5; i++)
        {
            using var wrong = await server.PostAsync("/auth/login", new { login = account.Username, password = "wrong-guess-" + i });
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }

        // Signs in by e-mail although the guesses used the username, so it meets the lock through
        // the account. With the default password, the status depends only on whether a lock
        // applies.
        async Task<HttpStatusCode> Login(string? deviceToken, string password = ServerFixture.Password)
        {
            using var response = await server.PostAsync("/auth/login", new { login = account.Email, password, deviceToken });
            return response.StatusCode;
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, await Login(null));
        // An unrecognised token earns no count of its own; the request falls under the account's
        // lock like one without a token.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Login("forged-device-token"));
        Assert.Equal(HttpStatusCode.OK, await Login(device));
        // Wrong passwords from the device lock the device alone; the account's own lock is unchanged by them.
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, await Login(device, "wrong-from-device-" + i));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Login(device));
        // One step ends both locks, because the account and the device each had their own run of
        // five failures and so each got the one-minute first lock.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(HttpStatusCode.OK, await Login(device));
        Assert.Equal(HttpStatusCode.OK, await Login(null));
    }

    [Fact]
    public async Task A_lock_on_an_unknown_name_answers_like_one_on_a_real_account()
    {
        var account = await server.RegisterAsync();
        // This name is never registered, so its failures can only be counted by the name itself.
        var nobody = ServerFixture.UniqueName("nobody");
        var answers = new List<(HttpStatusCode, string)>();
        foreach (var login in new[] { account.Username, nobody })
        {
            for (var i = 0; i < 5; i++)
            {
                using var wrong = await server.PostAsync("/auth/login", new { login, password = "wrong-guess-" + i });
                Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            }

            using var locked = await server.PostAsync("/auth/login", new { login, password = ServerFixture.Password });
            // Keeps the whole body and not just the error text, so any difference between the two
            // answers would show.
            answers.Add((locked.StatusCode, await locked.Content.ReadAsStringAsync()));
        }

        // Without this check, two equal answers of some other status would satisfy the comparison
        // below.
        Assert.Equal(HttpStatusCode.TooManyRequests, answers[0].Item1);
        Assert.Equal(answers[0], answers[1]);
    }

    [Fact]
    public async Task An_address_gets_twenty_wrong_codes_a_day_however_many_codes_it_asks_for()
    {
        // A fresh mail address starts with no wrong codes and no mails counted. The test sends it
        // five mails on the first day, below the daily limit of ten, so the mail cap can't
        // interfere.
        var email = ServerFixture.UniqueName() + "@example.com";
        string code = "";
        // Four rounds of five wrong codes make exactly the twenty allowed.
        for (var round = 0; round < 4; round++)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(61));
            code = await server.RequestRegisterCodeAsync(email);
            // Picks a guess that surely differs from the code just sent, even if that code is
            // 000000.
            var wrong = code == "000000" ? "111111" : "000000";
            for (var i = 0; i < 5; i++)
            {
                using var attempt = await Register(email, wrong);
                Assert.Equal(HttpStatusCode.BadRequest, attempt.StatusCode);
            }
        }

        server.Clock.Advance(TimeSpan.FromSeconds(61));
        code = await server.RequestRegisterCodeAsync(email);
        // The code is fresh and correct, yet it is refused because the address has used up its
        // twenty; the answer has the text for a wrong or expired code and doesn't mention the cap.
        using (var capped = await Register(email, code))
        {
            Assert.Equal(HttpStatusCode.BadRequest, capped.StatusCode);
            Assert.Equal("验证码错误或已过期，请重新获取。", await ServerFixture.ReadErrorAsync(capped));
        }

        server.Clock.Advance(TimeSpan.FromDays(1));
        code = await server.RequestRegisterCodeAsync(email);
        using var nextDay = await Register(email, code);
        Assert.Equal(HttpStatusCode.OK, nextDay.StatusCode);
    }

    [Fact]
    public async Task Asking_for_a_new_code_keeps_the_one_already_delivered()
    {
        // Someone else asks for a reset code for the victim's address every minute; the victim's code still works.
        var victim = await server.RegisterAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        // This first code is the one used at the end. Three newer ones follow, so it is about
        // three minutes old by then and no longer the latest in the mailbox.
        var delivered = await RequestResetCodeAsync(victim.Email);
        for (var i = 0; i < 3; i++)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(61));
            await RequestResetCodeAsync(victim.Email);
        }

        using var reset = await server.PostAsync("/auth/password-reset", new { email = victim.Email, code = delivered, newPassword = "victim-new-1" });
        Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
    }

    [Fact]
    public async Task The_code_interval_is_per_purpose_and_mails_per_address_are_capped_daily()
    {
        var email = ServerFixture.UniqueName() + "@example.com";
        await server.RequestRegisterCodeAsync(email);
        // Sent with no clock step after the registration code, so it passes only because each
        // purpose has its own interval.
        using (var otherPurpose = await server.PostAsync("/auth/password-reset/code", new { email }))
            Assert.Equal(HttpStatusCode.OK, otherPurpose.StatusCode);
        using (var samePurpose = await server.PostAsync("/auth/register/code", new { email }))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, samePurpose.StatusCode);
            Assert.Equal("验证码发送过于频繁，请 60 秒后再试。", await ServerFixture.ReadErrorAsync(samePurpose));
        }

        // Two mails are already counted, one per purpose, so these eight bring the day to ten. The
        // refused request above used none of the allowance, or the last of the eight would fail.
        for (var sent = 2; sent < 10; sent++)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(61));
            using var more = await server.PostAsync("/auth/register/code", new { email });
            Assert.Equal(HttpStatusCode.OK, more.StatusCode);
        }

        // Clears the interval first, so that only the daily cap can refuse the next request.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        using var capped = await server.PostAsync("/auth/register/code", new { email });
        Assert.Equal(HttpStatusCode.TooManyRequests, capped.StatusCode);
        Assert.Equal("该邮箱今日验证码发送次数已达上限，请明天再试。", await ServerFixture.ReadErrorAsync(capped));
    }

    [Fact]
    public async Task Others_spending_an_address_daily_mails_leave_its_owner_an_allowance_and_each_requester_has_a_cap()
    {
        // The victim signed in from 127.0.0.1 (the fixture's client); the others ask from addresses of their own.
        var victim = await server.RegisterAsync();
        using var login = await server.PostAsync("/auth/login", new { login = victim.Username, password = ServerFixture.Password });
        var device = (await ServerFixture.ReadJsonAsync(login)).GetProperty("deviceToken").GetString();
        using var stranger = server.Pin.CreateHttpClient(server.Server.BaseAddress, IPAddress.Parse("127.0.0.2"));
        using var another = server.Pin.CreateHttpClient(server.Server.BaseAddress, IPAddress.Parse("127.0.0.3"));
        using var travelling = server.Pin.CreateHttpClient(server.Server.BaseAddress, IPAddress.Parse("127.0.0.4"));
        // Moves the clock before each request so the one-minute interval never causes a refusal; a
        // 429 from here means a daily cap.
        async Task<HttpStatusCode> Ask(HttpClient client, object body)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(61));
            using var response = await client.PostAsJsonAsync("/auth/password-reset/code", body);
            return response.StatusCode;
        }

        // Its registration code was the first of the day's ten.
        for (var i = 0; i < 9; i++)
            Assert.Equal(HttpStatusCode.OK, await Ask(stranger, new { email = victim.Email }));
        // This client address has asked for nothing before, so the refusal comes from the ten
        // mails already counted for the victim's address.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Ask(another, new { email = victim.Email }));

        // The owner: from the address it signed in from, and with its device token from anywhere, up to three a day.
        var before = DevMailbox.ReadLatestCode(server.Server.DataFolder, victim.Email);
        Assert.Equal(HttpStatusCode.OK, await Ask(server.Http, new { email = victim.Email }));
        // An OK alone wouldn't prove that a mail went out; a changed code in the mailbox does.
        Assert.NotEqual(before, DevMailbox.ReadLatestCode(server.Server.DataFolder, victim.Email));
        Assert.Equal(HttpStatusCode.OK, await Ask(travelling, new { email = victim.Email, deviceToken = device }));
        // The same client just succeeded with the real token, so the token made the difference.
        // This refusal takes nothing from the owner's three, as the next request still passes.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Ask(travelling, new { email = victim.Email, deviceToken = "forged" }));
        Assert.Equal(HttpStatusCode.OK, await Ask(server.Http, new { email = victim.Email }));
        // The fourth request on the owner's allowance, after two from the known client address and
        // one by device token: both ways in draw on the same three.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Ask(server.Http, new { email = victim.Email }));

        // The clock is shared through the fixture, so this leaves a new day to the tests that run
        // later.
        server.Clock.Advance(TimeSpan.FromDays(1));
    }

    [Fact]
    public async Task One_client_address_gets_thirty_code_mails_a_day_to_any_addresses()
    {
        // A server of its own hides the fixture's, so the count starts at zero and requests made
        // by other tests can't use up the thirty.
        await using var server = await CustomServer.StartAsync(new ServerFixture.TestOptions(CodeMailsPerRequester: 30));
        using var other = server.Pin.CreateHttpClient(server.Server.BaseAddress, IPAddress.Parse("127.0.0.5"));
        for (var i = 0; i < 30; i++)
            await server.RequestRegisterCodeAsync(ServerFixture.UniqueName() + "@example.com");
        // The thirty mails were for registration and this one is for a reset, so the requester's
        // count spans both purposes. The mail address is new, which rules out its own limits.
        using (var capped = await server.PostAsync("/auth/password-reset/code", new { email = ServerFixture.UniqueName() + "@example.com" }))
            Assert.Equal((HttpStatusCode.TooManyRequests, "今日验证码请求次数已达上限，请明天再试。"), (capped.StatusCode, await ServerFixture.ReadErrorAsync(capped)));
        // Shows that the cap belongs to the requesting client address and not to the server as a
        // whole.
        using (var elsewhere = await other.PostAsJsonAsync("/auth/register/code", new { email = ServerFixture.UniqueName() + "@example.com" }))
            Assert.Equal(HttpStatusCode.OK, elsewhere.StatusCode);
        server.Clock.Advance(TimeSpan.FromDays(1));
        await server.RequestRegisterCodeAsync(ServerFixture.UniqueName() + "@example.com");
    }

    /// <summary>
    /// Does not move the clock, so the caller must leave over a minute between requests for one
    /// address or the status check fails.
    /// </summary>
    private async Task<string> RequestResetCodeAsync(string email)
    {
        using var response = await server.PostAsync("/auth/password-reset/code", new { email });
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return DevMailbox.ReadLatestCode(server.Server.DataFolder, email) ?? throw new InvalidOperationException("No code in the mailbox.");
    }

    /// <summary>
    /// Takes a new username each time, so a refusal can't come from a name already in use. The
    /// caller disposes the response.
    /// </summary>
    private Task<HttpResponseMessage> Register(string email, string code) =>
        server.PostAsync("/auth/register", new { username = ServerFixture.UniqueName(), password = ServerFixture.Password, email, nickname = "n", code });
}
