/*
 * Drives the appearance editor's confirm button against a local HTTPS server and checks the
 * request, the state while it is pending and what remains after a failure. InitializeAsync starts
 * the server and a network client bound to its domain and certificate. A test then opens a
 * signed-in editor, scripts the server's reply through Answer and the respond field, and clicks
 * confirm. The server looks up respond for every request, so the reply must be set before the
 * click and can be changed between two confirms. Waiting goes through h.Until, because the reply
 * arrives while the editor keeps running.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Island.Client.Tests.Auth;
using Island.Engine;
using Microsoft.AspNetCore.Http;

namespace Island.Client.Tests.AppearanceEditor;

/// <summary>The save request against a scripted HTTPS server: one save at a time, and what a failure leaves behind.</summary>
public sealed class EditorSaveTests : IAsyncLifetime
{
    private ScriptedHttpsServer server = null!;
    private ClientNetwork network = null!;
    private Func<HttpContext, Task> respond = _ => Task.CompletedTask;

    public Task InitializeAsync()
    {
        // The lambda reads the field when a request comes in. Passing respond itself would fix the
        // server to the empty default reply.
        server = new ScriptedHttpsServer(context => respond(context));
        // A certificate loaded from RawData carries no private key; the client needs only the
        // public part to recognise the server.
        network = new ClientNetwork(server.Domain, X509CertificateLoader.LoadCertificate(server.Certificate.RawData));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        network.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Builds a reply for respond. With a gate the request stays unanswered until the test
    /// completes that task, and an empty body leaves the content type unset as well.
    /// </summary>
    private static Func<HttpContext, Task> Answer(int status, string body, Task? gate = null) => async context =>
    {
        if (gate is not null)
            await gate;
        context.Response.StatusCode = status;
        if (body.Length > 0)
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(body);
        }
    };

    private EditorHarness SignedInEditor()
    {
        var h = new EditorHarness(withEntry: true, network: network);
        // The token given here must come back as "Bearer tok-1" in the save request, so the
        // session is set before the editor opens.
        h.Entry!.SetAuthenticatedSession(ApiResponse<LoginResponse>.Ok(new LoginResponse { token = "tok-1", nickname = "阿岛" }));
        h.Open();
        return h;
    }

    [Fact]
    public void A_double_confirm_sends_one_save_a_failed_save_keeps_the_editor_and_the_next_confirm_succeeds()
    {
        using var h = SignedInEditor();
        // Holds back the first reply, so that the second click falls while the save is still
        // pending.
        var gate = new TaskCompletionSource();
        respond = Answer(500, "{\"error\":\"外观保存失败\"}", gate.Task);
        h.Row("Appearance_Earrings").nextButton!.OnClick.Invoke();
        var look = h.Preview.CaptureAppearance();

        h.Click(h.Editor.btnConfirm!);
        h.Click(h.Editor.btnConfirm!);
        h.Until(() => server.Requests.Count == 1, "save request");
        // The wait above ends at the first request; ten more frames give a second one the chance
        // to show up before the count is checked.
        h.Frames(10);
        Assert.Single(server.Requests);
        Assert.True(h.Editor.IsSubmitting);
        Assert.Equal("正在保存外观…", h.Editor.statusText!.Text);

        var seen = server.Requests[0];
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/appearance", seen.PathAndQuery);
        Assert.Equal("application/json", seen.ContentType);
        Assert.Equal("Bearer tok-1", seen.Authorization);
        // Compared as exact text, so an extra member or different spacing in the body fails too.
        Assert.Equal("{\"appearance\":\"" + look + "\"}", seen.Body);

        gate.SetResult();
        h.Until(() => !h.Editor.IsSubmitting, "save finished");
        Assert.True(h.Engine.Log.Contains(LogLevel.Error, "Failed to save character appearance: 外观保存失败"));
        Assert.NotNull(UISelectAppearance.Instance);
        Assert.Equal("保存失败，请稍后再试。", h.Editor.statusText!.Text);
        Assert.Equal(look, h.Preview.CaptureAppearance());
        // The entry takes over the look only after a successful save; until then its selection
        // stays empty.
        Assert.Equal(string.Empty, h.Entry!.SelectedAppearance);

        respond = Answer(200, "{\"message\":\"外观已保存\"}");
        h.Click(h.Editor.btnConfirm!);
        h.Until(() => UISelectAppearance.Instance is null, "editor closed after the save");
        // Two requests in all: the failed save and this retry. The second click of the double
        // confirm added none.
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(look, h.Entry.SelectedAppearance);
        Assert.False(h.Preview.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A filled "error" member is logged as it stands. An empty body, a blank error or a missing
    /// member falls back to the status line, as in "HTTP/1.1 401 Unauthorized" for an error of two
    /// spaces.
    /// </summary>
    [Theory]
    [InlineData(400, "", "HTTP/1.1 400 Bad Request")]
    [InlineData(401, "{\"error\":\"  \"}", "HTTP/1.1 401 Unauthorized")]
    // No fixed text here: a body without an "error" member is worded by the HTTP client too.
    [InlineData(500, "{\"detail\":\"boom\"}", "HTTP/1.1 500 Internal Server Error")]
    [InlineData(503, "{\"error\":\"服务器维护中\",\"code\":7}", "服务器维护中")]
    public void A_refused_save_logs_the_error_text_it_was_given(int status, string body, string expected)
    {
        using var h = SignedInEditor();
        respond = Answer(status, body);
        h.Click(h.Editor.btnConfirm!);
        // The request count keeps the wait from ending before the save has reached the server,
        // when IsSubmitting alone could not tell.
        h.Until(() => server.Requests.Count == 1 && !h.Editor.IsSubmitting, "save finished");
        Assert.True(h.Engine.Log.Contains(LogLevel.Error, "Failed to save character appearance: " + expected));
        Assert.NotNull(UISelectAppearance.Instance);
    }

    [Fact]
    public void An_answer_that_is_not_json_is_logged_as_an_exception_and_the_editor_stays()
    {
        using var h = SignedInEditor();
        // Status 200 makes the body the only reason to fail, so the error comes from parsing and
        // is logged as a JsonException.
        respond = Answer(200, "<html>");
        h.Click(h.Editor.btnConfirm!);
        h.Until(() => server.Requests.Count == 1 && !h.Editor.IsSubmitting, "save finished");
        Assert.Contains(h.Engine.Log.OfLevel(LogLevel.Exception), e => e.Exception is JsonException && e.Context == h.Editor);
        Assert.NotNull(UISelectAppearance.Instance);
        Assert.Equal("保存失败，请稍后再试。", h.Editor.statusText!.Text);
    }
}
