using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using static Velmora.Client.CChildUI;

namespace EndToEnd;

/// <summary>The toast, error and marquee panels with the patched content's templates, over a plain screen.</summary>
public sealed class PanelTests : IDisposable
{
    private const string Plain = "Backstage";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the toasts,
    /// errors or scenes of another.
    /// </summary>
    private readonly GameRig rig = new();

    public PanelTests() => rig.AddStandInScene(Plain);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Boots, patches and then switches, in that order, so the panels opened later find their
    /// templates in the patched content. The cast makes a failed switch show up here and not in a
    /// later step.
    /// </summary>
    private StandInScreen Ready()
    {
        rig.Step("patched, on a plain screen", () =>
        {
            rig.BootToTitle();
            rig.PatchContent();
            rig.SwitchTo(Plain);
        });
        return (StandInScreen)rig.Screen!;
    }

    /// <summary>
    /// Gives the new panel one frame before its singleton instance is read. The lookup by popup
    /// name then confirms that it hangs on this screen.
    /// </summary>
    private CChildToastUI OpenToasts(CUI ui)
    {
        ui.AddChildUI(EChildID.toast);
        rig.Host.RunFrame();
        CChildToastUI toast = CSingletonMono<CChildToastUI>.Instance!;
        Assert.NotNull(ui.GetUI(CChildToastUI.PopupName));
        return toast;
    }

    /// <summary>
    /// The number picks a widget set, not a row: the set's local position tells which row it was
    /// given.
    /// </summary>
    private static Vector3 Place(CUI ui, int set) => ui.GetUI("toast_item" + set)!.Transform.LocalPosition;

    [Fact]
    public void Toasts_take_rows_and_sets_in_turn_and_a_fifth_is_dropped()
    {
        StandInScreen ui = Ready();
        CChildToastUI toast = OpenToasts(ui);
        rig.Step("three at once land on the first three rows", () =>
        {
            // The toasts are routines on the screen, and their starting order decides who gets
            // which row and set: Ann 0, Bea 1, Cy 2.
            foreach (string text in new[] { "Ann", "Bea", "Cy" }) ui.StartRoutine(toast.Toast(0f, text));
            rig.Wait(0.6);
            Assert.Equal(3, toast.PosIndex);
            Assert.Equal(3, toast.ObjIndex);
            // Rows lie 36 units apart going down, so row 2 is at -72. On a fresh panel row and set
            // numbers agree; they part once toasts have expired, because PosIndex falls again
            // while ObjIndex moves on.
            Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, -36, 0), new Vector3(0, -72, 0)], [Place(ui, 0), Place(ui, 1), Place(ui, 2)]);
            Assert.Equal("Bea", ui.GetUILabelText("txt_toast1"));
            Assert.Contains("Cy", rig.DrawnTexts());
            rig.KeepScreen("toasts");
        });
        rig.Step("a fourth shows, a fifth is dropped", () =>
        {
            ui.StartRoutine(toast.Toast(0f, "Dee"));
            // Eve starts while four rows are taken. Both counters stay at 4, so a dropped toast
            // uses up neither a row nor a set.
            ui.StartRoutine(toast.Toast(0f, "Eve"));
            rig.Wait(0.1);
            Assert.Equal(4, toast.PosIndex);
            Assert.Equal(4, toast.ObjIndex);
            Assert.DoesNotContain("Eve", rig.DrawnTexts());
        });
        rig.Step("4 s after each, the count drops by one", () =>
        {
            rig.Wait(3.5);   // the first three have run their 4 s, the fourth (0.6 s later) not yet
            Assert.Equal(1, toast.PosIndex);
            // Counted from the first three, the clock read 0.6 + 0.1 + 3.5 = 4.2 s above and is
            // now at 4.7 s. The fourth started at 0.6 s and ran out at 4.6 s.
            rig.Wait(0.5);
            Assert.Equal(0, toast.PosIndex);
            Assert.DoesNotContain("Ann", rig.DrawnTexts());
        });
    }

    [Fact]
    public void The_sixth_toast_over_time_reuses_set_0_and_a_delay_of_1_s_waits_a_second()
    {
        StandInScreen ui = Ready();
        CChildToastUI toast = OpenToasts(ui);
        rig.Step("five toasts a second and a half apart", () =>
        {
            // At this spacing no toast is dropped: they start at 0, 1.5, 3, 4.5 and 6 s and last 4
            // s, so at most three are up at once and the limit of four rows is not reached.
            for (int i = 0; i < 5; i++)
            {
                ui.StartRoutine(toast.Toast(0f, "t" + i));
                rig.Wait(1.5);
            }
            // Sets are numbered 0 to 4, so the fifth toast wraps the index from 4 back to 0.
            Assert.Equal(0, toast.ObjIndex);
        });
        rig.Step("the sixth after a one-second delay", () =>
        {
            ui.StartRoutine(toast.Toast(1f, "sixth"));
            rig.Wait(0.9);
            // Read at 0.9 s and again at 1.1 s, on either side of the one-second delay. Set 0 must
            // not take the new text before the delay is over.
            Assert.NotEqual("sixth", ui.GetUILabelText("txt_toast0"));
            rig.Wait(0.2);
            Assert.Equal("sixth", ui.GetUILabelText("txt_toast0"));
        });
    }

    [Fact]
    public void A_toast_whose_caller_or_screen_ends_during_its_delay_is_not_shown()
    {
        StandInScreen ui = Ready();
        CChildToastUI toast = OpenToasts(ui);
        rig.Step("the caller ends", () =>
        {
            var caller = new SceneObject("caller").AddComponent<Keeper>();
            caller.StartRoutine(toast.Toast(1f, "gone"));
            // Destroying the object ends the routine in the middle of its delay. PosIndex must
            // still be 0 afterwards: a row taken before the delay would have no routine left to
            // give it back.
            Component.Destroy(caller.SceneObject);
            rig.Wait(1.5);
            Assert.Equal(0, toast.PosIndex);
        });
        rig.Step("the screen ends while a surviving caller waits", () =>
        {
            // This caller lives through the scene load, so its routine does wake up after the
            // delay, when the toast panel is already gone. Here the toast itself has to cope with
            // the missing panel.
            var survivor = new SceneObject("survivor") { SurviveSceneLoad = true }.AddComponent<Keeper>();
            survivor.StartRoutine(toast.Toast(1f, "late"));
            rig.AddStandInScene("Wings");
            rig.SwitchTo("Wings");
            rig.Wait(2);
            Assert.DoesNotContain("late", rig.DrawnTexts());
            Assert.Null(rig.Screen!.FindUI(CChildToastUI.PopupName));
        });
    }

    [Theory]
    [InlineData(EChildID.option, "option_back")]
    [InlineData(EChildID.gamemenu, "gamemenu_back")]
    [InlineData(EChildID.support, "support_back", false)]   // its backdrop only holds the touches: the panel has a close button
    public void A_tap_on_a_panels_frame_beside_its_controls_keeps_it_open_and_beside_the_frame_closes_it(EChildID panel, string backdrop, bool backdropCloses = true)
    {
        StandInScreen ui = Ready();
        rig.Step("open", () =>
        {
            ui.AddChildUI(panel);
            rig.WaitUntil("the panel", () => ui.GetChildUI(panel) is not null && rig.IsShown("img_frame"), 60);
        });
        rig.Step("a tap on the frame's bare part", () =>
        {
            // The frame is tapped first because the backdrop tap in the next step closes two of
            // the three panels.
            rig.TapBesideControls("img_frame", backdrop);
            rig.Host.RunFrames(2);
            Assert.NotNull(ui.GetChildUI(panel));
        });
        rig.Step("a tap beside the frame", () =>
        {
            rig.TapBare(backdrop);
            rig.Host.RunFrames(2);
            // GetChildUI gives null once a panel is closed. For support the expected value is
            // false, so the comparison demands that the panel is still open.
            Assert.Equal(backdropCloses, ui.GetChildUI(panel) is null);
        });
    }

    /// <summary>
    /// AddChildUI takes only the panel's id, so the code and fallback text are left on the user
    /// control before the panel is opened. With an error panel already open, the call leaves the
    /// first message standing.
    /// </summary>
    private CChildErrorUI ShowError(CUI ui, int code, string fallback)
    {
        CUserControl user = (CUserControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_USER_CONTROL)!;
        user.SetError(code, fallback);
        ui.AddChildUI(EChildID.error);
        rig.Host.RunFrames(2);
        return (CChildErrorUI)ui.GetChildUI(EChildID.error)!;
    }

    [Theory]
    [InlineData(7, "act_mail_info", "Something went wrong. Please try again.\n(7)")]   // a row: its text and its code
    [InlineData(4242, "act_friend_gift", "act_friend_gift\n(4242)")]                      // no row: the fallback
    public void An_ordinary_error_shows_its_text_and_code_and_closes_by_button_or_back_key(int code, string fallback, string shown)
    {
        StandInScreen ui = Ready();
        rig.Step("shown", () =>
        {
            ShowError(ui, code, fallback);
            Assert.Equal(shown, ui.GetUILabelText("txt_ok_base"));
            rig.KeepScreen("error-" + code);
        });
        rig.Step("a second error keeps the first message", () =>
        {
            // Code 8 has a text of its own, different from both messages used here, so a replaced
            // message could not go unnoticed.
            ShowError(ui, 8, "act_room_info");
            Assert.Equal(shown, ui.GetUILabelText("txt_ok_base"));
        });
        rig.Step("the button closes it", () =>
        {
            rig.Tap("btn_ok_base_ok");
            Assert.Null(ui.FindUI(CChildErrorUI.PopupName));
            Assert.Null(ui.GetChildUI(EChildID.error));
        });
        rig.Step("the background closes it", () =>
        {
            // Each way of closing removes the panel, so the error is raised again before the next
            // one is tried.
            ShowError(ui, code, fallback);
            rig.TapBare("ok_base_bg");
            Assert.Null(ui.GetChildUI(EChildID.error));
        });
        rig.Step("the back key closes it", () =>
        {
            ShowError(ui, code, fallback);
            // The result tells whether a panel took the key. The first call closes the error and
            // gives true; the second finds no panel to take it and gives false.
            Assert.True(ui.OfferBackKeyToPanels());
            Assert.Null(ui.FindUI(CChildErrorUI.PopupName));
            Assert.False(ui.OfferBackKeyToPanels());
        });
    }

    [Fact]
    public void An_error_that_leaves_the_room_swallows_the_back_key_and_its_button_goes_back_to_Main()
    {
        StandInScreen ui = Ready();
        // Main has to be registered before the button is tapped, since the tap ends in a switch to
        // it.
        rig.AddStandInScene(CDefine.SCENE_MAIN);
        rig.Step("shown", () =>
        {
            ShowError(ui, 8, "act_room_info");
            Assert.StartsWith("The room no longer exists.", ui.GetUILabelText("txt_ok_base"), StringComparison.Ordinal);
        });
        rig.Step("the back key does nothing", () =>
        {
            // True here means the key was used up, not that the panel closed: the panel must still
            // be there afterwards.
            Assert.True(ui.OfferBackKeyToPanels());
            Assert.NotNull(ui.GetUI(CChildErrorUI.PopupName));
        });
        rig.Step("the button asks to leave and the reply, even a refusal, goes to Main", () =>
        {
            // Counted before the tap, so that a room-out message already in the log can't pass for
            // the one the button sends.
            int before = rig.Game.Log.Count(r => r.Kind == Velmora.TestPeer.Game.PeerRecordKind.Message && (short)r.Type == Rmi.Common.cs_room_out);
            rig.Tap("btn_ok_base_ok");
            rig.WaitForScene(CDefine.SCENE_MAIN, 3000);
            Assert.True(rig.Game.Log.Count(r => r.Kind == Velmora.TestPeer.Game.PeerRecordKind.Message && (short)r.Type == Rmi.Common.cs_room_out) > before);
        });
    }

    /// <summary>
    /// Runs no frame on purpose: the panel is set up in the next frame, and a test may want to make
    /// requests before that.
    /// </summary>
    private CChildMarqueeUI OpenMarquee(CUI ui)
    {
        ui.AddChildUI(EChildID.marquee);
        return (CChildMarqueeUI)ui.GetChildUI(EChildID.marquee)!;
    }

    /// <summary>
    /// Labels are named after the ticker's index and the copy's number, counted from 1: "news1",
    /// "hi2". The text moves left, so this value falls with time.
    /// </summary>
    private static float X(CUI ui, string label) => ui.GetUI(label)!.Transform.LocalPosition.X;

    [Fact]
    public void Marquee_requests_wait_for_the_set_up_then_move_at_the_strips_pace_after_their_delay()
    {
        StandInScreen ui = Ready();
        CChildMarqueeUI marquee = OpenMarquee(ui);
        rig.Step("asked before the set-up, built at it in order", () =>
        {
            marquee.NewMarquee("news", "Spring Picnic starts today!", 2f, 10f, new Vector2(0f, 0f), new Vector2(600f, 44f), "marquee_line");
            marquee.NewMarquee("tips", ["Rate every model!", "Save your look."], 0f, 10f, Vector2.Zero, Vector2.Zero, "marquee_line");
            Assert.Equal(2, marquee.Waiting);
            rig.Host.RunFrame();
            Assert.Equal(0, marquee.Waiting);
            Assert.Equal(["news", "tips"], marquee.Tickers.Select(t => t.index));
            // Half the strip's width of 600: the text starts 300 units to the right and holds
            // there until its delay is over.
            Assert.Equal(300f, X(ui, "news1"));
        });
        rig.Step("a delay of 2 s: still for two seconds", () =>
        {
            rig.Wait(1.9);
            Assert.Equal(300f, X(ui, "news1"));
        });
        rig.Step("then 60 units a second in a strip 600 wide over 10 s", () =>
        {
            // Takes the clock to 2.1 s, past the delay, so the measured second lies wholly within
            // the movement.
            rig.Wait(0.2);
            float before = X(ui, "news1");
            rig.Wait(1.0);
            // 600 units in 10 s make 60 a second. Precision 0 compares values rounded to whole
            // units.
            Assert.Equal(60f, before - X(ui, "news1"), 0);
            rig.Wait(3.0);
            rig.KeepScreen("marquee");
        });
    }

    [Fact]
    public void A_short_text_in_a_wide_strip_is_followed_by_copies_of_itself()
    {
        StandInScreen ui = Ready();
        CChildMarqueeUI marquee = OpenMarquee(ui);
        rig.Step("one short text", () =>
        {
            // With the set-up frame already run, the next request is built at once, and its ticker
            // can be read without another frame.
            rig.Host.RunFrame();
            marquee.NewMarquee("hi", "Hello!", 0f, 10f, Vector2.Zero, new Vector2(600f, 44f), "marquee_line");
            CChildMarqueeUI.MarqueeSystem ticker = marquee.Tickers.Single();
            float width = ticker.list[0].width;
            Assert.True(width is > 20f and < 200f);
            // each copy starts when the one before has its end and 20 units inside the strip
            float firstStarts = (width + CChildMarqueeUI.spacing) / 60f;
            // For a text 100 wide the second copy would be due at (100 + 20) / 60 = 2 s, with the
            // list checked at 1.95 s and 2.05 s.
            rig.Wait(firstStarts - 0.05);
            Assert.Single(ticker.list);
            rig.Wait(0.1);
            Assert.Equal(2, ticker.list.Count);
            Assert.Equal("Hello!", ui.GetUILabelText("hi2"));
            rig.Wait(firstStarts);
            Assert.Equal(3, ticker.list.Count);
            // From the end of the first copy to the start of the second. Both move at the same
            // pace, so the gap does not depend on when it is read.
            float gap = X(ui, "hi2") - (X(ui, "hi1") + width);
            Assert.Equal(CChildMarqueeUI.spacing, gap, 0);
        });
        rig.Step("the strips end with their screen", () =>
        {
            rig.AddStandInScene("Wings");
            rig.SwitchTo("Wings");
            rig.Wait(1);
            // Inactive objects are searched too, so a label merely hidden would also fail the
            // test.
            Assert.Null(rig.Runtime.FindObject("hi1", includeInactive: true));
            Assert.Null(rig.Runtime.FindFirst<CChildMarqueeUI>());
        });
    }
}
