using System.Reflection;
using System.Xml.Linq;

namespace Island.Client.Tests.Layers;

/// <summary>
/// The layers of docs/architecture.md point one way: content is data the game code loads, the engine knows no
/// game, and the server shares no code with the client. A reference the wrong way fails here, whether it is
/// written in a project file or compiled into an assembly.
/// </summary>
public sealed class ProjectLayerTests
{
    // Each source project and the only Island projects it may reference.
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Island.Engine"] = [],
        ["Island.Engine.Raylib"] = ["Island.Engine"],
        ["Island.Content"] = ["Island.Engine"],
        ["Island.Client"] = ["Island.Engine", "Island.Content"],
        ["Island.Server"] = [],
        ["Island.App"] = ["Island.Engine", "Island.Engine.Raylib", "Island.Content", "Island.Client", "Island.Server"],
    };

    public static TheoryData<string> Projects => new(Allowed.Keys);

    [Theory]
    [MemberData(nameof(Projects))]
    public void ProjectFileReferencesOnlyLowerLayers(string project)
    {
        var file = Path.Combine(RepositoryRoot(), "src", project, project + ".csproj");
        Assert.True(File.Exists(file), $"{file} is missing");

        var references = XDocument.Load(file).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(((string?)r.Attribute("Include") ?? "").Replace('\\', '/')))
            .ToList();

        Assert.All(references, reference => Assert.True(
            Allowed[project].Contains(reference),
            $"{project} references {reference}; it may reference only: {string.Join(", ", Allowed[project].DefaultIfEmpty("no Island project"))}"));
    }

    public static TheoryData<string> LoadedAssemblies => new("Island.Engine", "Island.Content", "Island.Client", "Island.Server");

    [Theory]
    [MemberData(nameof(LoadedAssemblies))]
    public void AssemblyReferencesOnlyLowerLayers(string name)
    {
        var assembly = AssemblyOf(name);
        Assert.Equal(name, assembly.GetName().Name);

        var references = assembly.GetReferencedAssemblies()
            .Select(r => r.Name!)
            .Where(r => r.StartsWith("Island.", StringComparison.Ordinal))
            .ToList();

        Assert.All(references, reference => Assert.True(
            Allowed[name].Contains(reference),
            $"the built {name} references {reference}; it may reference only: {string.Join(", ", Allowed[name].DefaultIfEmpty("no Island assembly"))}"));
    }

    private static Assembly AssemblyOf(string name) => name switch
    {
        "Island.Engine" => typeof(Island.Engine.SceneObject).Assembly,
        "Island.Content" => typeof(Island.Content.Audio.SoundBank).Assembly,
        "Island.Client" => typeof(GameEntry).Assembly,
        "Island.Server" => typeof(Island.Server.ServerHost).Assembly,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no type of that assembly is known here"),
    };

    // The test runs from bin/CONFIGURATION/FRAMEWORK/ below its project; the repository root holds Island.slnx.
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Island.slnx")))
                return folder.FullName;
        }
        throw new DirectoryNotFoundException("No Island.slnx above " + AppContext.BaseDirectory);
    }
}
