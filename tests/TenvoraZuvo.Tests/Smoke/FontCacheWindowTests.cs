
namespace TenvoraZuvo.Tests.Smoke;

/// <summary>
/// The rasterised fonts' cache in a real window: a first launch rasterises its faces and leaves them in its cache
/// folder once its first frame is on screen, even when it quits right after it; the next launch reads them from there
/// and draws the same splash to the pixel.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FontCacheWindowTests
{
    [SkippableFact]
    public void ASecondLaunchReadsTheFontsTheFirstLeftAndDrawsTheSameSplash()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        Skip.If(Platform.Text.FontLocator.DefaultFontPath == null, "no DejaVu Sans (fonts-dejavu-core)");
        var dir = Path.Combine(Path.GetTempPath(), "tz-font-cache-window-" + Guid.NewGuid().ToString("N"));
        var cache = Path.Combine(dir, "cache");
        try
        {
            var (cold, coldOutput) = Splash(dir, "cold", cache);
            Assert.Contains("Font cache: no rasterised", coldOutput, StringComparison.Ordinal);
            Assert.Equal(2, Directory.GetFiles(cache, "*.glyphs").Length);

            var (warm, warmOutput) = Splash(dir, "warm", cache);
            Assert.DoesNotContain("Font cache:", warmOutput, StringComparison.Ordinal);
            Assert.Equal(cold.Length, warm.Length);
            var differing = Enumerable.Range(0, cold.Length / 4).Count(p => !cold.AsSpan(p * 4, 4).SequenceEqual(warm.AsSpan(p * 4, 4)));
            Assert.Equal(0, differing);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static (byte[] Pixels, string Output) Splash(string dir, string run, string cache)
    {
        var shot = Path.Combine(dir, run + ".png");
        var output = WindowSmoke.RunApp(["--frames", "1", "--screenshot", shot, "--data-dir", Path.Combine(dir, run), "--cache-dir", cache, "--window", "450x800"]);
        Assert.True(File.Exists(shot), "no screenshot: " + output);
        return (WindowSmoke.Load(shot).Pixels, output);
    }
}
