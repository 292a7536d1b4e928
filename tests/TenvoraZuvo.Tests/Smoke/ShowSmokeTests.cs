using System.Diagnostics;
using Raylib_cs;

namespace TenvoraZuvo.Tests.Smoke;

/// <summary>
/// A show played in a real window through the smoke aid: it joins with the participation panel's button, answers the
/// first question right and the second wrong (or, playing to win, every question right and on through the power
/// round), and the saved pictures show each screen's look.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ShowSmokeTests
{
    [SkippableFact]
    public void AShowPlayedInARealWindowLooksAsItShould()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        var dir = Path.Combine(Path.GetTempPath(), "tz-show-smoke-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(dir, "shots");
        try
        {
            // The recorded-host kind of show, a setting of the back end.
            var backend = Path.Combine(dir, "data", "backend");
            Directory.CreateDirectory(backend);
            File.WriteAllText(Path.Combine(backend, "settings.json"), "{\"show\": {\"liveHost\": false}}");
            var output = RunUntil(dir, shots, "-ANSWER_SELECT-q3.png");
            var files = Directory.GetFiles(shots).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            string Shot(string suffix)
            {
                var name = files.FirstOrDefault(f => f!.EndsWith(suffix, StringComparison.Ordinal));
                Assert.True(name != null, "no " + suffix + " in " + string.Join(", ", files) + "\n" + output);
                return Path.Combine(shots, name);
            }

            // The panel: its card and the unjoined grey of the individual button.
            Assert.Contains(Colours(Shot("ParticipationPanel.png"), 385, 445), c => Near(c, 0x45, 0x45, 0x45));
            // The intro: the test card's bars in the video area.
            var intro = Colours(Shot("-INTRO.png"), 150, 650);
            Assert.Contains(intro, c => c.R > 200 && c.G > 200 && c.B < 60);
            Assert.Contains(intro, c => c.R < 60 && c.G > 200 && c.B > 200);
            // Question 1 while selecting: the pressed option in the selected look (white under a warm wash).
            Assert.Contains(Colours(Shot("-ANSWER_SELECT-q1.png"), 310, 610), c => c.R > 240 && c.G > 200 && c.B > 150);
            // Submitting: the badge in the time-up orange, between the host and the question card; its rows below
            // the host's ring (which ends at 150) are the badge's alone.
            Assert.Contains(Colours(Shot("-ANSWER_SUBMIT-q1.png"), 152, 168), c => Near(c, 229, 148, 39));
            // The right answer: the correct badge's green, and the right option in green.
            var right = Shot("-QUESTION_RESULT-q1.png");
            Assert.Contains(Colours(right, 152, 168), c => Near(c, 79, 182, 91));
            Assert.Contains(Colours(right, 315, 605), c => c.G > c.R + 50 && c.G > c.B);
            // The wrong answer: the incorrect badge's red, the pressed option in red and the right one in green.
            var wrong = Shot("-QUESTION_RESULT-q2.png");
            Assert.Contains(Colours(wrong, 152, 168), c => Near(c, 222, 20, 84));
            Assert.Contains(Colours(wrong, 315, 605), c => c.R > c.G + 60 && c.R > c.B + 20);
            Assert.Contains(Colours(wrong, 315, 605), c => c.G > c.R + 50 && c.G > c.B);
            // Now a watcher: the home button's violet at the top left.
            Assert.Contains(Colours(Shot("-ANSWER_SELECT-q3.png"), 0, 70, 0, 120), c => Near(c, 0x6C, 0x3C, 0xE0));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    [SkippableFact]
    public void ALiveHostShowHasThePowerUpStripBelowTheOptions()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        var dir = Path.Combine(Path.GetTempPath(), "tz-show-smoke-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(dir, "shots");
        try
        {
            // The back end's default show: a live host without a stream.
            var output = RunUntil(dir, shots, "-ANSWER_SELECT-q1.png");
            var shot = Directory.GetFiles(shots).SingleOrDefault(f => f.EndsWith("-ANSWER_SELECT-q1.png", StringComparison.Ordinal));
            Assert.True(shot != null, "no picture of question 1\n" + output);
            // Along the bottom, below the options: the four icons' discs and their count badges.
            var strip = Colours(shot, 705, 800);
            Assert.Contains(strip, c => Near(c, 0xE0, 0x3E, 0x52));
            Assert.Contains(strip, c => Near(c, 0x2F, 0x80, 0xED));
            Assert.Contains(strip, c => Near(c, 0x27, 0xAE, 0x60));
            Assert.Contains(strip, c => Near(c, 0xFF, 0xB3, 0x2E));
            Assert.Contains("Smoke aid: quiz pass 200, power-ups 200.", output);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    [SkippableFact]
    public void APlayerWhoWinsPlaysThroughThePowerRound()
    {
        Skip.IfNot(WindowSmoke.HasDisplay, "no display");
        var dir = Path.Combine(Path.GetTempPath(), "tz-show-smoke-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(dir, "shots");
        try
        {
            // Shorter states between the questions and a fast pace keep the show short. The states a press or a
            // picture must fall inside (the answers, the lottery, the promotion) keep room for a client that a busy
            // machine runs seconds behind the back end's clock: at this pace each lasts five seconds or more.
            var backend = Path.Combine(dir, "data", "backend");
            Directory.CreateDirectory(backend);
            File.WriteAllText(Path.Combine(backend, "settings.json"),
                "{\"show\": {\"liveHost\": false, \"timing\": {\"intro\": 2, \"questionPreview\": 1, \"answerSelect\": 20, \"resultPreview\": 1, \"questionResult\": 5, "
                + "\"powerRoundBegin\": 20, \"powerRoundLotterySelect\": 24, \"powerRoundAnswerSelect\": 20, \"powerRoundQuestionResult\": 5}}}");
            var output = RunUntil(dir, shots, "-DISTRIBUTE_REWARDS.png", "0.25", "--smoke-lottery", "7,19,33,5");
            var files = Directory.GetFiles(shots).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            string Shot(string suffix)
            {
                var name = files.FirstOrDefault(f => f!.EndsWith(suffix, StringComparison.Ordinal));
                Assert.True(name != null, "no " + suffix + " in " + string.Join(", ", files) + "\n" + output);
                return Path.Combine(shots, name);
            }

            Assert.Contains("Smoke aid: lottery draw fixed 200.", output);
            Assert.Contains("Smoke aid: lottery numbers chosen 7,19,33,5.", output);
            // The promotion: the jackpot in the prize orange.
            Assert.Contains(Colours(Shot("-POWER_ROUND_BEGIN.png"), 420, 470), c => Near(c, 255, 179, 46));
            // The numbers set: the grey tiles, white digits and the selected power tile's orange frame.
            var set = Colours(Shot("-LotteryNumbersSet.png"), 280, 345);
            Assert.Contains(set, c => Near(c, 69, 69, 69));
            Assert.Contains(set, c => c.R > 245 && c.G > 245 && c.B > 245);
            Assert.Contains(set, c => Near(c, 255, 179, 46));
            // The draw: the slot box's violet below the player's numbers, then the grey locks.
            var draw = Shot("-POWER_ROUND_LOTTERY_RESULT-end.png");
            Assert.Contains(Colours(draw, 300, 370), c => Near(c, 69, 45, 140));
            Assert.Contains(Colours(draw, 400, 770), c => Near(c, 69, 69, 69));
            // The power question: answered with the option the server scores right.
            Assert.Matches("Smoke aid: pressing option [0-3] of the power question.", output);
            // The winners, read from the screen's labels: the player's prize is the daily share and the whole
            // jackpot share, on the prize label and on the player's own row.
            Shot("-DISTRIBUTE_REWARDS.png");
            var labels = File.ReadAllLines(Shot("-DISTRIBUTE_REWARDS.labels.txt"));
            var rewards = System.Text.RegularExpressions.Regex.Match(labels.Single(l => l.StartsWith("rewards: ", StringComparison.Ordinal)),
                "daily ([0-9]+), jackpot ([0-9]+)");
            long jackpot = long.Parse(rewards.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(jackpot > 0, string.Join("\n", labels));
            long won = long.Parse(rewards.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) + jackpot;
            static long Digits(string line) => long.Parse(new string(line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Where(char.IsAsciiDigit).ToArray()),
                System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(won, Digits(labels.First(l => l.StartsWith("prizeText: ", StringComparison.Ordinal))));
            int row = Array.IndexOf(labels, "playerName: smoke1");
            Assert.True(row >= 0 && labels[row + 1].StartsWith("playerPrize: ", StringComparison.Ordinal), string.Join("\n", labels));
            Assert.Equal(won, Digits(labels[row + 1]));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("7,19,33,5", true)]
    [InlineData(" 1, 2 ,3,99", true)]
    [InlineData("7,7,33,5", false)]
    [InlineData("7,19,33", false)]
    [InlineData("7,19,33,5,6", false)]
    [InlineData("0,19,33,5", false)]
    [InlineData("7,19,-3,5", false)]
    [InlineData("7,19,33,x", false)]
    [InlineData("7,19,33,100", false)]
    public void TheLotteryNumbersAreFourPositiveNumbersWithDistinctRegularOnes(string text, bool valid) =>
        Assert.Equal(valid, TenvoraZuvo.Dev.Smoke.ShowSmokeAid.ParseLottery(text) is not null);

    // Runs the app with the smoke aid until a picture whose name ends in `last` exists (or the frames run out).
    private static string RunUntil(string dir, string shots, string last, string timeScale = "0.75", params string[] extra)
    {
        var psi = WindowSmoke.StartInfo(WindowSmoke.DevProgram, new[] { "--frames", "20000", "--data-dir", Path.Combine(dir, "data"), "--dev-user", "smoke1",
            "--smoke-show", shots, "--first-show-in", "15", "--show-time-scale", timeScale }.Concat(extra));
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddMinutes(7);
        while (DateTime.UtcNow < deadline && !p.HasExited)
        {
            // The picture is written after its frame: it is complete once it ends as a PNG file ends.
            if (Directory.Exists(shots) && Directory.GetFiles(shots).FirstOrDefault(f => f.EndsWith(last, StringComparison.Ordinal)) is { } picture)
            {
                WindowSmoke.WaitFor(() => EndsAsPng(picture));
                break;
            }
            Thread.Sleep(250);
        }
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return stdout.Result + stderr.Result;
    }

    // The last chunk of a PNG file: IEND, empty, with its fixed checksum.
    private static readonly byte[] _pngEnd = [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];

    private static bool EndsAsPng(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length < _pngEnd.Length) return false;
            file.Seek(-_pngEnd.Length, SeekOrigin.End);
            var end = new byte[_pngEnd.Length];
            file.ReadExactly(end);
            return end.AsSpan().SequenceEqual(_pngEnd);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static HashSet<(byte R, byte G, byte B)> Colours(string png, int top, int bottom, int left = 0, int right = 450)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var width = image.Width;
            var pixels = new byte[width * image.Height * 4];
            unsafe
            {
                var colors = Raylib.LoadImageColors(image);
                new ReadOnlySpan<byte>(colors, pixels.Length).CopyTo(pixels);
                Raylib.UnloadImageColors(colors);
            }
            var set = new HashSet<(byte, byte, byte)>();
            for (var y = top; y < Math.Min(bottom, image.Height); y++)
                for (var x = left; x < Math.Min(right, width); x++)
                {
                    var i = (y * width + x) * 4;
                    set.Add((pixels[i], pixels[i + 1], pixels[i + 2]));
                }
            return set;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static bool Near((byte R, byte G, byte B) c, int r, int g, int b) =>
        Math.Abs(c.R - r) <= 8 && Math.Abs(c.G - g) <= 8 && Math.Abs(c.B - b) <= 8;
}
