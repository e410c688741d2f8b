using System.Diagnostics;

namespace Island.Engine.Raylib.Text;

/// <summary>
/// Finds the system font for Chinese and Latin text. Order: <see cref="OverridePath"/>, the
/// ISLAND_FONT environment variable ("path" or "path#index" for a collection member), then
/// fontconfig (fc-match) for Noto Sans CJK SC, WenQuanYi Micro Hei and any font for zh-cn, then
/// the usual Debian paths. Main thread only.
/// </summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "ISLAND_FONT";

    private static readonly string[] Families = ["Noto Sans CJK SC", "WenQuanYi Micro Hei", ":lang=zh-cn"];

    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
    ];

    /// <summary>A font file chosen by the application's settings; wins over everything else.</summary>
    public static string? OverridePath { get; set; }

    /// <summary>The font file and collection member to use, or null when none was found.</summary>
    public static (string Path, int Index)? Locate()
    {
        if (Parse(OverridePath) is { } fromSetting)
            return fromSetting;
        if (Parse(Environment.GetEnvironmentVariable(EnvironmentVariable)) is { } fromEnvironment)
            return fromEnvironment;
        foreach (var family in Families)
        {
            var match = FontconfigMatch(family);
            if (match is not null && File.Exists(match.Value.Path))
                return match;
        }
        foreach (var file in KnownFiles)
        {
            if (File.Exists(file))
                return (file, 0);
        }
        return null;
    }

    private static (string, int)? Parse(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting))
            return null;
        var index = 0;
        var path = setting;
        var hash = setting.LastIndexOf('#');
        if (hash > 0 && int.TryParse(setting.AsSpan(hash + 1), out var parsed))
        {
            path = setting[..hash];
            index = parsed;
        }
        if (!File.Exists(path))
            throw new FileNotFoundException($"The font file '{path}' chosen by the settings does not exist.", path);
        return (path, index);
    }

    private static (string Path, int Index)? FontconfigMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}|%{index}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000) || process.ExitCode != 0)
                return null;
            var parts = output.Trim().Split('|');
            if (parts.Length != 2 || parts[0].Length == 0)
                return null;
            // Only accept fonts that are CJK fonts; fc-match always answers with something.
            var name = Path.GetFileName(parts[0]);
            if (!name.Contains("CJK", StringComparison.OrdinalIgnoreCase) && !name.Contains("wqy", StringComparison.OrdinalIgnoreCase)
                && !name.Contains("Droid", StringComparison.OrdinalIgnoreCase) && pattern != ":lang=zh-cn")
                return null;
            return (parts[0], int.TryParse(parts[1], out var index) ? index : 0);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }
}
