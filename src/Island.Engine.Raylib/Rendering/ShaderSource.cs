using System.Text;
using System.Text.RegularExpressions;

namespace Island.Engine.Raylib.Rendering;

/// <summary>
/// Finds shader files by shader name in an ordered list of folders ("Island/Lit" is
/// "Island/Lit.vs" and "Island/Lit.fs" under the first folder that has both) and expands
/// <c>#include "file"</c> lines textually from the same folders. Any thread.
/// </summary>
public sealed partial class ShaderSource
{
    private const int MaxIncludeDepth = 8;
    private readonly List<string> folders = new();

    public ShaderSource(IEnumerable<string> folders)
    {
        foreach (var f in folders)
            AddFolder(f);
    }

    /// <summary>The folder shipped next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Shaders");

    public IReadOnlyList<string> Folders => folders;

    /// <summary>Adds a folder searched before the ones already known (content overrides the defaults).</summary>
    public void AddFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        folders.Remove(full);
        folders.Insert(0, full);
    }

    /// <summary>Names of every shader the folders hold (a ".vs" and ".fs" pair), e.g. "Island/Lit".</summary>
    public IEnumerable<string> ShaderNames()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
                continue;
            foreach (var fs in Directory.EnumerateFiles(folder, "*.fs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(folder, fs)[..^3].Replace(Path.DirectorySeparatorChar, '/');
                if (File.Exists(Path.ChangeExtension(fs, ".vs")))
                    names.Add(relative);
            }
        }
        return names;
    }

    /// <summary>The expanded vertex and fragment source of a shader, or null when no folder holds it.</summary>
    public (string Vertex, string Fragment)? Load(string shaderName)
    {
        var relative = SafeRelative(shaderName);
        if (relative is null)
            return null;
        foreach (var folder in folders)
        {
            var vs = Path.Combine(folder, relative + ".vs");
            var fs = Path.Combine(folder, relative + ".fs");
            if (File.Exists(vs) && File.Exists(fs))
                return (Expand(File.ReadAllText(vs), vs, 0), Expand(File.ReadAllText(fs), fs, 0));
        }
        return null;
    }

    private string Expand(string source, string origin, int depth)
    {
        if (depth > MaxIncludeDepth)
            throw new InvalidOperationException($"Shader includes nest deeper than {MaxIncludeDepth} levels in '{origin}'.");
        var sb = new StringBuilder(source.Length + 256);
        foreach (var line in source.Split('\n'))
        {
            var match = IncludeLine().Match(line);
            if (!match.Success)
            {
                sb.Append(line.TrimEnd('\r')).Append('\n');
                continue;
            }
            var name = match.Groups[1].Value;
            var path = FindInclude(name)
                ?? throw new FileNotFoundException($"Shader include '{name}' (from '{origin}') is in none of the shader folders.");
            sb.Append(Expand(File.ReadAllText(path), path, depth + 1));
        }
        return sb.ToString();
    }

    private string? FindInclude(string name)
    {
        var relative = SafeRelative(name);
        if (relative is null)
            return null;
        foreach (var folder in folders)
        {
            var p = Path.Combine(folder, relative);
            if (File.Exists(p))
                return p;
        }
        return null;
    }

    /// <summary>Names are plain relative paths: no rooted paths and no ".." segments.</summary>
    private static string? SafeRelative(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name))
            return null;
        var parts = name.Split('/', '\\');
        foreach (var p in parts)
            if (p.Length == 0 || p == "." || p == "..")
                return null;
        return Path.Combine(parts);
    }

    [GeneratedRegex("^\\s*#include\\s+\"([^\"]+)\"\\s*$")]
    private static partial Regex IncludeLine();
}
