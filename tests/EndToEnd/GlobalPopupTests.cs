using Velmora.Client;

namespace EndToEnd;

/// <summary>The shared popups from the built templates, over real screens, driven by taps and the clock.</summary>
public sealed class GlobalPopupTests : IDisposable
{
    private const string Plain = "Backstage";
    /// <summary>
    /// Field initialisers run in textual order, so the rig is built before the CGlobalUI singleton
    /// is fetched.
    /// </summary>
    private readonly GameRig rig = new();
    private readonly CGlobalUI global = CSingleton<CGlobalUI>.Instance;

    public GlobalPopupTests() => rig.AddStandInScene(Plain);

    public void Dispose() => rig.Dispose();

    private StandInScreen OnPlainScreen()
    {
        rig.Step("to a plain screen", () =>
        {
            rig.BootToTitle();
            rig.SwitchTo(Plain);
        });
        // The hard cast fails the test at once if the switch ended on another kind of screen.
        return (StandInScreen)rig.Screen!;
    }

    /// <summary>
    /// Counts entries instead of testing for presence, so a popup stacked twice shows as 2.
    /// </summary>
    private static int Open(CUI ui, string name) => ui.lstPopupUI.Count(p => p.strName == name);

    [Fact]
    public void Two_loading_popups_and_30_seconds_give_one_time_out_popup_that_its_button_closes()
    {
        StandInScreen ui = OnPlainScreen();
        rig.Step("two loading popups", () =>
        {
            global.PopupSetLoading(ui);
            rig.Wait(1);
            global.PopupSetLoading(ui);
            Assert.Equal(1, Open(ui, CUI.LoadingPopupName));
            Assert.True(rig.CanTap("loading_base_bg"));
        });
        rig.Step("29 s: still loading", () =>
        {
            // With the 1 s above, this is 29.5 s after the first call and 28.5 s after the second,
            // just short of the 30 s limit.
            rig.Wait(28.5);
            Assert.Equal(1, Open(ui, CUI.LoadingPopupName));
            Assert.Equal(0, Open(ui, CUI.TimeoutPopupName));
        });
        rig.Step("30 s: the time-out popup", () =>
        {
            rig.WaitUntil("time-out popup", () => Open(ui, CUI.TimeoutPopupName) == 1, 120);
            Assert.Equal(0, Open(ui, CUI.LoadingPopupName));
            // The second loading call came 1 s after the first, so its 30 s end about 1 s from
            // here; 2 s passes that point.
            rig.Wait(2);   // the second time-out finds its popup open and opens nothing more
            Assert.Single(ui.lstPopupUI);
            Assert.Contains("The server is not answering. Please try again in a moment.", rig.DrawnTexts());
        });
        rig.Step("its button closes it", () =>
        {
            rig.Tap("btn_timeout_base_ok");
            Assert.Empty(ui.lstPopupUI);
            Assert.Null(ui.FindUI(CUI.TimeoutPopupName));
        });
    }

    [Fact]
    public void The_title_screen_never_times_out()
    {
        rig.Step("boot", rig.BootToTitle);
        CUI title = rig.Screen!;
        rig.Step("loading popup for a minute", () =>
        {
            global.PopupSetLoading(title);
            // A minute is twice the time after which a plain screen shows the time-out popup.
            rig.Wait(60);
            Assert.Equal(1, Open(title, CUI.LoadingPopupName));
            Assert.Equal(0, Open(title, CUI.TimeoutPopupName));
        });
    }

    [Fact]
    public void Closing_the_loading_popup_disarms_every_time_out()
    {
        StandInScreen ui = OnPlainScreen();
        rig.Step("open twice, close once", () =>
        {
            global.PopupSetLoading(ui);
            global.PopupSetLoading(ui);
            rig.Wait(5);
            // One close has to answer both opens: 40 s later each call's 30 s has passed, and the
            // list must hold neither popup.
            global.PopupCloseLoading(ui);
            rig.Wait(40);
            Assert.Empty(ui.lstPopupUI);
        });
    }

    [Fact]
    public void The_reconnect_form_shows_its_line_and_never_times_out()
    {
        StandInScreen ui = OnPlainScreen();
        rig.Step("reconnect form", () =>
        {
            // Without a screen argument the popup lands on the current screen and carries the
            // reconnect text in recovery_txt.
            global.PopupSetLoading();
            rig.Wait(0.1);
            Assert.Equal("Try Connecting...\nPlease wait", ui.GetUILabelText("recovery_txt"));
            rig.Wait(45);
            Assert.Equal(1, Open(ui, CUI.LoadingPopupName));
            Assert.Equal(0, Open(ui, CUI.TimeoutPopupName));
        });
        rig.Step("closed on the current screen", () =>
        {
            global.PopupCloseLoading();
            Assert.Empty(ui.lstPopupUI);
        });
    }

    [Fact]
    public void A_loading_time_out_ends_with_its_screen()
    {
        StandInScreen ui = OnPlainScreen();
        // The constructor registers only the plain scene, so the second one is added before the
        // switch to it.
        rig.AddStandInScene("Wings");
        rig.Step("armed, then the scene changes", () =>
        {
            global.PopupSetLoading(ui);
            rig.Wait(10);
            rig.SwitchTo("Wings");
            rig.Wait(40);
            // The time-out was armed 50 s ago. The screen is read afresh because ui belongs to the
            // scene that was left.
            Assert.Empty(rig.Screen!.lstPopupUI);
        });
    }

    [Fact]
    public void Ok_popups_call_their_method_on_the_screen_or_the_given_component()
    {
        StandInScreen ui = OnPlainScreen();
        rig.Step("ok on the screen", () =>
        {
            global.PopupSetOk("Saved.", "a", nameof(StandInScreen.fn_record), ui);
            rig.Wait(0.1);
            Assert.Contains("Saved.", rig.DrawnTexts());
            rig.Tap("btn_ok_base_ok");
            Assert.Equal(["fn_record a"], ui.Calls);
            Assert.NotNull(ui.GetUI("p_ok_base(Clone)"));   // the bound method closes it, not the popup itself
            // The popup is still open after its tap, so it is removed here to leave the next step
            // only its own ok button.
            ui.RemovePopupUI("p_ok_base(Clone)", true);
        });
        rig.Step("ok with no link goes to the screen", () =>
        {
            global.PopupSetOkError("Oops.", null, nameof(StandInScreen.fn_ok), ui, null);
            rig.Wait(0.1);
            rig.Tap("btn_ok_base_ok");
            // Calls accumulates over the steps, so the first entry is still expected; a null
            // argument is recorded as the bare method name.
            Assert.Equal(["fn_record a", "fn_ok"], ui.Calls);
            ui.RemovePopupUI("p_ok_base(Clone)", true);
        });
        rig.Step("the empty popup blocks the screen until the screen closes it", () =>
        {
            global.PopupSetEmpty("Please wait.", ui);
            rig.Wait(0.1);
            Assert.Contains("Please wait.", rig.DrawnTexts());
            Assert.True(rig.CanTap("empty_base_bg"));
            ui.EH_btn_popup_empty();
            Assert.Empty(ui.lstPopupUI);
        });
    }

    [Fact]
    public void Without_a_current_screen_the_screenless_forms_do_nothing()
    {
        // The rig is never booted in this test, so no screen exists; an exception from either call
        // would fail it.
        global.PopupCloseLoading();
        global.PopupSetLoading();
        Assert.Equal("", global.strPrevScene);
    }
}
