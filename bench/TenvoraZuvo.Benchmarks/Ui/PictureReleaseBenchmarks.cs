using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Benchmarks.Ui;

/// <summary>
/// 2,000 distinct pictures from the image cache's folder shown one after another in one image, a frame each, as a
/// long chat or standings list shows avatars. The live texture count and their pixel bytes must stay within the idle
/// budget plus the one shown, and the managed memory after the run near its start: each iteration prints its peaks
/// and fails when a bound is passed.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class PictureReleaseBenchmarks
{
    private const int Pictures = 2000;
    private const int Side = 64;
    private const long PictureBytes = Side * Side * 4;
    private const long BudgetBytes = 4L * 1024 * 1024;
    private const string Host = "pictures.bench";

    private HeadlessHost _host = null!;
    private Image _image = null!;
    private long _startMemory;

    public sealed class Config : ManualConfig
    {
        public Config() => AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(1)
            .WithIterationCount(5)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithId("TwoThousandPictures"));
    }

    private static string Url(int i) => "http://" + Host + "/avatars/" + i + ".png";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { LogToConsole = false, LogToFile = false, PictureBudgetBytes = BudgetBytes });
        // The picture host is allowed through the settings, registered as the start-up registers the program's.
        ServiceProvider.Initialize();
        ServiceProvider.RegisterWithoutAddComponent(AppSettings.FromValues(new Dictionary<string, string> { [AppSettings.ImageCacheHostsKey] = Host }));
        Directory.CreateDirectory(ImageCache.filePath);
        // Each file on disk is a distinct picture: its first pixel carries the number.
        for (var i = 0; i < Pictures; i++)
        {
            var picture = new Texture2D(Side, Side);
            Array.Fill(picture.Pixels, (byte)0x80);
            BitConverter.TryWriteBytes(picture.Pixels.AsSpan(0, 4), i);
            File.WriteAllBytes(Path.Combine(ImageCache.filePath, ImageCache.CreateMD5(Url(i))), ImageCodec.EncodePng(picture));
        }
        var canvas = Widgets.Canvas("Canvas");
        _image = Widgets.Image(canvas.GameObject, "Avatar", Color.White);
        _host.Step();
        _startMemory = GC.GetTotalMemory(forceFullCollection: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ServiceProvider.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public int ShowTwoThousandPictures()
    {
        var peakCount = 0;
        var peakBytes = 0L;
        for (var i = 0; i < Pictures; i++)
        {
            ImageCache.get().load(Url(i)).setFadeTime(0).into(_image).start();
            _host.Step();
            peakCount = Math.Max(peakCount, Resources.Pictures.Count);
            peakBytes = Math.Max(peakBytes, Resources.Pictures.Bytes);
        }
        _host.StepSeconds(1);
        var memory = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"// pictures: peak live textures {peakCount}, peak pixel bytes {peakBytes}, managed memory "
            + $"{_startMemory / 1024} KiB before, {memory / 1024} KiB after");
        var maxCount = (int)(BudgetBytes / PictureBytes) + 1;
        if (peakCount > maxCount || peakBytes > BudgetBytes + PictureBytes)
            throw new InvalidOperationException($"Live pictures passed their bound: {peakCount} textures (at most {maxCount}), {peakBytes} bytes.");
        if (memory > _startMemory + 2 * BudgetBytes)
            throw new InvalidOperationException($"Managed memory grew from {_startMemory} to {memory} bytes.");
        return peakCount;
    }
}
