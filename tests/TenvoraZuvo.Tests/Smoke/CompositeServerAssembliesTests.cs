using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;
using TenvoraZuvo.Tests.Architecture;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>
/// The published game's composite image carries, of ASP.NET Core's shared framework, only the assemblies its project
/// names (ReadyToRunCompositeServerAssembly); the rest keep their own ahead-of-time images outside the image the runtime
/// maps at the start. The names are the framework's assemblies the game's own assemblies reach through their
/// references: one the list leaves out is compiled apart from the back end, whose methods that use its types are then
/// compiled on the spot at the back end's start; one the list names and nothing reaches is start-up time for nothing.
/// </summary>
public sealed class CompositeServerAssembliesTests
{
    private static HashSet<string> Named(string project)
    {
        var document = XDocument.Load(Path.Combine(SourceArrows.RepositoryRoot(), "src", "App", project));
        return document.Descendants("ReadyToRunCompositeServerAssembly").Select(e => (string)e.Attribute("Include")!).ToHashSet(StringComparer.Ordinal);
    }

    // The shared framework the tests run on is the one the game's runtime pack carries.
    private static string ServerFrameworkFolder() => Path.GetDirectoryName(typeof(Microsoft.AspNetCore.Http.HttpContext).Assembly.Location)!;

    /// <summary>The assemblies of <paramref name="folder"/> that <paramref name="roots"/> reach through references, directly or through each other.</summary>
    internal static SortedSet<string> Reached(string folder, IEnumerable<string> roots)
    {
        var reached = new SortedSet<string>(StringComparer.Ordinal);
        var queue = new Queue<string>(roots);
        while (queue.Count > 0)
        {
            using var stream = File.OpenRead(queue.Dequeue());
            using var image = new PEReader(stream);
            var metadata = image.GetMetadataReader();
            foreach (var handle in metadata.AssemblyReferences)
            {
                var name = metadata.GetString(metadata.GetAssemblyReference(handle).Name);
                var file = Path.Combine(folder, name + ".dll");
                if (File.Exists(file) && reached.Add(name)) queue.Enqueue(file);
            }
        }
        return reached;
    }

    [Fact]
    public void TheCompositeNamesExactlyTheServerAssembliesTheGameReaches()
    {
        string[] roots =
        [
            typeof(TenvoraZuvo.App.Program).Assembly.Location,
            typeof(TenvoraZuvo.Platform.Engine.FirstFrame).Assembly.Location,
            typeof(TenvoraZuvo.Wire.OptionTable).Assembly.Location,
            typeof(TenvoraZuvo.App.Chat.Kit.VocoraMessageDateHeaderCellView).Assembly.Location,
            typeof(TenvoraZuvo.LocalBackend.LocalBackendServer).Assembly.Location,
        ];
        var reached = Reached(ServerFrameworkFolder(), roots);
        // The back end's server is among them: the walk found the framework.
        Assert.Contains("Microsoft.AspNetCore.Server.Kestrel.Core", reached);
        var named = Named("TenvoraZuvo.App.csproj");
        Assert.True(reached.SetEquals(named),
            "reached and not named: " + string.Join(", ", reached.Except(named)) + "; named and not reached: " + string.Join(", ", named.Except(reached)));
    }
}
