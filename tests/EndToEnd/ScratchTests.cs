/*
 * Plays scratch-card draws as a guest: from the hub into the group panel, on to a group's screen,
 * through the paid draw and back. IntoScratch covers the common path, and Rub then works the card
 * with a simulated finger until the result shows. The prize and the price are settled when the
 * draw is answered, before any rubbing, so one test can break the card and still expect the paid
 * result. Outcomes are checked on the screen, in the client's user data and, for the full draw, in
 * the server's account.
 */
using System.Numerics;
using Rmi;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Game.World;
using Velmora.Testing;

namespace EndToEnd;

/// <summary>Scratch-card draws played from the hub against the local game server: the group panel, a paid draw, the card rubbed off.</summary>
public sealed class ScratchTests : IDisposable
{
    private readonly GameRig rig;

    /// <summary>
    /// Five candy is less than the candy group's price of 10, which the test of the refused draw
    /// relies on.
    /// </summary>
    public ScratchTests() => rig = new GameRig(world: new WorldSettings { Seed = 5, StartCandy = 5 });

    public void Dispose() => rig.Dispose();

    private static CUserControl User => HubSteps.User;

    /// <summary>
    /// Counts the pool's table rows whose item the client holds. It is worked out anew at each
    /// call, so the expected label follows the prizes won.
    /// </summary>
    private static int Owned(int pool) => Table.ScratchItems.Values.Count(r => r.Scratch == pool && User.ClothCheck(r.Item));

    /// <summary>
    /// Cell 0 leads to group 11, paid with tickets, and cell 1 to group 12, paid with candy. It
    /// must be called on a fresh rig, since it boots the game and makes the guest.
    /// </summary>
    private void IntoScratch(int cell)
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        // The effect has to be out of the way before the hub's scratch button is tapped.
        rig.Step("close the quest effect", () => rig.PressBack());
        rig.Step("the group panel", () =>
        {
            rig.Tap("btn_scratch");
            // Waits for the second cell, as the labels of both cells are read next.
            rig.WaitUntil("the panel's cells", () => rig.IsShown(CChildScratchUI.CellRoot + "1_elm"), 60);
            Assert.Equal(["Starlight Collection", "Sweet Candy Box"], [rig.Label("title_scratch0_elm"), rig.Label("title_scratch1_elm")]);
            // a new player already owns some pieces of the pools
            Assert.Equal($"Collected {Owned(11)}/12", rig.Label("collect_scratch0_elm"));
            Assert.Equal($"Collected {Owned(12)}/13", rig.Label("collect_scratch1_elm"));
            // the panel hides the hub's side buttons whole: no badge of theirs peeks out beside it
            rig.WaitReal("the welcome mail's badge", () => rig.IsShown("new_mail"));
            UIWidget panel = rig.Find("scratch_bg")!.GetComponent<UIWidget>()!;
            // Each badge must lie wholly within the panel's rectangle. The mail badge is waited
            // for first, so that it is showing when it is measured.
            foreach (string badge in new[] { "new_quest", "new_mail", "new_friendreq" })
                Assert.True(WidgetTouch.Inside(rig.Find(badge)!.GetComponent<UIWidget>()!, panel), $"{badge} reaches beyond the panel");
            rig.KeepScreen("group-panel");
        });
        rig.Step("a group", () =>
        {
            rig.Tap(CChildScratchUI.CellRoot + cell + "_elm");
            rig.WaitReal("the scratch screen", () => rig.Scene == CDefine.SCENE_SCRATCH && rig.Screen is CScratchUI);
            rig.Host.RunFrames(2);
        });
    }

    // The surface's corners on the screen, in pixels.
    private (Vector2 Min, Vector2 Max) CardOnScreen()
    {
        // Takes two opposite corners from the widget's own rectangle to world space and then to
        // pixels. The conversion may turn an axis round, so the smaller and larger coordinates are
        // sorted out at the end.
        SceneObject surface = rig.Runtime.FindObject("mesh_card") ?? throw new InvalidOperationException("no card surface");
        UIWidget widget = surface.GetComponent<UIWidget>()!;
        var plane = new Plane2D(surface.Transform.WorldMatrix);
        ClipRect r = widget.LocalRect;
        Vector2 a = rig.Runtime.UI.UIToScreen(plane.Apply(r.MinX, r.MinY)), b = rig.Runtime.UI.UIToScreen(plane.Apply(r.MaxX, r.MaxY));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    // One finger rubs the card row by row, a frame per move, until the result shows.
    private int Rub()
    {
        (Vector2 min, Vector2 max) = CardOnScreen();
        int moves = 0;
        Vector2 at = min;
        // The press gets a frame of its own, so the game sees the finger go down before it sees it
        // move.
        rig.Host.Input.Touch(2, TouchPhase.Began, at.X, at.Y);
        rig.Host.RunFrame();
        // Nine rows of 25 points give at most 225 moves. Both loops also stop as soon as the
        // result shows, so the return value tells how much rubbing was needed.
        for (int row = 0; row <= 8 && !rig.IsShown("bg_claimed"); row++)
        {
            float y = min.Y + (max.Y - min.Y) * row / 8f;
            for (int step = 0; step <= 24 && !rig.IsShown("bg_claimed"); step++)
            {
                float t = step / 24f;
                // Even rows run left to right and odd rows back again, so each row begins at the
                // side where the last one ended and the finger never jumps across the card.
                float x = row % 2 == 0 ? min.X + (max.X - min.X) * t : max.X - (max.X - min.X) * t;
                rig.Host.Input.Touch(2, TouchPhase.Moved, x, y);
                rig.Host.RunFrame();
                moves++;
                // Move 40 falls in the second row: 25 moves fill the first, and this is the
                // fifteenth of the next.
                if (moves == 40) rig.KeepScreen("half-scratched");
            }
        }
        // The lift is sent at the starting corner. Neither the press nor the lift counts as a
        // move.
        rig.Host.Input.Touch(2, TouchPhase.Ended, at.X, at.Y);
        rig.Host.RunFrame();
        return moves;
    }

    [Fact]
    public void A_player_picks_a_group_draws_rubs_the_card_off_and_owns_the_prize()
    {
        IntoScratch(0);
        CScratchUI screen = rig.Screen<CScratchUI>();
        rig.Step("the group view", () =>
        {
            Assert.Equal((11, 1), (User.ScratchGroup, User.ScratchIndex));
            Assert.Equal("3", rig.Label("txt_scratch"));
            Assert.Equal("1", rig.Label("txt_scratch_price"));
            Assert.True(rig.IsShown("btn_scratch_type4"));
            Assert.False(rig.IsShown("btn_scratch_type3"));
            Assert.True(rig.IsShown("item_set_info1") && rig.IsShown("item_set_info2"));
            rig.KeepScreen("scratch-screen");
        });
        rig.Step("draw and confirm", () =>
        {
            rig.Tap("btn_scratch");
            rig.WaitUntil("the question", () => rig.CanTap("btn_no_base_ok"), 30);
            rig.Tap("btn_no_base_ok");
            // The card has to be up and the loading popup gone, since a popup still open could
            // take the touches meant for the card.
            rig.WaitReal("the card", () => rig.IsShown("group_scratch_") && !rig.IsShown(CUI.LoadingPopupName));
            Assert.Contains(Common.cs_scratch_process, rig.Calls());
            Assert.False(rig.IsShown("btn_scratch"));
            // One of the three tickets is spent as soon as the card appears, before it is rubbed.
            Assert.Equal(2, User.TicketNormal);
        });
        // Kept in a local because it is needed again in the hub, after this screen has been left.
        RemoteClass.SCScratch draw = screen.scratch_result;
        rig.Step("rub the card off", () =>
        {
            int moves = Rub();
            Assert.True(rig.IsShown("bg_claimed"), $"no result after {moves} moves");
            // Six full rows make 150 moves, so the result must come by the third move of the
            // seventh row, well before the 225 of a full pass.
            Assert.True(moves <= 151 + 2, $"{moves} moves");
            rig.KeepScreen("result");
        });
        rig.Step("the result shows the prize, now owned, and the price taken", () =>
        {
            RemoteClass.ScratchItem prize = draw.scratchitem[0];
            Item item = Table.Item[prize.Item];
            Assert.True(rig.IsShown("img_reward_claimed_1"));
            Assert.Equal(item.icon, rig.Screen!.GetUISpriteDataName("img_reward_claimed_1"));
            // Joining the enum value to the text gives its member name, so the sprite is named
            // after the rarity and not its number.
            Assert.Equal("item_frame_" + (e_item_rare)item.rare, rig.Screen.GetUISpriteDataName("bg_reward_claimed_1"));
            // The dust amount shows only for a prize the player already had, which Have reports; a
            // new item shows none.
            Assert.Equal(prize.Have, rig.IsShown("qty_dust_claimed_1"));
            Assert.True(User.ClothCheck(prize.Item));
            Assert.Equal("2", rig.Label("txt_scratch"));
            // The server keeps its own wallet and item list. They are read through Invoke and must
            // agree with what the client shows: 3 - 1 = 2 tickets, and the prize owned.
            Account account = rig.World.Invoke(() => rig.World.AccountOf(User.UUID)!);
            Assert.Equal(2, rig.World.Invoke(() => account.Wallet.TicketNormal));
            Assert.True(rig.World.Invoke(() => account.Owns(prize.Item)));
        });
        rig.Step("the back key clears the card like a tap on the result", () =>
        {
            rig.PressBack();
            Assert.False(rig.IsShown("bg_claimed"));
            Assert.Null(rig.Runtime.FindObject(CScratchUI.CardName));
            Assert.True(rig.IsShown("btn_scratch") && rig.IsShown("bg_cover"));
        });
        rig.Step("back to the hub", () =>
        {
            rig.Tap("btn_main");
            rig.WaitReal("the hub", () => rig.Scene == CDefine.SCENE_MAIN && rig.Screen is CMainUI);
            // The panel comes back without a tap on the hub's scratch button. Owned(11) is then
            // counted afresh, so the label must include the new prize.
            rig.WaitUntil("the group panel again", () => rig.IsShown(CChildScratchUI.CellRoot + "0_elm"), 60);
            Assert.All(draw.scratchitem, p => Assert.True(User.ClothCheck(p.Item)));
            Assert.Equal($"Collected {Owned(11)}/12", rig.Label("collect_scratch0_elm"));
        });
    }

    [Fact]
    public void A_card_that_never_gets_ready_still_shows_the_paid_result()
    {
        IntoScratch(0);
        CScratchUI screen = rig.Screen<CScratchUI>();
        rig.Step("draw; the card placed breaks before it is ready", () =>
        {
            rig.Tap("btn_scratch");
            rig.WaitUntil("the question", () => rig.CanTap("btn_no_base_ok"), 30);
            rig.Tap("btn_no_base_ok");
            rig.WaitReal("the card placed", () => rig.Runtime.FindObject(CScratchUI.CardName) is not null);
            // Confirms that the card is still being set up, because the break has to come before
            // it is ready. Without its manager the card can't become ready, and only the time
            // limit can end the wait.
            Assert.True(screen.card_setting);
            EngineObject.Destroy(rig.Runtime.FindObject(CScratchUI.CardName)!.GetComponent<ScratchCardManager>());
        });
        rig.Step("the result after the set-up's limit", () =>
        {
            // One second short of the limit nothing may show yet; the result has to come from the
            // limit and not from the break itself.
            rig.Wait(CScratchUI.CardSetupLimit - 1);
            Assert.False(rig.IsShown("bg_claimed"));
            rig.WaitUntil("the result", () => rig.IsShown("bg_claimed"), 120);
            Assert.False(rig.IsShown(CUI.LoadingPopupName));
            Assert.Null(rig.Runtime.FindObject(CScratchUI.CardName));
            Assert.True(User.ClothCheck(screen.scratch_result.scratchitem[0].Item));
            // The ticket is gone and the prize is owned although the card was never rubbed.
            Assert.Equal(2, User.TicketNormal);
        });
    }

    [Fact]
    public void With_too_little_candy_the_notice_shows_and_nothing_is_sent()
    {
        IntoScratch(1);
        rig.Step("the candy group asks 10 of the 5 candy", () =>
        {
            Assert.Equal((12, 2), (User.ScratchGroup, User.ScratchIndex));
            Assert.Equal("10", rig.Label("txt_scratch_price"));
            Assert.Equal(CScratchUI.PriceShort, rig.Screen!.GetColor("txt_scratch_price"));
            Assert.True(rig.IsShown("item_set_info0"));
            Assert.False(rig.IsShown("item_set_info1"));
        });
        rig.Step("the notice, and no request", () =>
        {
            rig.Tap("btn_scratch");
            rig.WaitUntil("the notice", () => rig.CanTap("btn_ok_base_ok"), 30);
            Assert.Equal("You don't have enough Candy.", rig.Label("txt_ok_base"));
            // Gives a request time to reach the log, so that its absence means something. The
            // candy must still be 5 at the end.
            rig.Wait(0.5);
            Assert.DoesNotContain(Common.cs_scratch_process, rig.Calls());
            rig.Tap("btn_ok_base_ok");
            Assert.False(rig.IsShown("btn_ok_base_ok"));
            Assert.Equal(5, User.Candy);
        });
    }
}
