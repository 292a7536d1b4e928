namespace TenvoraZuvo.Tests.Architecture;

/// <summary>
/// Test classes run side by side unless they touch state the whole process holds; those run in a serial collection,
/// alone. A class that touches such state, itself or through a rig, and sits anywhere else fails here with what it
/// touches, before it can fail another class by chance.
/// </summary>
public sealed class TestIsolationTests
{
    private static readonly string _tests = Path.Combine(SourceArrows.RepositoryRoot(), "tests", "TenvoraZuvo.Tests");

    private const string SerialDefinition = """
        namespace T;
        [CollectionDefinition(Name, DisableParallelization = true)]
        public sealed class AloneCollection { public const string Name = "Alone"; }
        [CollectionDefinition(Name)]
        public sealed class SharedServerCollection : ICollectionFixture<object> { public const string Name = "Shared server"; }
        """;

    private const string Rig = """
        namespace T;
        public sealed class ScreenRig
        {
            public void Open() => UIFrame.Instance.Show("home");
        }
        """;

    private static string TestClass(string attribute, string body) => $$"""
        namespace T;
        {{attribute}}
        public sealed class PlantedTests
        {
            [Fact]
            public void Something() { {{body}} }
        }
        """;

    [Fact]
    public void EveryTestClassThatTouchesProcessWideStateRunsInASerialCollection()
    {
        var sources = TestIsolation.ReadSources(_tests);
        Assert.True(sources.Count > 100, "The test sources were not found under " + _tests);
        var findings = TestIsolation.Check(sources);
        Assert.True(findings.Count == 0, "Test classes that touch process-wide state outside a serial collection (put them in [Collection(ProcessStateCollection.Name)]):\n"
            + string.Join("\n", findings.Select(f => f.File + " " + f.Class + " (" + (f.Collection ?? "no collection") + "): " + string.Join(", ", f.Touches))));
    }

    public static TheoryData<string, string, string, bool> Planted => new()
    {
        { "the locator, no collection", "", "ServiceProvider.Get<object>();", true },
        { "the locator, a parallel collection with a fixture", "[Collection(SharedServerCollection.Name)]", "ServiceProvider.Get<object>();", true },
        { "the locator, the serial collection", "[Collection(AloneCollection.Name)]", "ServiceProvider.Get<object>();", false },
        { "the screen frame through a rig", "", "new ScreenRig().Open();", true },
        { "the screen frame through a rig, serial", "[Collection(AloneCollection.Name)]", "new ScreenRig().Open();", false },
        { "an environment variable", "", "Environment.SetEnvironmentVariable(\"X\", \"1\");", true },
        { "the engine's clock", "", "var t = Time.FrameCount;", true },
        { "a member of the same name on something else", "", "var t = clock.Time; var s = DateTime.UtcNow;", false },
        { "the name only in a comment and a text", "", "// ServiceProvider\n var s = \"UIFrame.Instance\";", false },
        { "nothing process-wide", "", "Assert.Equal(2, 1 + 1);", false },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void APlantedClassIsFoundExactlyWhenItTouchesProcessWideStateOutsideASerialCollection(string what, string attribute, string body, bool found)
    {
        var sources = new Dictionary<string, string>
        {
            ["Collections.cs"] = SerialDefinition,
            ["ScreenRig.cs"] = Rig,
            ["PlantedTests.cs"] = TestClass(attribute, body),
        };
        var findings = TestIsolation.Check(sources);
        Assert.True(findings.Any(f => f.Class == "PlantedTests") == found, what + ": " + string.Join("; ", findings.Select(f => f.Class + " " + string.Join(",", f.Touches))));
        Assert.DoesNotContain(findings, f => f.Class != "PlantedTests");
    }

    [Fact]
    public void APlantedClassInTheTestProjectThatUsesTheLocatorOutsideTheSerialCollectionFails()
    {
        var sources = TestIsolation.ReadSources(_tests);
        sources["Planted/PlantedLocatorTests.cs"] = TestClass("", "ServiceProvider.Register<object>();");
        var finding = Assert.Single(TestIsolation.Check(sources));
        Assert.Equal(("Planted/PlantedLocatorTests.cs", "PlantedTests"), (finding.File, finding.Class));
        Assert.Contains("ServiceProvider", finding.Touches);
    }
}
