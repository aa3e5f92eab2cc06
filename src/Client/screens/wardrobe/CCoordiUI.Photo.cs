using System.Collections;
using Velmora.Engine;

namespace Velmora.Client;

public sealed partial class CCoordiUI
{
    public const int FullWidth = 430;
    public const int FullHeight = 700;
    public const int PortraitSide = 340;

    /// <summary>Frames a capture may take to come back before it counts as failed.</summary>
    public const int CaptureFrameLimit = 120;

    /// <summary>The captures that have been asked for and not yet written (tests wait on it).</summary>
    public int PhotosPending { get; private set; }

    /// <summary>What the last capture came to.</summary>
    public PhotoOutcome? LastPhoto { get; private set; }

    public void fn_photo_popup() => AddChildUI(CChildUI.EChildID.screenshot);

    /// <summary>The capture size of a framing: 340 x 340 for the portrait (mode 1), else 430 x 700.</summary>
    public static (int Width, int Height) CaptureSize(byte mode) =>
        mode == (byte)CChildScreenshotUI.sc_mode.portrait ? (PortraitSide, PortraitSide) : (FullWidth, FullHeight);

    public void fn_photo_share(byte mode)
    {
        (sc_x, sc_y) = CaptureSize(mode);
        StartRoutine(PhotoTakeAndShare());
    }

    public void fn_photo_save(byte mode)
    {
        (sc_x, sc_y) = CaptureSize(mode);
        StartRoutine(PhotoTakeAndSave());
    }

    /// <summary>
    /// The rectangle of a capture of <paramref name="width"/> x <paramref name="height"/> centred on a frame of that
    /// size (the halved differences cut to whole pixels), cut to the frame where it would reach beyond it.
    /// </summary>
    public static (int X, int Y, int Width, int Height) CaptureRect(int frameWidth, int frameHeight, int width, int height)
    {
        int x = (int)((frameWidth - width) * 0.5f);
        int y = (int)((frameHeight - height) * 0.5f);
        return CaptureArea.Clamp(x, y, width, height, frameWidth, frameHeight);
    }

    public IEnumerator PhotoTakeAndSave() => TakePhoto(share: false);

    public IEnumerator PhotoTakeAndShare() => TakePhoto(share: true);

    // The picture is read once the frame is drawn (the closed save popup is no longer in it); the encoding and the
    // file run on a worker while the frames go on, and the player is told where it went or that it failed.
    private IEnumerator TakePhoto(bool share)
    {
        PhotosPending++;
        try
        {
            yield return WaitEndOfFrame.Instance;
            int width = sc_x, height = sc_y;
            IFrameCapture? capture = EngineRuntime.Current.FrameCapture;
            FramePicture? picture = null;
            if (capture is not null)
            {
                var (x, y, w, h) = CaptureRect(capture.FrameWidth, capture.FrameHeight, width, height);
                FrameCaptureJob job = capture.Capture(x, y, w, h);
                // the picture comes once the frame has been shown; a host that never shows one gives none
                for (int frames = 0; !job.IsDone && frames < CaptureFrameLimit; frames++) yield return null;
                picture = job.Picture;
            }
            if (picture is null)
            {
                Finish(new PhotoOutcome(null, "the frame could not be read"), share);
                yield break;
            }
            DateTime now = DateTime.Now;
            Task<PhotoOutcome> write = share ? DevicePhotos.Share(picture, now) : DevicePhotos.SaveToGallery(picture, now);
            while (!write.IsCompleted) yield return null;
            Finish(write.IsCompletedSuccessfully ? write.Result : new PhotoOutcome(null, write.Exception?.GetBaseException().Message), share);
        }
        finally
        {
            PhotosPending--;
        }
    }

    private void Finish(PhotoOutcome outcome, bool share)
    {
        LastPhoto = outcome;
        if (!outcome.Saved)
        {
            UIEngine.Warn("picture not saved: " + outcome.Problem);
            Toast(Text(27013));
            return;
        }
        string file = Path.GetFileName(outcome.File!);
        if (!share)
        {
            Toast(Text(27011).Replace("#[file]", file, StringComparison.Ordinal));
            return;
        }
        bool opened = DeviceLinks.OpenFolder(Path.GetDirectoryName(outcome.File));
        Toast(Text(opened ? 27012 : 27014).Replace("#[file]", file, StringComparison.Ordinal));
    }

    private void Toast(string text)
    {
        if (GetChildUI(CChildUI.EChildID.toast) is CChildToastUI toast) StartRoutine(toast.Toast(0f, text));
    }
}
