/*
 * Drives the character editor against a real server over the network. InitializeAsync starts the
 * server in a folder of its own and pins its certificate in the client, the test works through a
 * harness on that same client, and DisposeAsync closes the client before the server. The look
 * captured just before confirming is the reference: the entry component and a later login must
 * both return it.
 */
using Island.Client.Tests.Auth;
using Island.Server;
using Island.Server.Mail;

namespace Island.Client.Tests.AppearanceEditor;

/// <summary>A new account against the real server: it enters, gets the editor, confirms, and the look is stored.</summary>
public sealed class EditorEndToEndTests : IAsyncLifetime
{
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "island-editor-e2e-" + Guid.NewGuid().ToString("N"));
    private ServerHost server = null!;
    private ClientNetwork network = null!;

    public async Task InitializeAsync()
    {
        server = await ServerHost.StartAsync(new ServerSettings
        {
            DataFolder = dataFolder,
            ListenAddress = "127.0.0.1",
            Port = 0,
            AllowWeakPasswordHashingForTests = true,
            PasswordIterations = 1000,
        });
        // Port 0 asks the system for a free port, so the address can be built only after the
        // start, from the port the server reports.
        network = new ClientNetwork($"{server.Host}:{server.Port}");
        network.PinCertificateFile(server.CertificatePemPath);
    }

    public async Task DisposeAsync()
    {
        network.Dispose();
        await server.DisposeAsync();
        // A file still held open must not fail the test, so an IOException leaves the folder
        // behind.
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_new_account_designs_its_look_once_and_the_server_keeps_it()
    {
        using var h = new EditorHarness(withEntry: true, network: network);
        var api = new AuthApiClient(network);
        const string email = "editor@example.com", password = "sand-castle-7";

        Assert.True(h.Wait(api.SendRegisterCodeAsync(email)).Success);
        var code = DevMailbox.ReadLatestCode(dataFolder, email);
        Assert.NotNull(code);
        var registered = h.Wait(api.RegisterAsync("shell_diver", password, email, "贝壳", code!));
        Assert.True(registered.Success, registered.Error);
        // The empty look sets up the next step: EnterGame opens the editor for an account that has
        // none.
        Assert.Equal(string.Empty, registered.Value!.appearance);

        var entry = h.Entry!;
        entry.SetAuthenticatedSession(registered);
        entry.EnterGame();
        h.Until(() => UISelectAppearance.Instance is not null, "the editor opens for an account without a look");
        Assert.True(h.Preview.SceneObject.ActiveSelf);
        h.Frames(3);

        var preset = h.Row("Appearance_Preset");
        h.Click(preset.nextButton!);
        h.Click(preset.nextButton!);
        Assert.Equal("2 / 120", preset.indexLabel!.Text);
        h.Click(h.Row("Appearance_Earrings").nextButton!);
        var look = h.Preview.CaptureAppearance();

        h.Click(h.Editor.btnConfirm!);
        h.Until(() => UISelectAppearance.Instance is null, "the editor closes once the server took the look", seconds: 20);
        Assert.Equal(look, entry.SelectedAppearance);
        Assert.False(h.Preview.SceneObject.ActiveSelf);

        // A second login fetches the look from the server, so the client's own copy cannot satisfy
        // the last check.
        var again = h.Wait(api.LoginAsync("shell_diver", password));
        Assert.True(again.Success, again.Error);
        Assert.Equal(look, again.Value!.appearance);
    }
}
