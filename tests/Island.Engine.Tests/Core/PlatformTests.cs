/*
 * Checks the platform services built from a set of options: where credential keys are stored and
 * who may read them, and how phone emulation changes the platform flag and the safe area. Paths
 * lie under a root folder in the temporary directory. xUnit builds a new instance for each test,
 * so each gets its own root, which Dispose removes afterwards.
 */
using Island.Engine.Platform;

namespace Island.Engine.Tests.Core;

public sealed class PlatformTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "island-platform-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so a test that never created the root must
        // skip it.
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Credential_keys_live_apart_from_the_data_folder_readable_by_the_owner_only()
    {
        var platform = new PlatformServices(new PlatformOptions
        {
            PersistentDataPath = Path.Combine(root, "data"),
            CredentialStorePath = Path.Combine(root, "config", "credentials"),
        });
        var key = platform.Credentials.GetOrCreateKey("session");
        Assert.Equal(32, key.Length);
        Assert.Equal(key, platform.Credentials.GetOrCreateKey("session"));

        // Single also proves that asking twice for the same name left one key file, not two.
        var file = Directory.GetFiles(platform.Credentials.Folder).Single();
        Assert.False(file.StartsWith(platform.PersistentDataPath, StringComparison.Ordinal));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(platform.PersistentDataPath));
        }
        // The name becomes part of a file location, so one that climbs out of the folder is
        // refused with an ArgumentException.
        Assert.Throws<ArgumentException>(() => platform.Credentials.GetOrCreateKey("../escape"));
    }

    [Fact]
    public void Phone_emulation_sets_the_mobile_flag_and_keeps_the_safe_area_inside_the_insets()
    {
        var desktop = new PlatformServices(new PlatformOptions { PersistentDataPath = root, ScreenWidth = 1280, ScreenHeight = 720 });
        Assert.False(desktop.IsMobilePlatform);
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), desktop.SafeArea);

        var phone = new PlatformServices(new PlatformOptions
        {
            PersistentDataPath = root,
            EmulatePhone = true,
            ScreenWidth = 1280,
            ScreenHeight = 720,
            SafeAreaInsets = new System.Numerics.Vector4(44, 0, 44, 21),
        });
        Assert.True(phone.IsMobilePlatform);
        // The insets cut 44 from the left and right and 21 from the height: 1280 - 44 - 44 = 1192
        // and 720 - 21 = 699, with the origin at x = 44.
        Assert.Equal(new ScreenRect(44, 0, 1192, 699), phone.SafeArea);
        Assert.Equal(ScreenOrientation.Landscape, phone.Orientation);
    }
}
