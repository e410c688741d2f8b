/*
 * Runs the account endpoints of a real test server over HTTP: registration with a mailed code,
 * login, logout, password reset, input checks and the stored appearance. The tests of the class
 * share one server with its database and one clock that they move forward by hand. Each test
 * therefore makes its own accounts under unique names and must not count on what time it is or on
 * tokens from another test. Codes are obtained through the fixture or read from the server's
 * mailbox folder, and error texts are compared word for word because players see them.
 */
using System.Net;
using Island.Server.Mail;
using Island.Server.Tests.Support;

namespace Island.Server.Tests;

public sealed class AccountTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Account_life_from_mailbox_code_to_logout()
    {
        var username = ServerFixture.UniqueName();
        // Capital letters in the address show that the server stores and returns it in lower case.
        var email = username.ToUpperInvariant() + "@Example.com";
        var code = await server.RequestRegisterCodeAsync(email);
        Assert.Matches("^[0-9]{6}$", code);

        // The nickname is sent with spaces around it and must come back trimmed.
        using var registered = await server.PostAsync("/auth/register",
            new { username, password = ServerFixture.Password, email, nickname = "  小岛  ", code });
        Assert.Equal(HttpStatusCode.OK, registered.StatusCode);
        var login = await ServerFixture.ReadJsonAsync(registered);
        // The names and their order are compared exactly, so adding, renaming or moving a field in
        // the answer breaks this test. The profile below has the same fields without the two
        // tokens.
        Assert.Equal(["token", "userId", "username", "email", "nickname", "appearance", "deviceToken"], login.EnumerateObject().Select(p => p.Name));
        var token = login.GetProperty("token").GetString()!;
        Assert.True(token.Length >= 43);
        Assert.Equal("小岛", login.GetProperty("nickname").GetString());
        Assert.Equal(email.ToLowerInvariant(), login.GetProperty("email").GetString());
        Assert.Equal("", login.GetProperty("appearance").GetString());

        using var me = await server.GetAsync("/auth/me", token);
        Assert.Equal(HttpStatusCode.OK, me.StatusCode);
        var profile = await ServerFixture.ReadJsonAsync(me);
        Assert.Equal(["userId", "username", "email", "nickname", "appearance"], profile.EnumerateObject().Select(p => p.Name));
        Assert.Equal(login.GetProperty("userId").GetInt64(), profile.GetProperty("userId").GetInt64());

        // One login field takes either the user name or the email address, and the user name
        // matches in any case.
        foreach (var name in new[] { username, email.ToLowerInvariant(), username.ToUpperInvariant() })
        {
            using var byName = await server.PostAsync("/auth/login", new { login = name, password = ServerFixture.Password });
            Assert.Equal(HttpStatusCode.OK, byName.StatusCode);
        }

        using var logout = await server.SendAsync(HttpMethod.Post, "/auth/logout", "{}", token);
        Assert.Equal(HttpStatusCode.OK, logout.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace((await ServerFixture.ReadJsonAsync(logout)).GetProperty("message").GetString()));

        // Logout ends the token on the server, so the same token that worked above now gets 401.
        // An unknown token and a missing one are refused with the same status.
        using var after = await server.GetAsync("/auth/me", token);
        Assert.Equal(HttpStatusCode.Unauthorized, after.StatusCode);
        Assert.Equal("登录状态已失效，请重新登录。", await ServerFixture.ReadErrorAsync(after));
        using var unknown = await server.GetAsync("/auth/me", "not-a-token");
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.StatusCode);
        using var none = await server.GetAsync("/auth/me");
        Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
    }

    [Fact]
    public async Task Taken_user_name_and_email_are_refused_and_reported()
    {
        var existing = await server.RegisterAsync();

        // The name is asked for in capitals, so "available" is false only if names are compared
        // without regard to case. A taken name is a normal answer with a flag and a message here,
        // not an error record.
        using (var taken = await server.GetAsync("/auth/username-availability?username=" + Uri.EscapeDataString(existing.Username.ToUpperInvariant())))
        {
            var body = await ServerFixture.ReadJsonAsync(taken);
            Assert.False(body.GetProperty("available").GetBoolean());
            Assert.Equal("该用户名已被注册。", body.GetProperty("message").GetString());
        }

        // Three Chinese or underscore characters plus six from the unique name make nine, within
        // the allowed 3 to 20. It also shows that Chinese characters count as letters in a user
        // name.
        using (var free = await server.GetAsync("/auth/username-availability?username=" + Uri.EscapeDataString("海岛_" + ServerFixture.UniqueName()[..6])))
        {
            var body = await ServerFixture.ReadJsonAsync(free);
            Assert.True(body.GetProperty("available").GetBoolean());
            Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("message").GetString()));
        }

        // A taken address is refused already when the code is asked for, before any registration
        // is sent.
        using (var codeForTaken = await server.PostAsync("/auth/register/code", new { email = existing.Email }))
        {
            Assert.Equal(HttpStatusCode.Conflict, codeForTaken.StatusCode);
            Assert.Equal("该邮箱已被注册。", await ServerFixture.ReadErrorAsync(codeForTaken));
        }

        // A fresh address with its own valid code leaves the user name as the only thing wrong
        // with the request.
        var freshEmail = ServerFixture.UniqueName() + "@example.com";
        var code = await server.RequestRegisterCodeAsync(freshEmail);
        using var sameName = await server.PostAsync("/auth/register",
            new { username = existing.Username, password = ServerFixture.Password, email = freshEmail, nickname = "n", code });
        Assert.Equal(HttpStatusCode.Conflict, sameName.StatusCode);
        Assert.Equal("该用户名已被注册。", await ServerFixture.ReadErrorAsync(sameName));

        // The code was issued for freshEmail, not for this address, yet the answer is the conflict
        // and not a bad code. The capitals show that addresses are compared without regard to
        // case.
        using var sameEmail = await server.PostAsync("/auth/register",
            new { username = ServerFixture.UniqueName(), password = ServerFixture.Password, email = existing.Email.ToUpperInvariant(), nickname = "n", code });
        Assert.Equal(HttpStatusCode.Conflict, sameEmail.StatusCode);
        Assert.Equal("该邮箱已被注册。", await ServerFixture.ReadErrorAsync(sameEmail));
    }

    [Fact]
    public async Task Codes_are_single_use_limited_to_five_tries_throttled_and_expire()
    {
        var email = ServerFixture.UniqueName() + "@example.com";
        var code = await server.RequestRegisterCodeAsync(email);
        // A random code could happen to be 000000, so the wrong one is picked to differ from it in
        // every case.
        var wrong = code == "000000" ? "111111" : "000000";

        // A second request within 60 s is refused and does not replace the code.
        using (var again = await server.PostAsync("/auth/register/code", new { email }))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, again.StatusCode);
            Assert.Contains("频繁", await ServerFixture.ReadErrorAsync(again));
        }

        // Each wrong try gets the same message, which does not tell a wrong code from an expired
        // one.
        for (var i = 0; i < 5; i++)
        {
            using var attempt = await Register(email, wrong);
            Assert.Equal(HttpStatusCode.BadRequest, attempt.StatusCode);
            Assert.Equal("验证码错误或已过期，请重新获取。", await ServerFixture.ReadErrorAsync(attempt));
        }

        // The code is the right one and no time has passed, so only the five failed tries can have
        // made it useless.
        using (var afterFive = await Register(email, code))
            Assert.Equal(HttpStatusCode.BadRequest, afterFive.StatusCode);

        // One second past the 60 s wait, so that a new code can be requested for the same address.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        var second = await server.RequestRegisterCodeAsync(email);
        // One second past the ten minutes a code lives. This also outlasts the 60 s wait, so the
        // third request needs no further step of the clock.
        server.Clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        using (var expired = await Register(email, second))
            Assert.Equal(HttpStatusCode.BadRequest, expired.StatusCode);

        var third = await server.RequestRegisterCodeAsync(email);
        // The failed tries counted against the first code only; a new code for the same address
        // starts afresh.
        using (var ok = await Register(email, third))
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

        // The used code opens nothing else, not even the reset of the same address.
        using (var reused = await server.PostAsync("/auth/password-reset", new { email, code = third, newPassword = "another1!" }))
            Assert.Equal(HttpStatusCode.BadRequest, reused.StatusCode);
    }

    [Fact]
    public async Task Token_expires_after_its_lifetime()
    {
        var account = await server.RegisterAsync();
        // The shared clock stays a month ahead afterwards, so tokens made earlier in other tests
        // are expired too. That is one reason why each test registers its own account.
        server.Clock.Advance(TimeSpan.FromDays(31));
        using var me = await server.GetAsync("/auth/me", account.Token);
        Assert.Equal(HttpStatusCode.Unauthorized, me.StatusCode);
    }

    [Fact]
    public async Task Password_reset_changes_the_password_and_revokes_old_tokens()
    {
        var account = await server.RegisterAsync();
        // Registering has just used a mailed code for this address. Moving past the 60 s wait
        // keeps the reset request from being refused as too frequent.
        server.Clock.Advance(TimeSpan.FromSeconds(61));

        using var known = await server.PostAsync("/auth/password-reset/code", new { email = account.Email });
        // No account has this address. Status and body must equal those for a known address, so
        // that the answer does not reveal who is registered.
        using var unknown = await server.PostAsync("/auth/password-reset/code", new { email = ServerFixture.UniqueName() + "@example.com" });
        Assert.Equal(HttpStatusCode.OK, known.StatusCode);
        Assert.Equal(HttpStatusCode.OK, unknown.StatusCode);
        Assert.Equal(await known.Content.ReadAsStringAsync(), await unknown.Content.ReadAsStringAsync());

        // The answer says nothing about the code, so it is read from the mail that the test server
        // writes into its data folder.
        var code = DevMailbox.ReadLatestCode(server.Server.DataFolder, account.Email)!;
        // Single throws unless exactly one mail holds this code, so the subject below is surely
        // that of the reset mail and not of the registration mail.
        var mail = Directory.GetFiles(Path.Combine(server.Server.DataFolder, "mailbox"), "*.txt")
            .Select(File.ReadAllText).Single(t => t.Contains("Code: " + code, StringComparison.Ordinal));
        Assert.Contains("Subject: 岛屿密码重置验证码\n", mail, StringComparison.Ordinal);
        // Nine characters of two kinds, Chinese letters and digits, which meets the password rule.
        const string newPassword = "海岛新密码2024";
        using (var reset = await server.PostAsync("/auth/password-reset", new { email = account.Email, code, newPassword }))
            Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
        // The new password here is valid too, so the refusal comes from the code having been used.
        using (var again = await server.PostAsync("/auth/password-reset", new { email = account.Email, code, newPassword = "third333!" }))
            Assert.Equal(HttpStatusCode.BadRequest, again.StatusCode);

        // The token was issued before the reset and its lifetime is not over, so it is the reset
        // that ended it.
        using (var me = await server.GetAsync("/auth/me", account.Token))
            Assert.Equal(HttpStatusCode.Unauthorized, me.StatusCode);
        // The message names both user name and password, so it does not tell which of them was
        // wrong.
        using (var oldPassword = await server.PostAsync("/auth/login", new { login = account.Email, password = ServerFixture.Password }))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, oldPassword.StatusCode);
            Assert.Equal("用户名或密码错误。", await ServerFixture.ReadErrorAsync(oldPassword));
        }

        using var login = await server.PostAsync("/auth/login", new { login = account.Email, password = newPassword });
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        var token = (await ServerFixture.ReadJsonAsync(login)).GetProperty("token").GetString();
        using var fresh = await server.GetAsync("/auth/me", token);
        Assert.Equal(HttpStatusCode.OK, fresh.StatusCode);
    }

    /// <summary>
    /// Each row breaks one field and leaves the rest well formed, so the expected message points at
    /// that field. No code was requested for these addresses, which means that the form of the
    /// input is checked before the code is looked up. The limits are tested from just outside: a
    /// user name of 2 and of 21 characters, a nickname of 17, and one of only spaces, which is
    /// empty once trimmed.
    /// </summary>
    [Theory]
    [InlineData("ab", "secret123", "x@example.com", "n", "123456", "用户名需为 3-20 个字符，只能包含字母、数字或下划线。")]
    [InlineData("bad-name", "secret123", "x@example.com", "n", "123456", "用户名需为 3-20 个字符，只能包含字母、数字或下划线。")]
    [InlineData("abcdefghijklmnopqrstu", "secret123", "x@example.com", "n", "123456", "用户名需为 3-20 个字符，只能包含字母、数字或下划线。")]
    [InlineData("good_name", "lettersonly", "x@example.com", "n", "123456", "密码需为 8-128 个字符，并包含字母、数字、特殊符号中的至少两种。")]
    [InlineData("good_name", "12345678", "x@example.com", "n", "123456", "密码需为 8-128 个字符，并包含字母、数字、特殊符号中的至少两种。")]
    [InlineData("good_name", "secret123", "not-an-address", "n", "123456", "请输入有效的邮箱地址。")]
    [InlineData("good_name", "secret123", "a@b", "n", "123456", "请输入有效的邮箱地址。")]
    [InlineData("good_name", "secret123", "x@example.com", "   ", "123456", "昵称需为 1-16 个字符。")]
    [InlineData("good_name", "secret123", "x@example.com", "一二三四五六七八九十一二三四五六七", "123456", "昵称需为 1-16 个字符。")]
    [InlineData("good_name", "secret123", "x@example.com", "n", "", "请输入 6 位数字验证码。")]
    [InlineData("good_name", "secret123", "x@example.com", "n", "12a456", "请输入 6 位数字验证码。")]
    public async Task Registration_input_is_checked(string username, string password, string email, string nickname, string code, string error)
    {
        using var response = await server.PostAsync("/auth/register", new { username, password, email, nickname, code });
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(error, await ServerFixture.ReadErrorAsync(response));
    }

    [Fact]
    public async Task Malformed_and_oversized_bodies_get_an_error_record()
    {
        // SendAsync takes the body as raw text, which PostAsync with its object could not make
        // malformed.
        using var notJson = await server.SendAsync(HttpMethod.Post, "/auth/login", "{not json", null);
        Assert.Equal(HttpStatusCode.BadRequest, notJson.StatusCode);
        Assert.Equal("请求格式不正确。", await ServerFixture.ReadErrorAsync(notJson));

        // The server answers 413 from the header and closes; asking to continue first keeps the client from
        // writing the body into a closed connection (a broken pipe on a busy machine).
        using var hugeRequest = new HttpRequestMessage(HttpMethod.Post, "/auth/login")
        {
            Content = new StringContent("{\"login\":\"" + new string('a', 40_000) + "\"}", System.Text.Encoding.UTF8, "application/json"),
        };
        hugeRequest.Headers.ExpectContinue = true;
        // Sent through the client directly because the request needs a header of its own. The body
        // is valid JSON, so its size is the only reason to refuse it, and the error still has to
        // be a readable record.
        using var huge = await server.Http.SendAsync(hugeRequest);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        Assert.Equal("请求内容过大。", await ServerFixture.ReadErrorAsync(huge));
    }

    [Fact]
    public async Task Appearance_is_stored_for_the_token_account_only_when_well_formed()
    {
        var account = await server.RegisterAsync();
        // A list of 19 comma-separated whole numbers, where -1 is allowed.
        const string look = "-1,0,3,-1,-1,0,-1,-1,-1,0,-1,-1,0,0,-1,-1,-1,-1,-1";

        // No token is passed, so the request is refused although the appearance is well formed.
        using (var anonymous = await server.PostAsync("/appearance", new { appearance = look }))
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        // Thirty numbers are each valid alone; it is the length of the list that is refused.
        var thirty = string.Join(',', Enumerable.Repeat("1", 30));
        using (var tooLong = await server.PostAsync("/appearance", new { appearance = thirty }, account.Token))
        {
            Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
            Assert.Equal("外观数据无效。", await ServerFixture.ReadErrorAsync(tooLong));
        }

        using (var saved = await server.PostAsync("/appearance", new { appearance = look }, account.Token))
        {
            Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
            Assert.False(string.IsNullOrWhiteSpace((await ServerFixture.ReadJsonAsync(saved)).GetProperty("message").GetString()));
        }

        // The body of the save names no account, so finding the text here shows that the token
        // chose it. It comes back unchanged, both from the profile and from a new login.
        using var me = await server.GetAsync("/auth/me", account.Token);
        Assert.Equal(look, (await ServerFixture.ReadJsonAsync(me)).GetProperty("appearance").GetString());
        using var login = await server.PostAsync("/auth/login", new { login = account.Username, password = ServerFixture.Password });
        Assert.Equal(look, (await ServerFixture.ReadJsonAsync(login)).GetProperty("appearance").GetString());
    }

    /// <summary>
    /// Uses a new user name on each call, so that repeated tries for one address differ only in the
    /// code and no name conflict hides the result. The caller disposes the response.
    /// </summary>
    private Task<HttpResponseMessage> Register(string email, string code) =>
        server.PostAsync("/auth/register", new { username = ServerFixture.UniqueName(), password = ServerFixture.Password, email, nickname = "n", code });
}
