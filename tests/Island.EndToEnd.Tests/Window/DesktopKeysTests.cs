/*
 * Enters the island in one real window and drives the desktop keys through it in a fixed sequence,
 * checking their effects on screen, on disk and in the stored settings. Each tap is followed by a
 * wait that keeps running frames, because an effect may need more of them to appear. The steps
 * share one client and build on each other: the last one, for example, needs the window to be
 * fullscreen already. The pictures folder is redirected for the whole process while the test runs
 * and restored at the end.
 */
using Island.Client;
using Island.EndToEnd.Tests.Multiplayer;
using Island.Engine;
using Island.Engine.UI;

namespace Island.EndToEnd.Tests.Window;

/// <summary>The desktop keys in a real window on the island: F3 overlay, F12 screenshot, F11 and Alt+Enter fullscreen.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopKeysTests : ServerTest
{
    [Fact]
    public void F3_shows_the_overlay_F12_saves_a_picture_and_F11_and_alt_enter_switch_fullscreen()
    {
        var pictures = Path.Combine(Root, "pictures");
        var previous = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        // Makes F12 write below this test's own root. The finally block puts the old value back; a
        // null there removes the variable again.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try
        {
            TestAccounts.Create(Server, "photographer", "拍照的人", CharacterAppearancePresets.GetAppearance(4));
            using var client = new WindowedClient(Root, Server);
            WorldEntrySteps.Enter(client, "photographer", seconds: 40);

            // Fails unless exactly one root object carries the overlay; the other roots yield null
            // and are skipped.
            var overlay = client.Host.Scene.RootObjects.Select(o => o.GetComponent<DesktopOverlay>()).Single(o => o is not null)!;
            client.Tap(Key.F3);
            // The round trip can be null, so waiting for it here is what makes reading its Value
            // below valid.
            client.WaitFor(() => overlay.statsText!.Text.Contains("帧率", StringComparison.Ordinal) && overlay.RoundTripMilliseconds is not null, "the overlay with a round trip");
            var shot = client.Capture("world-overlay");
            Assert.True(WindowedClient.InkPixels(shot, overlay.statsPanel!.GetComponent<UIRect>()!) > 150, "the overlay's text is drawn");
            Assert.Contains("ms", overlay.statsText!.Text, StringComparison.Ordinal);
            Assert.InRange(overlay.RoundTripMilliseconds!.Value, 0.0, 2000.0);

            client.Tap(Key.F12);
            // The folder is tested first because listing a missing one throws. Asking for exactly
            // one file also shows that one press saves one picture.
            client.WaitFor(() => Directory.Exists(Path.Combine(pictures, "岛屿")) && Directory.GetFiles(Path.Combine(pictures, "岛屿"), "*.png").Length == 1, "the screenshot file");
            var file = Directory.GetFiles(Path.Combine(pictures, "岛屿"), "*.png").Single();
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // A PNG holds its width as a big-endian number at byte 16, after the 8-byte signature
            // and the header chunk's 4-byte length and 4-byte type. The expected 1280 is the
            // default width of WindowedClient.
            Assert.Equal(1280, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4)));
            Assert.True(overlay.notePanel!.ActiveSelf);
            Assert.Equal("截图已保存", overlay.noteText!.Text);
            client.Capture("world-screenshot-note");

            // The HUD's 设置 opens the panel over the world; Esc closes it.
            var settingsButton = UIGame.Instance!.GetComponentsInChildren<UIButton>().Single(b => b.SceneObject.Name == "BtnSettings");
            settingsButton.OnClick.Invoke();
            client.WaitFor(() => SettingsPanel.Current is not null, "the settings panel");
            var panelShot = client.Capture("world-settings");
            Assert.True(WindowedClient.InkPixels(panelShot, SettingsPanel.Current!.closeButton!.GetComponent<UIRect>()!) > 100, "the panel is drawn over the world");
            client.Tap(Key.Escape);
            client.WaitFor(() => SettingsPanel.Current is null, "the panel closed by Esc");

            // Taken from the client's own context, so the checks below see the settings that the
            // keys change in the running game.
            var store = UserSettingsStore.For(client.Host.Context);
            client.Tap(Key.F11);
            client.WaitFor(() => client.Window.Window.IsFullscreen, "fullscreen");
            Assert.True(client.Platform.IsFullscreen);
            Assert.True(store.Current.Graphics.Fullscreen);
            // Holds only on a screen wider than 1280 pixels, so the display the tests run on must
            // be larger than the window.
            Assert.True(client.Window.Window.Width > 1280, $"the window covers the screen ({client.Window.Window.Width} wide)");
            client.Capture("world-fullscreen");

            client.Tap(Key.Enter, held: Key.LeftAlt);
            client.WaitFor(() => !client.Window.Window.IsFullscreen, "a window again");
            Assert.Equal((1280, 720), (client.Window.Window.Width, client.Window.Window.Height));
            Assert.False(store.Current.Graphics.Fullscreen);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", previous);
        }
    }
}
