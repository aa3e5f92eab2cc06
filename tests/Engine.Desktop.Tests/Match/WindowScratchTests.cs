/*
 * Plays one scratch-card purchase from guest sign-up to the closed result in the window that
 * WindowFixture hosts. WindowRig joins that window to an XPointer, and the test acts through the
 * rig, waiting after an action for the state the next one relies on, so the steps cannot be
 * reordered. IntoTheHub comes first: it signs in, sets the language and ends in the hub, where the
 * scratch button is. VirtualDisplayTheoryAttribute decides beforehand whether the cases run or are
 * skipped.
 */
using System.Numerics;
using Engine.Desktop.Tests.Window;
using Velmora.Client;
using Velmora.Engine;
using Xunit.Abstractions;

namespace Engine.Desktop.Tests.Match;

/// <summary>
/// A scratch-card draw played in the real window by the X server's pointer, in English, German and Arabic: the
/// hub's group panel, the scratch screen, the card half rubbed off by a held mouse button, and the result, each kept
/// as a picture in the artifacts folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowScratchTests(WindowFixture window, ITestOutputHelper output)
{
    private static CUserControl User => (CUserControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_USER_CONTROL)!;

    [VirtualDisplayTheory]
    [InlineData(E_LANG.LANG_ENG)]
    [InlineData(E_LANG.LANG_DEU)]
    [InlineData(E_LANG.LANG_ARE)]
    public void A_draw_is_bought_and_rubbed_off_by_mouse_in_the_window(E_LANG language)
    {
        using XPointer pointer = XPointer.Open();
        // Declared after the pointer, so it is disposed before the connection it was given closes.
        using var rig = new WindowRig(window.Host, pointer);
        string lang = CLanguageControl.LangCodeOf(language);
        IntoTheHub(rig, language);
        rig.Step("the group panel", () =>
        {
            rig.Click("btn_scratch");
            rig.WaitFor("the groups", () => rig.CanClick(CChildScratchUI.CellRoot + "1_elm"), 10);
            rig.KeepScreen($"scratch-{lang}-group-panel");
            rig.Click(CChildScratchUI.CellRoot + "0_elm");
            // The hub and the scratch screen both have a btn_scratch, so the scene and the
            // screen's type are checked too; the button alone could still be the hub's.
            rig.WaitFor("the scratch screen", () => rig.Scene == CDefine.SCENE_SCRATCH && rig.Screen is CScratchUI && rig.CanClick("btn_scratch"), 30);
            rig.KeepScreen($"scratch-{lang}-screen");
        });
        rig.Step("buy a card", () =>
        {
            rig.Click("btn_scratch");
            rig.WaitFor("the question", () => rig.CanClick("btn_no_base_ok"));
            rig.Click("btn_no_base_ok");
            rig.WaitFor("the card", () => rig.IsShown("group_scratch_") && rig.Screen!.GetPopupUI(CUI.LoadingPopupName) is null, 20);
        });
        rig.Step("rub it off with the mouse", () =>
        {
            SceneObject surface = rig.Runtime.FindObject("mesh_card") ?? throw new InvalidOperationException("no card");
            UIWidget widget = surface.GetComponent<UIWidget>()!;
            var plane = new Plane2D(surface.Transform.WorldMatrix);
            ClipRect r = widget.LocalRect;
            // Turns fractions of the card into a point to aim at: (0, 0) is the rectangle's
            // minimum corner and (1, 1) its maximum, carried through the card's world matrix.
            Vector2 Point(float u, float v) => plane.Apply(r.MinX + (r.MaxX - r.MinX) * u, r.MinY + (r.MaxY - r.MinY) * v);
            // The pointer must be on the card before the button goes down, so that the drag starts
            // there.
            rig.PointTo(Point(0.02f, 0.1f));
            rig.Press(down: true);
            int moves = 0;
            // Sweeps nine rows of 17 points, at most 153 moves, and both loops stop as soon as the
            // result shows.
            for (int row = 0; row <= 8 && !rig.IsShown("bg_claimed"); row++)
            {
                for (int step = 0; step <= 16 && !rig.IsShown("bg_claimed"); step++)
                {
                    // Even rows run from 0 to 1 and odd rows back from 1 to 0, so the held pointer
                    // never jumps across the card between rows.
                    float u = row % 2 == 0 ? step / 16f : 1 - step / 16f;
                    rig.PointTo(Point(u, row / 8f));
                    rig.Frame();
                    // The 40th move is row 2, step 5 (17 + 17 + 6), at u = 0.3125 and v = 0.25. No
                    // picture is kept if the result shows sooner.
                    if (++moves == 40) rig.KeepScreen($"scratch-{lang}-half-scratched");
                }
            }
            rig.Press(down: false);
            rig.WaitFor("the result", () => rig.IsShown("bg_claimed"), 10);
            rig.WaitFor("the result at rest", () => rig.CanClick("bg_claimed"), 5);
            rig.KeepScreen($"scratch-{lang}-result");
            // Asks the client's user control, not the screen, about the first item won.
            Assert.True(User.ClothCheck(rig.ScreenAs<CScratchUI>().scratch_result.scratchitem[0].Item));
        });
        rig.Step("the result closes with a click", () =>
        {
            rig.Click("bg_claimed");
            rig.WaitFor("the draw button again", () => rig.CanClick("btn_scratch"), 5);
        });
        foreach (string picture in rig.Pictures)
            output.WriteLine(picture);
    }

    private static void IntoTheHub(WindowRig rig, E_LANG language)
    {
        rig.SignUpAsGuest("Runway Miko");
        rig.Step("into the hub", () =>
        {
            rig.WaitFor("the play button", () => rig.CanClick("btn_play_game"));
            // the language a player picks in the options, before the hub's texts are set
            ((CLanguageControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_LANG_CONTROL)!).SetDefaultLang(language);
            rig.Click("btn_play_game");
            rig.WaitFor("the hub", () => rig.Scene == CDefine.SCENE_MAIN && rig.Screen is CMainUI, 30);
            // The hub counts as started once btn_home is no longer enabled; the scene and screen
            // type alone come too early.
            rig.WaitFor("the hub's start", () => !rig.Screen!.GetUIButtonEnabled("btn_home"), 10);
            rig.CloseTheQuestNotice();
        });
    }
}

/// <summary>A table of cases that drives the display's own pointer and keys: skipped where that display is someone's desktop.</summary>
public sealed class VirtualDisplayTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// A null reason leaves the cases to run. That includes a missing X library, which then fails
    /// in the test instead of hiding behind a skip.
    /// </summary>
    public VirtualDisplayTheoryAttribute() => Skip = XPointer.WhyNotHere();
}
