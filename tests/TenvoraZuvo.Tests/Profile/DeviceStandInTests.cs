/*
 * Exercises the desktop replacements for phone services on a headless host, with real files in the
 * host's data directory. The photo picker and address book answer through callbacks and open
 * windows of their own, so the helpers Pick and Read start a request, step the host, act on the
 * open window and step on until the answer arrives. Picture decoding, JPEG encoding and the share
 * sheet are called directly. Permission answers are kept in a file beside the contacts, which the
 * tests write, delete and read to control when consent is asked.
 */
using TenvoraZuvo.App.Core;
using TenvoraZuvo.App.UI.Shell;
using TenvoraZuvo.Platform.Engine;
using TenvoraZuvo.Platform.Media;
using TenvoraZuvo.Platform.Render;
using TenvoraZuvo.Platform.Ui;

namespace TenvoraZuvo.Tests.Profile;

/// <summary>The desktop stand-ins of the phone's photo picker, share sheet and address book, on the headless host.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DeviceStandInTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder;

    /// <summary>
    /// The pictures folder lies inside the host's data directory and must exist before a test
    /// writes to it or a picker lists it.
    /// </summary>
    public DeviceStandInTests()
    {
        _folder = Path.Combine(_host.Options.DataDirectory!, "pictures");
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Four bytes per pixel, all set to 200; the tests care about size and format, not about the
    /// image.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)200);
        return ImageCodec.EncodePng(new Texture2D(width, height, pixels));
    }

    // A PNG header that declares the given size, with a body too short to be a picture.
    private static byte[] PngHeader(int width, int height)
    {
        var bytes = Png(4, 4);
        // In a PNG the width starts at byte 16 and the height at byte 20, each with the highest
        // byte first. 9000 becomes 0, 0, 35, 40, since 35 * 256 + 40 = 9000.
        bytes[16] = (byte)(width >> 24); bytes[17] = (byte)(width >> 16); bytes[18] = (byte)(width >> 8); bytes[19] = (byte)width;
        bytes[20] = (byte)(height >> 24); bytes[21] = (byte)(height >> 16); bytes[22] = (byte)(height >> 8); bytes[23] = (byte)height;
        return bytes;
    }

    /// <summary>
    /// Runs one whole pick. The two steps let the chooser open before whileOpen acts on it; the
    /// callback then sets the result that ends the wait.
    /// </summary>
    private PhotoPickResult? Pick(PhotoSource source, Action whileOpen)
    {
        PhotoPickResult? result = null;
        var picker = new DesktopPhotoPicker { PicturesFolder = _folder };
        picker.PickImage(source, 1f, r => result = r);
        _host.Step(2);
        whileOpen();
        _host.StepUntil(() => result != null, 30);
        return result;
    }

    [Fact]
    public void TheChooserListsOnlyPicturesByTheirContent()
    {
        // Content decides, not the extension: renamed.txt holds a PNG and is listed, fake.jpg
        // holds text and is not. The directory is left out despite its picture name.
        File.WriteAllBytes(Path.Combine(_folder, "b.png"), Png(8, 8));
        File.WriteAllBytes(Path.Combine(_folder, "renamed.txt"), Png(8, 8));
        File.WriteAllText(Path.Combine(_folder, "fake.jpg"), "not a picture");
        Directory.CreateDirectory(Path.Combine(_folder, "folder.png"));

        Assert.Equal(["b.png", "renamed.txt"], PictureFiles.ListPictures(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AChosenFileIsDecodedAndCancelAnswersCancelled()
    {
        File.WriteAllBytes(Path.Combine(_folder, "a.png"), Png(40, 30));

        // Choosing the only file button must deliver the decoded 40 by 30 picture, not just a
        // path.
        var picked = Pick(PhotoSource.Gallery, () =>
        {
            var chooser = PictureChooserWindow.Current!;
            Assert.Single(chooser.FileButtons);
            chooser.FileButtons[0].OnClick.Invoke();
        });
        var cancelled = Pick(PhotoSource.Gallery, () => PictureChooserWindow.Current!.Cancel!.OnClick.Invoke());

        Assert.Equal(PhotoPickOutcome.Picked, picked!.Outcome);
        Assert.Equal((40, 30), (picked.Image!.Width, picked.Image.Height));
        Assert.Same(PhotoPickResult.Cancelled, cancelled);
        // Both endings, a choice and a cancel, have to close the chooser, or the next pick would
        // meet a stale window.
        Assert.Null(PictureChooserWindow.Current);
    }

    [Fact]
    public void AFileDroppedOnTheWindowIsTheChoiceAndADropWithoutAPickIsIgnored()
    {
        var dropped = Path.Combine(_host.Options.DataDirectory!, "dropped.png");
        File.WriteAllBytes(dropped, Png(12, 10));
        // No pick is open yet, so this drop may only leave a log line. The same file dropped
        // during a pick becomes the result.
        _host.Input.DropFiles(dropped);
        _host.Step(2);
        Assert.Contains(_host.Log.Messages(), m => m.StartsWith("Dropped files ignored", StringComparison.Ordinal));

        var result = Pick(PhotoSource.Gallery, () => _host.Input.DropFiles(dropped));

        Assert.Equal((12, 10), (result!.Image!.Width, result.Image.Height));
    }

    [Fact]
    public void CameraAndUnreadableFilesFailBeforeAnyLargeDecode()
    {
        var huge = Path.Combine(_folder, "huge.png");
        // The header claims 9000 by 9000 while the body holds 4 by 4 pixels. A reason naming 8192
        // shows that the declared size was refused, not the mismatched body.
        File.WriteAllBytes(huge, PngHeader(9000, 9000));
        var damaged = Path.Combine(_folder, "damaged.png");
        // Forty bytes keep the signature and the 33-byte header part whole, so the size reads as 8
        // by 8 and the failure has to come from decoding.
        File.WriteAllBytes(damaged, Png(8, 8)[..40]);

        // Nothing is done while waiting, because a camera request must answer Failed by itself.
        var camera = Pick(PhotoSource.Camera, () => { });
        var refusedHuge = PictureFiles.TryLoad(huge, out var hugeTexture, out var hugeReason);
        var refusedDamaged = PictureFiles.TryLoad(damaged, out _, out var damagedReason);
        var refusedFolder = PictureFiles.TryLoad(_folder, out _, out var folderReason);

        Assert.Same(PhotoPickResult.Failed, camera);
        Assert.False(refusedHuge);
        Assert.Null(hugeTexture);
        Assert.Contains("8192", hugeReason, StringComparison.Ordinal);
        Assert.False(refusedDamaged);
        Assert.Equal("damaged picture", damagedReason);
        Assert.False(refusedFolder);
        Assert.Equal("not a regular file", folderReason);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(72)]
    [InlineData(1)]
    public void JpegOutputDecodesAgainAtItsSize(int quality)
    {
        var pixels = new byte[300 * 300 * 4];
        // A ramp that repeats every 64 pixels and shifts from row to row, so the encoder gets
        // varied data and not one flat colour.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i % 256);
        var jpeg = ImageCodec.EncodeJpeg(new Texture2D(300, 300, pixels), quality);

        Assert.Equal(".jpg", ImageCodec.SniffFileType(jpeg));
        Assert.True(ImageCodec.TryReadSize(jpeg, out int width, out int height));
        Assert.Equal((300, 300), (width, height));
        Assert.True(ImageCodec.TryDecode(jpeg, out var decoded));
        Assert.Equal((300, 300), (decoded!.Width, decoded.Height));
        // Quality 0 is out of range and throws, which makes 1 the lowest value tested that still
        // encodes.
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.EncodeJpeg(new Texture2D(2, 2), 0));
    }

    [Fact]
    public void TheShareSheetPutsTheTextOnTheClipboardAndShowsTheToast()
    {
        var toasts = new List<string>();
        Action<ToastType, string> onToast = (type, text) => toasts.Add(type + " " + text);
        // Signals outlive this test, so the listener is removed in finally; left behind, it would
        // go on collecting toasts from later tests.
        Signals.Get<ShowToastSignal>().AddListener(onToast);
        int done = 0;
        try
        {
            new DesktopShareSheet().Share("Use my code U1", "https://example.test/app", false, default, () => done++);
        }
        finally
        {
            Signals.Get<ShowToastSignal>().RemoveListener(onToast);
        }

        Assert.Equal("Use my code U1\nhttps://example.test/app", Input.ClipboardText);
        Assert.Equal(["Info Copied to clipboard"], toasts);
        Assert.Equal(1, done);
        // The shared text may reach the clipboard but not the log; U1 is the part of it searched
        // for.
        Assert.DoesNotContain(_host.Log.Messages(), m => m.Contains("U1", StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes one request and reports the status, the number of contacts and whether the consent
    /// dialog appeared. The allow argument matters only if it did; otherwise the stored answer
    /// decides.
    /// </summary>
    private (AddressBookStatus Status, int Count, bool Asked) Read(DesktopAddressBook book, bool allow)
    {
        (AddressBookStatus, int)? answer = null;
        bool asked = false;
        book.ReadAll((status, contacts) => answer = (status, contacts.Count));
        _host.Step(2);
        if (ConsentDialogWindow.Current is { } dialog)
        {
            asked = true;
            (allow ? dialog.Allow! : dialog.Deny!).OnClick.Invoke();
        }
        _host.StepUntil(() => answer != null, 30);
        return (answer!.Value.Item1, answer.Value.Item2, asked);
    }

    [Fact]
    public void TheAddressBookAsksOnceAndKeepsTheAnswer()
    {
        var data = _host.Options.DataDirectory!;
        // Sara has no last name and no numbers, yet still counts, so an authorized read gives 2.
        File.WriteAllText(Path.Combine(data, DesktopAddressBook.ContactsFile),
            """[{"firstName":"Ali","lastName":"Khan","phoneNumbers":["03001234567"]},{"firstName":"Sara","phoneNumbers":[]}]""");
        var book = new DesktopAddressBook(data, ConsentDialogWindow.AskContacts);

        var first = Read(book, allow: true);
        // Passing the opposite answer proves that the dialog stays away: the result is still
        // authorized with asked false.
        var second = Read(book, allow: false);
        // Deleting the access file makes the same book object ask again, so the answer is kept in
        // the file and not in memory.
        File.Delete(Path.Combine(data, DesktopAddressBook.AccessFile));
        var denied = Read(book, allow: false);
        var deniedAgain = Read(book, allow: true);

        Assert.Equal((AddressBookStatus.Authorized, 2, true), first);
        Assert.Equal((AddressBookStatus.Authorized, 2, false), second);
        Assert.Equal((AddressBookStatus.Denied, 0, true), denied);
        Assert.Equal((AddressBookStatus.Denied, 0, false), deniedAgain);
        Assert.Equal("denied", File.ReadAllText(Path.Combine(data, DesktopAddressBook.AccessFile)));
    }

    /// <summary>
    /// A null file means that no contacts file is written. The broken cases are an object instead
    /// of an array, a number that is not a string and text cut off midway; each gives an empty
    /// book, not an exception.
    /// </summary>
    [Theory]
    [InlineData(null, "restricted", AddressBookStatus.Restricted, 0)]
    [InlineData(null, "authorized", AddressBookStatus.Authorized, 0)]
    [InlineData("{\"firstName\":\"Ali\"}", "authorized", AddressBookStatus.Authorized, 0)]
    [InlineData("[{\"firstName\":\"Ali\",\"phoneNumbers\":[3001234567]}]", "authorized", AddressBookStatus.Authorized, 0)]
    [InlineData("[{\"firstName\":\"Ali\",\"phoneNumbers\":[\"0300", "authorized", AddressBookStatus.Authorized, 0)]
    public void AMissingOrBrokenBookIsEmptyAndNoNumberIsLogged(string? file, string access, AddressBookStatus status, int count)
    {
        var data = _host.Options.DataDirectory!;
        if (file != null) File.WriteAllText(Path.Combine(data, DesktopAddressBook.ContactsFile), file);
        File.WriteAllText(Path.Combine(data, DesktopAddressBook.AccessFile), access);

        // The ask callback throws, so a stored answer that was ignored would fail the test at
        // once.
        var answer = Read(new DesktopAddressBook(data, _ => throw new InvalidOperationException("not asked")), allow: false);

        Assert.Equal((status, count, false), answer);
        // The broken files contain 300 within their phone numbers, so quoting their content in the
        // log would be caught here.
        Assert.DoesNotContain(_host.Log.Messages(), m => m.Contains("300", StringComparison.Ordinal));
        if (file != null) Assert.Contains(_host.Log.Messages(), m => m.Contains(DesktopAddressBook.ContactsFile + " is not valid", StringComparison.Ordinal));
    }
}
