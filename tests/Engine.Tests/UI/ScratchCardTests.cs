/*
 * Drives a scratch card with touches, frame by frame, and checks the path from a stroke to the
 * finished card. ScratchCard turns finger travel into stamps on a ScratchMask, EraseProgress
 * reports the erased fraction, and ScratchCardManager counts the reports and ends the card once.
 * The nested Card class wires these parts together on an inactive root and activates it last.
 * Other tests skip the touches and feed the mask or the manager directly, so that counting and
 * completion can be checked with exact numbers.
 */
using System.Numerics;
using Velmora.Testing;

namespace Velmora.Engine.Tests.UI;

public sealed class ScratchCardTests
{
    // A card whose surface is 400 x 200 layout units at the centre, its picture 400 x 200 pixels (no atlas sprite).
    private sealed class Card
    {
        public readonly UIScene Scene = new();
        public readonly ScratchCard Surface;
        public readonly ScratchCardManager Manager;
        public readonly EraseProgress Progress;
        public readonly UISprite Widget;
        /// <summary>
        /// Counts the manager's erase events, so a test can tell one completion from two.
        /// </summary>
        public int Erased;

        public Card(ScratchCard.Quality quality = ScratchCard.Quality.Medium, EraseStamp? eraser = null)
        {
            SceneObject root = UIScene.Node("scratch_card", UIScene.Panel("panel", 5).SceneObject);
            // Kept inactive while the parts are added and linked, so they don't start with
            // references missing; activation below starts them together.
            root.SetActive(false);
            Widget = UIScene.Node("mesh_card", root).AddComponent<UISprite>();
            Widget.Width = 400;
            Widget.Height = 200;
            SceneObject progress = UIScene.Node("progress", root);
            Surface = root.AddComponent<ScratchCard>();
            Surface.RenderTextureQuality = quality;
            Surface.Eraser = eraser;
            Progress = progress.AddComponent<EraseProgress>();
            Progress.Card = Surface;
            Manager = root.AddComponent<ScratchCardManager>();
            Manager.Card = Surface;
            Manager.Progress = Progress;
            Manager.MeshCard = Widget.SceneObject;
            Manager.EraserSize = 16;
            Manager.OnEraseEvent = () => Erased++;
            root.SetActive(true);
            // The manager isn't ready at activation but a moment later, so tests begin after two
            // frames.
            Scene.Frames(2);
        }

        public ScratchMask Mask => Surface.Mask!;

        // a point of the surface picture (pixels from its lower-left corner) as a screen position
        public Vector2 ScreenOf(float x, float y) => Scene.Screen(new Vector2(x - 200, y - 100));

        /// <summary>
        /// Adds the event without running a frame, which lets a test put several events into the
        /// same one.
        /// </summary>
        public void Queue(TouchPhase phase, float x, float y, int finger = 1)
        {
            Vector2 p = ScreenOf(x, y);
            Scene.Host.Input.Touch(finger, phase, p.X, p.Y);
        }

        /// <summary>
        /// Gives the event a frame of its own, so successive calls are successive frames.
        /// </summary>
        public void Touch(TouchPhase phase, float x, float y, int finger = 1)
        {
            Queue(phase, x, y, finger);
            Scene.Frames(1);
        }
    }

    /// <summary>
    /// The quality value is the spacing in picture pixels: 1 for High, 2 for Medium, 4 for Low. The
    /// stamps for a stroke are 1 plus the whole spacings in its length: 101.9 / 2 gives 50, and 3.9
    /// / 4 gives 0.
    /// </summary>
    [Theory]
    // point: down, then held still one frame
    [InlineData("point", ScratchCard.Quality.Medium, 0f, 1)]
    // shorter than the quality value: nothing beyond the first stamp
    [InlineData("short", ScratchCard.Quality.Medium, 1.5f, 1)]
    [InlineData("short", ScratchCard.Quality.Low, 3.9f, 1)]
    // one stamp per quality-value pixels of travel, the end point left out
    [InlineData("long", ScratchCard.Quality.High, 100f, 1 + 100)]
    [InlineData("long", ScratchCard.Quality.Medium, 100f, 1 + 50)]
    [InlineData("long", ScratchCard.Quality.Low, 100f, 1 + 25)]
    [InlineData("long", ScratchCard.Quality.Medium, 101.9f, 1 + 50)]
    public void A_stroke_stamps_once_per_quality_pixels_of_travel(string stroke, ScratchCard.Quality quality, float length, int stamps)
    {
        var card = new Card(quality);
        card.Touch(TouchPhase.Began, 100, 100);
        // The press itself stamps nothing; the next frame places the first stamp. Moving to the
        // same point gets that stamp done before the measured travel begins.
        card.Touch(stroke == "point" ? TouchPhase.Stationary : TouchPhase.Moved, 100, 100);
        if (stroke != "point") card.Touch(TouchPhase.Moved, 100 + length, 100);
        Assert.Equal(stamps, card.Surface.StampCount);
    }

    [Fact]
    public void A_line_leaves_its_end_point_to_the_next_segment()
    {
        // a 2 x 2 eraser at full quality: the stamps at x = 10 .. 19 cover pixels 9 .. 19 of the row, not 20
        var card = new Card(ScratchCard.Quality.High, EraseStamp.Solid(2, 2));
        card.Touch(TouchPhase.Began, 10, 50);
        card.Touch(TouchPhase.Moved, 10, 50);
        card.Touch(TouchPhase.Moved, 20, 50);
        // One stamp for the first contact and ten for the segment, whose first lands on x = 10
        // again.
        Assert.Equal(11, card.Surface.StampCount);
        // A stamp at x covers x - 1 and x, so the pixels on either side of 9 to 19 stay untouched
        // and show an offset of even one pixel.
        Assert.Equal(0, card.Mask[8, 50]);
        for (int x = 9; x <= 19; x++) Assert.Equal(255, card.Mask[x, 50]);
        Assert.Equal(0, card.Mask[20, 50]);
    }

    [Fact]
    public void A_touch_held_still_after_it_began_stamps_once_centred_on_it()
    {
        var card = new Card(ScratchCard.Quality.Medium, EraseStamp.Solid(8, 8));
        card.Touch(TouchPhase.Began, 100, 60);
        // Nothing may be stamped on the press, as a touch that ends at once must leave no mark.
        Assert.Equal(0, card.Surface.StampCount);
        card.Touch(TouchPhase.Stationary, 100, 60);
        Assert.Equal(1, card.Surface.StampCount);
        // 8 x 8 picture pixels are 4 x 4 mask pixels around (50, 30)
        Assert.Equal(16 / (200f * 100f), card.Mask.ErasedFraction, 6);
        // Medium quality halves the coordinates: (100, 60) becomes (50, 30), and the 4 by 4 block
        // runs from 48 to 51 and from 28 to 31.
        for (int y = 28; y < 32; y++)
            for (int x = 48; x < 52; x++) Assert.Equal(255, card.Mask[x, y]);
        Assert.True(card.Surface.IsScratching);
        card.Touch(TouchPhase.Ended, 100, 60);
        Assert.False(card.Surface.IsScratching);
    }

    [Theory]
    [InlineData(true)]   // down and up in the same frame
    [InlineData(false)]  // up in the frame after, with no moved or held phase
    public void A_touch_that_ends_before_it_moves_or_holds_stamps_nothing(bool sameFrame)
    {
        var card = new Card();
        card.Queue(TouchPhase.Began, 100, 100);
        if (!sameFrame) card.Scene.Frames(1);
        card.Touch(TouchPhase.Ended, 100, 100);
        // Extra frames would bring out a stamp that was merely delayed.
        card.Scene.Frames(2);
        Assert.Equal(0, card.Surface.StampCount);
        Assert.Equal(0f, card.Mask.ErasedFraction);
        // the finger is forgotten: the next one scratches
        card.Touch(TouchPhase.Began, 50, 50, finger: 2);
        // Using another finger proves that the first no longer holds the card; if it were still
        // tracked, this one would be ignored.
        card.Touch(TouchPhase.Stationary, 50, 50, finger: 2);
        Assert.Equal(1, card.Surface.StampCount);
    }

    [Fact]
    public void A_second_finger_does_not_scratch_while_the_first_is_tracked()
    {
        // The first finger is tracked from its press, before it has stamped anything, so the
        // second finger's moves leave the count at 0.
        var card = new Card();
        card.Touch(TouchPhase.Began, 100, 100, finger: 1);
        card.Touch(TouchPhase.Began, 300, 100, finger: 2);
        card.Touch(TouchPhase.Moved, 320, 120, finger: 2);
        card.Touch(TouchPhase.Moved, 380, 150, finger: 2);
        Assert.Equal(0, card.Surface.StampCount);
        // The second finger is queued ahead of the first in the same frame, so the card must
        // choose by the finger it tracks and not by order of arrival.
        card.Queue(TouchPhase.Stationary, 380, 150, finger: 2);
        card.Touch(TouchPhase.Stationary, 100, 100, finger: 1);
        Assert.Equal(1, card.Surface.StampCount);
        // At Medium the second finger's (380, 150) is mask pixel (190, 75), and the first one's
        // (100, 100) is (50, 50).
        Assert.Equal(0, card.Mask[190, 75]);
        Assert.Equal(255, card.Mask[50, 50]);
    }

    /// <summary>
    /// Unlike a queued touch, the state set here holds from frame to frame until the test changes
    /// it, since each poll hands it over again.
    /// </summary>
    private sealed class Mouse : IInputSource
    {
        public Vector2 Position;
        public bool Down;

        public void Poll(InputFrame frame) => frame.SetMouse(Position, Down);
    }

    [Fact]
    public void The_mouse_scratches_like_a_finger()
    {
        var card = new Card();
        var mouse = new Mouse { Position = card.ScreenOf(20, 100) };
        card.Scene.Runtime.Input.Source = mouse;
        // A frame with the button up comes first, so pressing it is seen as a change.
        card.Scene.Frames(1);
        mouse.Down = true;
        card.Scene.Frames(1);
        // The first step stays at the pressed point and places the first stamp; the nine after it
        // travel 40 pixels each.
        for (int x = 20; x <= 380; x += 40)
        {
            mouse.Position = card.ScreenOf(x, 100);
            card.Scene.Frames(1);
        }
        mouse.Down = false;
        card.Scene.Frames(2);
        // 360 pixels at one stamp per 2 make about 180, so 100 leaves a margin.
        Assert.True(card.Surface.StampCount > 100);
        // Picture pixels 20 to 380 are mask columns 10 to 190 on row 50; a gap between two frames'
        // segments would leave a column short of 255.
        for (int x = 10; x < 190; x++) Assert.Equal(255, card.Mask[x, 50]);
        Assert.False(card.Surface.IsScratching);
    }

    [Fact]
    public void A_touch_outside_the_surface_erases_nothing_of_the_mask()
    {
        var card = new Card();
        card.Touch(TouchPhase.Began, -200, 500);
        card.Touch(TouchPhase.Moved, -200, 500);
        card.Touch(TouchPhase.Moved, -100, 520);
        // StampCount counts stamps placed, including those that miss the mask, so it rises while
        // the erased fraction stays 0.
        Assert.True(card.Surface.StampCount > 0);
        Assert.Equal(0f, card.Mask.ErasedFraction);
    }

    [Fact]
    public void The_mask_is_the_surface_picture_divided_by_the_quality_and_masks_the_surface_as_drawn()
    {
        foreach ((ScratchCard.Quality q, int w, int h) in new[] { (ScratchCard.Quality.High, 400, 200), (ScratchCard.Quality.Medium, 200, 100), (ScratchCard.Quality.Low, 100, 50) })
        {
            var card = new Card(q);
            Assert.Equal((w, h), (card.Mask.Width, card.Mask.Height));
            // It has to be the same object and not an equal one, so that later stamps show on the
            // widget.
            Assert.Same(card.Mask, card.Widget.Mask);
        }
        // a sprite surface measures strokes in its picture's pixels, whatever size it is drawn at
        var s = new UIScene();
        SceneObject root = UIScene.Node("card", UIScene.Panel("panel", 1).SceneObject);
        root.SetActive(false);
        UISprite sprite = UIScene.Sprite("mesh_card", root, w: 400, h: 400, sprite: "bar");
        ScratchCard c = root.AddComponent<ScratchCard>();
        c.Surface = sprite.Transform;
        root.SetActive(true);
        s.Frames(1);
        // The picture "bar" is 200 by 20 although the widget is drawn at 400 by 400. The mask
        // follows the picture, halved by the quality the card has when none is set.
        Assert.Equal(new Vector2(200, 20), c.ImageSize);
        Assert.Equal((100, 10), (c.Mask!.Width, c.Mask.Height));
        var masked = s.UISystem.DrawList.Commands.ToArray().Where(d => d.Widget == sprite).ToArray();
        // The surface must be drawn by a single command, and that one carries the mask.
        Assert.Single(masked);
        Assert.Same(c.Mask, masked[0].Mask);
    }

    /// <summary>
    /// Stamps are placed in fractions of a 40 by 20 mask, 800 pixels. A 102 brush is 0.4 strong;
    /// laid twice it leaves 0.6 * 0.6 = 0.36, so 0.64 * 255 is 163 in whole steps. In the last case
    /// one stamp skips column 0 and the other row 0, so just their shared corner pixel stays and
    /// 799 of 800 are erased.
    /// </summary>
    public static TheoryData<string, Action<ScratchMask>, float> KnownMasks => new()
    {
        { "untouched", _ => { }, 0f },
        { "one stamp over everything", m => m.Stamp(EraseStamp.Solid(1, 1), 0, 0, 1, 1), 1f },
        { "the left half", m => m.Stamp(EraseStamp.Solid(4, 4), 0, 0, 0.5f, 1), 0.5f },
        { "a quarter, twice over", m => { m.Stamp(EraseStamp.Solid(4, 4), 0, 0, 0.5f, 0.5f); m.Stamp(EraseStamp.Solid(4, 4), 0, 0, 0.5f, 0.5f); }, 0.25f },
        { "a stamp half off the edge", m => m.Stamp(EraseStamp.Solid(4, 4), -0.25f, 0, 0.5f, 1), 0.25f },
        { "a stamp wholly off the mask", m => m.Stamp(EraseStamp.Solid(4, 4), 1.2f, 1.2f, 0.5f, 0.5f), 0f },
        { "a half-strength brush over everything", m => m.Stamp(EraseStamp.Solid(2, 2, 102), 0, 0, 1, 1), 102 / 255f },
        { "the half-strength brush twice: laid over", m => { m.Stamp(EraseStamp.Solid(2, 2, 102), 0, 0, 1, 1); m.Stamp(EraseStamp.Solid(2, 2, 102), 0, 0, 1, 1); }, 163 / 255f },
        { "a disc filling a 20-pixel square", m => m.Stamp(EraseStamp.Disc(20), 0, 0, 20 / 40f, 20 / 20f), 316 / 800f },
        { "one pixel short of whole", m => { m.Stamp(EraseStamp.Solid(1, 1), 1 / 40f, 0, 1, 1); m.Stamp(EraseStamp.Solid(1, 1), 0, 1 / 20f, 1, 1); }, 799 / 800f },
    };

    [Theory]
    [MemberData(nameof(KnownMasks))]
    public void The_erased_fraction_is_counted_exactly_from_the_mask(string mask, Action<ScratchMask> draw, float fraction)
    {
        var m = new ScratchMask(40, 20);
        draw(m);
        // The tolerance lies below one step of one pixel, 1 / (255 * 800) or about 0.000005, so a
        // single wrong level fails.
        Assert.True(Math.Abs(fraction - m.ErasedFraction) < 1e-6f, $"{mask}: {m.ErasedFraction}, expected {fraction}");
        // Adds up the pixels afresh, to catch a fraction that has drifted from what the mask
        // holds.
        int sum = 0;
        foreach (byte b in m.Pixels) sum += b;
        Assert.Equal(sum / (255.0 * 800), m.ErasedFraction, 5);
        // Exactly 1 is reserved for a mask with nothing left; 799 of 800 must not round up to it.
        Assert.Equal(fraction == 1f, m.ErasedFraction == 1f);
    }

    [Fact]
    public void A_disc_eraser_is_round()
    {
        var d = EraseStamp.Disc(20);
        int count = 0;
        foreach (byte b in d.Values) if (b == 255) count++;
        // A circle of radius 10 has an area of about 314, so 316 whole pixels is as near as the
        // grid comes; a filled square would give 400.
        Assert.Equal(316, count);
        Assert.Equal(0, d.Values[0]);
        // Values run row by row, 20 to a row, so this is row 10, column 10, at the centre.
        Assert.Equal(255, d.Values[10 * 20 + 10]);
    }

    /// <summary>
    /// The limit of 0.9 is inclusive: 0.89 leaves the card open and 0.9 ends it. Later readings
    /// above it must not raise the event again.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 0.89f }, 0)]
    [InlineData(new[] { 0.89f, 0.9f }, 1)]
    [InlineData(new[] { 0.9f, 0.95f, 1f }, 1)]
    [InlineData(new[] { 0.2f, 1f }, 1)]
    public void Readings_complete_the_card_at_nine_tenths_once(float[] readings, int events)
    {
        var card = new Card();
        foreach (float r in readings) card.Manager.OnEraseProgress(r);
        Assert.Equal(events, card.Erased);
        Assert.Equal(events == 1, card.Manager.IsComplete);
        // Completion switches off both the scratched widget and the progress object.
        Assert.Equal(events == 0, card.Widget.SceneObject.ActiveSelf);
        Assert.Equal(events == 0, card.Progress.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The number of reports is a second way to finish, beside the fraction: 150 reports at 0.01
    /// leave the card open and the next one ends it.
    /// </summary>
    [Fact]
    public void The_151st_report_completes_the_card_whatever_its_fraction()
    {
        var card = new Card();
        for (int i = 0; i < 150; i++) card.Manager.OnEraseProgress(0.01f);
        Assert.Equal(0, card.Erased);
        card.Manager.OnEraseProgress(0.01f);
        Assert.Equal(1, card.Erased);
        // Both report methods are called after completion, and neither may raise the event a
        // second time.
        card.Manager.OnEraseProgress(0.95f);
        card.Manager.OnEraseComplete(1f);
        Assert.Equal(1, card.Erased);
    }

    [Fact]
    public void A_wholly_erased_mask_completes_the_card_once_though_it_reads_both_reports()
    {
        // The eraser is larger than the 400 by 200 picture, so one stamp from the centre clears
        // the whole mask.
        var card = new Card(ScratchCard.Quality.Low, EraseStamp.Solid(1000, 1000));
        var readings = new List<float>();
        bool completedReport = false;
        card.Progress.OnProgress += readings.Add;
        card.Progress.OnCompleted += _ => completedReport = true;
        card.Touch(TouchPhase.Began, 200, 100);
        card.Touch(TouchPhase.Stationary, 200, 100);
        // There is one reading after two frames, so the press alone reported nothing.
        Assert.Equal([1f], readings);
        Assert.True(completedReport);
        Assert.Equal(1, card.Erased);
        card.Touch(TouchPhase.Stationary, 200, 100);
        // Holding the finger on after completion brings no further reading.
        Assert.Equal([1f], readings);
        Assert.Equal(1, card.Erased);
    }

    [Fact]
    public void A_held_finger_reports_every_frame_and_the_151st_frame_completes()
    {
        // a tiny eraser: the fraction stays far below nine tenths
        var card = new Card(ScratchCard.Quality.Medium, EraseStamp.Solid(2, 2));
        card.Touch(TouchPhase.Began, 200, 100);
        // The press brings no report, so 150 held frames make exactly 150 reports and the one
        // after the loop is the 151st.
        for (int i = 0; i < 150; i++) card.Touch(TouchPhase.Stationary, 200, 100);
        Assert.Equal(150, card.Manager.touch_count);
        Assert.Equal(0, card.Erased);
        card.Touch(TouchPhase.Stationary, 200, 100);
        Assert.Equal(1, card.Erased);
        // Shows that the count ended the card and not the fraction: the held eraser has cleared a
        // tiny spot of the 200 by 100 mask.
        Assert.True(card.Progress.GetProgress() < 0.01f);
    }

    [Fact]
    public void The_card_is_ready_a_moment_after_it_is_made_and_only_then_counts_reports()
    {
        var s = new UIScene();
        SceneObject root = UIScene.Node("card");
        root.SetActive(false);
        UISprite widget = UIScene.Node("mesh", root).AddComponent<UISprite>();
        EraseProgress progress = UIScene.Node("progress", root).AddComponent<EraseProgress>();
        ScratchCard card = root.AddComponent<ScratchCard>();
        progress.Card = card;
        ScratchCardManager manager = root.AddComponent<ScratchCardManager>();
        (manager.Card, manager.Progress, manager.MeshCard) = (card, progress, widget.SceneObject);
        root.SetActive(true);
        Assert.False(manager.RenderQueue);
        // The test never sets the card's Surface or Eraser; on activation the surface comes from
        // the manager's MeshCard, and an eraser is supplied.
        Assert.Same(widget.Transform, card.Surface);
        Assert.NotNull(card.Eraser);
        // Brackets the delay: 0.005 seconds is too short, and 0.015 in total is enough.
        s.Frame(0.005);
        Assert.False(manager.RenderQueue);
        s.Frame(0.01);
        Assert.True(manager.RenderQueue);
        Assert.Equal(0, manager.touch_count);
        // Asks for a report directly, without a touch, and the manager counts it as one.
        progress.CalcProgress();
        Assert.Equal(1, manager.touch_count);
    }
}
