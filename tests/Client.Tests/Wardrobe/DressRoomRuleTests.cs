/*
 * Checks the dress room's page swipe, music stepping, capture rectangle, picture files and folder
 * opening, mostly through static functions. The file tests write real files: the constructor makes
 * a temporary folder for each test case, points the static paths of DevicePhotos into it, and
 * Dispose deletes it again. Those paths are shared by the whole process, so a test elsewhere that
 * sets them must not run at the same time. The capture test is the one that starts a headless
 * host, because it needs the frame size the engine reports.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Imaging;

namespace Client.Tests.Wardrobe;

/// <summary>The dress room's rules that need no scene: the swipe, the music steps, the capture's rectangle, the files.</summary>
public class DressRoomRuleTests : IDisposable
{
    /// <summary>
    /// The system adds a unique ending to the prefix, so runs side by side or left over from before
    /// do not meet in one folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-photos-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each case, so this runs before every one. Neither subfolder
    /// is created here; saving a picture has to create what it needs.
    /// </summary>
    public DressRoomRuleTests()
    {
        Singletons.Reset();
        DevicePhotos.PicturesFolder = Path.Combine(folder, "Pictures");
        DevicePhotos.CacheFolder = Path.Combine(folder, "cache");
    }

    /// <summary>
    /// The delete is recursive because a folder that still holds saved pictures could not be
    /// removed otherwise.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Both limits are strict. From 100,100 to 300,299 the finger runs 200 across and 199 down,
    /// which turns the page; to 200,200 both are 100, which does not. Moving right goes to the
    /// previous page, moving left to the next.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 151, 100, e_swipe_page.previous)] // 51 to the right
    [InlineData(100, 100, 150, 100, e_swipe_page.none)] // exactly 50 does not turn
    [InlineData(200, 100, 149, 100, e_swipe_page.next)] // 51 to the left
    [InlineData(200, 100, 150, 100, e_swipe_page.none)]
    [InlineData(100, 100, 200, 200, e_swipe_page.none)] // as far up as across
    [InlineData(100, 100, 0, 0, e_swipe_page.none)]
    [InlineData(100, 100, 300, 299, e_swipe_page.previous)] // a little more across than up
    [InlineData(100, 100, 120, 400, e_swipe_page.none)] // a scroll down the clothes list
    [InlineData(100, 100, 100, 100, e_swipe_page.none)]
    public void A_swipe_turns_a_page_only_when_it_runs_more_than_50_pixels_and_more_across_than_up(float x0, float y0, float x1, float y1, e_swipe_page page) =>
        Assert.Equal(page, CoordiSwipe.Page(new Vector2(x0, y0), new Vector2(x1, y1)));

    /// <summary>
    /// Comparisons such as greater or less are false for NaN. The rule therefore has to ask whether
    /// the swipe is long enough; asking whether it is too short and leaving early would let NaN
    /// through to a page turn.
    /// </summary>
    [Fact]
    public void A_swipe_with_no_real_position_turns_nothing() =>
        Assert.Equal(e_swipe_page.none, CoordiSwipe.Page(new Vector2(float.NaN, 0), new Vector2(400, 0)));

    /// <summary>
    /// In C# the remainder of -1 by 3 is -1, not 2, so stepping back from the first track needs the
    /// count added before the remainder is taken. A count of 0 must be handled before any
    /// remainder, which would throw.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 3, 2)] // back from the first is the last
    [InlineData(2, 1, 3, 0)] // on from the last is the first
    [InlineData(0, 1, 3, 1)]
    [InlineData(2, -1, 3, 1)]
    [InlineData(0, 1, 1, 0)]
    [InlineData(0, -1, 1, 0)]
    [InlineData(0, 1, 0, 0)] // no tracks: stays at 0
    public void The_music_steps_wrap_both_ways(int index, int step, int count, int next) =>
        Assert.Equal(next, CCoordiUI.StepTrack(index, step, count));

    [Theory]
    [InlineData((byte)1, 340, 340)]
    [InlineData((byte)0, 430, 700)]
    [InlineData((byte)7, 430, 700)] // any other value is the full framing
    public void The_framing_gives_the_capture_size(byte mode, int width, int height) =>
        Assert.Equal((width, height), CCoordiUI.CaptureSize(mode));

    // The picture is cut from the frame drawn at the layout's own size, whatever size the window has.
    [Theory]
    [InlineData(300, 650, 0, 85, 299, 430, 700)]
    [InlineData(600, 1298, 0, 85, 299, 430, 700)]
    [InlineData(1200, 2596, 0, 85, 299, 430, 700)]
    [InlineData(300, 650, 1, 130, 479, 340, 340)]
    [InlineData(1200, 2596, 1, 130, 479, 340, 340)]
    public void The_capture_rectangle_is_centred_on_the_layout_for_any_window(int windowWidth, int windowHeight, byte mode, int x, int y, int w, int h)
    {
        var host = new HeadlessHost(screenWidth: windowWidth, screenHeight: windowHeight);
        IFrameCapture capture = host.Runtime.FrameCapture!;
        (int width, int height) = CCoordiUI.CaptureSize(mode);
        // The rectangle comes from the frame size the capture reports, not from the window. A
        // frame of 600 by 1298 gives (600 - 430) / 2 = 85 and (1298 - 700) / 2 = 299, and the
        // square gives 130 and 479, the same for each window size above.
        Assert.Equal((x, y, w, h), CCoordiUI.CaptureRect(capture.FrameWidth, capture.FrameHeight, width, height));
        host.RunFrame();
        FrameCaptureJob job = capture.Capture(x, y, w, h);
        // No frame runs between the request and this check, so on the headless host the job must
        // finish within the call. Picture is read only after that.
        Assert.True(job.IsDone);
        Assert.Equal((w, h), (job.Picture!.Width, job.Picture.Height));
    }

    /// <summary>
    /// Each axis is cut on its own and then centred. For 430 by 700 in a 600 by 500 frame, the
    /// width fits and starts at 85, while the height is cut to 500 and starts at 0.
    /// </summary>
    [Theory]
    [InlineData(300, 650, 430, 700, 0, 0, 300, 650)] // a frame smaller than the picture: the whole frame
    [InlineData(400, 1298, 430, 700, 0, 299, 400, 700)]
    [InlineData(600, 600, 340, 340, 130, 130, 340, 340)]
    [InlineData(600, 500, 430, 700, 85, 0, 430, 500)]
    public void A_rectangle_larger_than_the_frame_is_cut_to_it(int frameWidth, int frameHeight, int width, int height, int x, int y, int w, int h) =>
        Assert.Equal((x, y, w, h), CCoordiUI.CaptureRect(frameWidth, frameHeight, width, height));

    /// <summary>
    /// Clamping cuts the edges and does not move the rectangle: from -10 with width 50 it ends at
    /// 40, so 40 remain from 0. A start beyond the frame becomes the frame's edge with width 0,
    /// never a negative size.
    /// </summary>
    [Theory]
    [InlineData(-10, -10, 50, 50, 100, 100, 0, 0, 40, 40)]
    [InlineData(90, 90, 50, 50, 100, 100, 90, 90, 10, 10)]
    [InlineData(200, 0, 50, 50, 100, 100, 100, 0, 0, 50)] // right of the frame: nothing
    [InlineData(0, 0, int.MaxValue, 10, 100, 100, 0, 0, 100, 10)]
    public void The_engine_never_reads_outside_its_frame(int x, int y, int w, int h, int fw, int fh, int cx, int cy, int cw, int ch) =>
        Assert.Equal((cx, cy, cw, ch), CaptureArea.Clamp(x, y, w, h, fw, fh));

    /// <summary>
    /// The bytes rise by 7 and wrap at 256, so the 45 bytes of a 5 by 3 picture all differ and a
    /// swapped channel or shifted row shows up.
    /// </summary>
    private static FramePicture Picture(int w, int h)
    {
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 7);
        return new FramePicture(w, h, rgb);
    }

    [Fact]
    public void A_picture_is_a_png_of_its_pixels()
    {
        FramePicture picture = Picture(5, 3);
        var read = PngReader.Read(picture.ToPng());
        Assert.NotNull(read);
        Assert.Equal((5, 3), (read!.Value.Width, read.Value.Height));
        // The 15 pixels take three bytes each in the source and four in the decoded picture, hence
        // the two strides; the added alpha must be 255.
        for (int p = 0; p < 15; p++)
            Assert.Equal((picture.Rgb[p * 3], picture.Rgb[p * 3 + 1], picture.Rgb[p * 3 + 2], (byte)255),
                (read.Value.Rgba[p * 4], read.Value.Rgba[p * 4 + 1], read.Value.Rgba[p * 4 + 2], read.Value.Rgba[p * 4 + 3]));
    }

    [Fact]
    public async Task Two_pictures_of_the_same_second_both_survive()
    {
        // One fixed time forces both saves to want the same name. The widths 4 and 6 then show
        // which picture each file holds, so an overwritten first file would be noticed.
        var at = new DateTime(2026, 12, 28, 4, 5, 6);
        PhotoOutcome first = await DevicePhotos.SaveToGallery(Picture(4, 4), at);
        PhotoOutcome second = await DevicePhotos.SaveToGallery(Picture(6, 6), at);
        string album = Path.Combine(folder, "Pictures", DevicePhotos.Album);
        Assert.Equal(Path.Combine(album, "Screenshot_28-12-2026-04-05-06.png"), first.File);
        Assert.Equal(Path.Combine(album, "Screenshot_28-12-2026-04-05-06_2.png"), second.File);
        Assert.Equal(4, PngReader.Read(File.ReadAllBytes(first.File!))!.Value.Width);
        Assert.Equal(6, PngReader.Read(File.ReadAllBytes(second.File!))!.Value.Width);
        Assert.Equal(2, Directory.GetFiles(album).Length);
    }

    [Fact]
    public async Task Sharing_twice_replaces_the_shared_picture_and_keeps_both_in_the_album()
    {
        var at = new DateTime(2026, 12, 28, 4, 5, 6);
        await DevicePhotos.Share(Picture(4, 4), at);
        PhotoOutcome second = await DevicePhotos.Share(Picture(8, 8), at);
        Assert.True(second.Saved);
        // Sharing writes twice: to the album under a free name, and to the cache under one fixed
        // name. The cache thus holds just the latest picture, width 8, while the album keeps both.
        Assert.Equal(8, PngReader.Read(File.ReadAllBytes(Path.Combine(folder, "cache", DevicePhotos.SharedName)))!.Value.Width);
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "cache")));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(folder, "Pictures", DevicePhotos.Album)).Length);
    }

    [Fact]
    public async Task A_gallery_that_cannot_be_written_is_reported_and_leaves_no_half_file()
    {
        // the album's place is taken by a file, so no folder can be made there
        Directory.CreateDirectory(Path.Combine(folder, "Pictures"));
        File.WriteAllText(Path.Combine(folder, "Pictures", DevicePhotos.Album), "not a folder");
        PhotoOutcome outcome = await DevicePhotos.SaveToGallery(Picture(4, 4), DateTime.Now);
        // The failure comes back as an outcome with a Problem; an exception would escape the await
        // and fail the test.
        Assert.False(outcome.Saved);
        Assert.NotNull(outcome.Problem);
        // Folders are counted as well as files, so the one entry is the blocking file itself and
        // any leftover would make two.
        Assert.Single(Directory.GetFileSystemEntries(Path.Combine(folder, "Pictures")));
    }

    [Fact]
    public void A_folder_is_opened_as_one_file_address_and_a_missing_one_not_at_all()
    {
        var opened = new List<string>();
        // Addresses go into a list instead of to the system, so nothing opens and a refused folder
        // can be seen to have added nothing.
        DeviceLinks.Opener = opened.Add;
        // The space in the name has to be escaped in the address; otherwise a program taking
        // arguments could read it as several.
        string spaced = Directory.CreateDirectory(Path.Combine(folder, "my pictures; rm -rf")).FullName;
        Assert.True(DeviceLinks.OpenFolder(spaced));
        Assert.False(DeviceLinks.OpenFolder(Path.Combine(folder, "missing")));
        Assert.False(DeviceLinks.OpenFolder("relative/folder"));
        Assert.Equal([new Uri(spaced).AbsoluteUri], opened);
        Assert.StartsWith("file:///", opened[0]);
    }
}
