/*
 * Checks how user settings survive a restart and how a damaged or hand-edited file is read. Start,
 * folder and FilePath come from the base class; calling Start a second time in a test opens the
 * same folder again and so plays the part of the next launch. The tests either change settings
 * through the store and start again, or write the JSON themselves before the first start, then
 * inspect the store, the engine context and the log.
 */
using Island.Engine;
using Island.Engine.UI;

namespace Island.Client.Tests.Settings;

public sealed class UserSettingsFileTests : SettingsFolderTests
{
    [Fact]
    public void Every_section_is_saved_in_the_config_folder_and_applied_on_the_next_start()
    {
        var (_, first, _) = Start();
        first.Update(s =>
        {
            s.Graphics.Fullscreen = true;
            s.Graphics.RenderScale = 0.7f;
            s.Graphics.AntiAliasing = false;
            s.Graphics.Quality = QualityLevel.Low;
            s.Controls.MouseSensitivity = 5.5f;
            s.Controls.InvertLook = true;
            s.Display.ShowStats = true;
            s.Display.NamePlates = false;
            s.Window = new WindowPlacement { X = 40, Y = 60, Width = 1600, Height = 900 };
        });
        // Keys go through TryBind, which can refuse, rather than through Update; J is free by
        // default, so it must succeed.
        Assert.True(first.TryBind(InputBindings.Jump, Key.J, out _));
        Assert.StartsWith(folder, first.FilePath, StringComparison.Ordinal);

        var (context, second, log) = Start();
        // Pushes the loaded values to the window, rendering and name plates, which are checked
        // below on the new context.
        second.Apply();
        var s = second.Current;
        Assert.Equal((true, 0.7f, false, QualityLevel.Low), (s.Graphics.Fullscreen, s.Graphics.RenderScale, s.Graphics.AntiAliasing, s.Graphics.Quality));
        Assert.Equal((5.5f, true), (s.Controls.MouseSensitivity, s.Controls.InvertLook));
        Assert.Equal((true, false), (s.Display.ShowStats, s.Display.NamePlates));
        Assert.Equal((40, 60, 1600, 900), (s.Window.X, s.Window.Y, s.Window.Width, s.Window.Height));
        Assert.True(context.Platform.FullscreenRequested);
        Assert.Equal(GraphicsSettings.ParticleBudget(QualityLevel.Low), context.Rendering.ParticleBudget);
        Assert.False(UIContext.Of(context).ShowNamePlates);
        Assert.Equal(Key.J, context.Input.Bindings[InputBindings.Jump]);
        // The quality is stored by name, so the file does not depend on the enum's numeric order.
        Assert.Contains("\"quality\": \"Low\"", File.ReadAllText(FilePath));
        // A file the store wrote itself must load without a single log entry.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Restoring_the_defaults_keeps_the_windows_place_and_frees_the_keys()
    {
        var (context, store, _) = Start();
        store.Update(s =>
        {
            s.Graphics.Quality = QualityLevel.Medium;
            s.Window = new WindowPlacement { X = 1, Y = 2, Width = 800, Height = 600 };
        });
        Assert.True(store.TryBind(InputBindings.MoveForward, Key.I, out _));
        store.RestoreDefaults();
        Assert.Equal(QualityLevel.High, store.Current.Graphics.Quality);
        Assert.Equal(800, store.Current.Window.Width);
        Assert.Equal(Key.W, context.Input.Bindings[InputBindings.MoveForward]);
        // Keys is empty although W is bound again, so it holds departures from the defaults, not
        // the full set of bindings.
        Assert.Empty(store.Current.Controls.Keys);
    }

    /// <summary>
    /// W clashes with moving forward, Escape cannot be bound, and Banana is no key just as Fly is
    /// no action; each leaves Jump on Space. The lower-case "j" is accepted as J.
    /// </summary>
    [Theory]
    [InlineData("{\"controls\":{\"keys\":{\"Jump\":\"W\"}}}", Key.Space)]
    [InlineData("{\"controls\":{\"keys\":{\"Jump\":\"Escape\"}}}", Key.Space)]
    [InlineData("{\"controls\":{\"keys\":{\"Jump\":\"Banana\",\"Fly\":\"F\"}}}", Key.Space)]
    [InlineData("{\"controls\":{\"keys\":{\"Jump\":\"j\"}}}", Key.J)]
    public void Keys_in_the_file_that_clash_or_mean_nothing_keep_their_defaults_with_a_warning(string text, Key jump)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, text);
        var (context, _, log) = Start();
        Assert.Equal(jump, context.Input.Bindings[InputBindings.Jump]);
        // The expected key doubles as the warning flag: Space means the entry was rejected, so a
        // warning is due, while J means none.
        Assert.Equal(jump == Key.Space, log.Entries.Any(e => e.Level == LogLevel.Warning));
        Assert.Equal(Key.W, context.Input.Bindings[InputBindings.MoveForward]);
    }

    /// <summary>
    /// An unknown quality name is warned about, but the number 7 and a null section are put right
    /// silently. The scale 0.1 must rise to at least the minimum, and the sensitivity 99 must come
    /// down within its maximum.
    /// </summary>
    [Theory]
    [InlineData("{\"graphics\":{\"renderScale\":0.1,\"quality\":\"Ultra\"}}", true)]
    [InlineData("{\"graphics\":{\"renderScale\":0.1,\"quality\":7}}", false)]
    [InlineData("{\"graphics\":null,\"controls\":{\"mouseSensitivity\":99}}", false)]
    public void Out_of_range_values_become_the_nearest_sensible_ones(string text, bool warned)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, text);
        var (_, store, log) = Start();
        var s = store.Current;
        Assert.InRange(s.Graphics.RenderScale, GraphicsSettings.MinRenderScale, 1f);
        // A number can be turned into an enum value that has no name, so 7 needs this check even
        // though no warning is logged.
        Assert.True(Enum.IsDefined(s.Graphics.Quality));
        Assert.InRange(s.Controls.MouseSensitivity, ControlSettings.MinMouseSensitivity, ControlSettings.MaxMouseSensitivity);
        Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning));
    }
}
