/*
 * Plays the collection book on a GameRig, checking screen labels against the book's entry lists,
 * the player's data and the server's account. IntoMain signs a guest up and reaches the hub,
 * OpenBook and BackToMain move between the hub and one of the books, and the two craftable
 * searches pick pieces from the loaded tables, so that no item number is written into the tests.
 * Steps build on each other: the long test carries the piece it crafts and the Dust it had through
 * to the dress-up. Entries in a section stand for a family of colours, while crafting and owning
 * go by the single piece.
 */
using System.Globalization;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Game.World;
using Velmora.Testing;
using static Velmora.Client.CControl.EControlID;

namespace EndToEnd;

/// <summary>
/// The collection book played by touches against the local game server: its three books from the hub, sections,
/// crafting a missing piece with Dust, a craft the server refuses, and the crafted piece in the dress-up.
/// </summary>
public sealed class CollectionTests : IDisposable
{
    private readonly GameRig rig = new();

    public void Dispose() => rig.Dispose();

    private CCollectionUI Book => rig.Screen<CCollectionUI>();

    private static CUserControl User => HubSteps.User;

    /// <summary>
    /// Names the i-th cell of the clothes grid. Tests pass an entry's position in its section's
    /// list as i, relying on the grid showing entries in list order.
    /// </summary>
    private static string Cell(int i) => CCollectionUI.ClothCellRoot + UIReuseCells.Suffix(i);

    /// <summary>
    /// Ends on a bare hub: the quest notice gets a second to appear and is closed with the back key
    /// only if it did.
    /// </summary>
    private void IntoMain()
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        rig.Step("close the quest notice", () =>
        {
            rig.Wait(1);
            if (rig.Screen!.GetPopupUI(CMainUI.QuestEffectPopup) is not null) rig.PressBack();
        });
    }

    /// <summary>
    /// Starts from the hub. The scene name and the screen's type are both awaited, because Book
    /// casts the current screen, and the few frames after that let the grid fill before a label or
    /// cell is read.
    /// </summary>
    private void OpenBook(string choice)
    {
        rig.Step("the hub's collection choice " + choice, () =>
        {
            rig.Tap("btn_collection");
            rig.WaitUntil("the three choices", () => rig.CanTap(choice), 60);
            rig.Tap(choice);
            rig.WaitReal("the collection book", () => rig.Scene == CDefine.SCENE_COLLECTION && rig.Screen is CCollectionUI);
            rig.Host.RunFrames(3);
        });
    }

    /// <summary>
    /// Leaves the choices popup open on the hub. OpenBook can follow directly, but a step that
    /// wants the hub's other buttons has to press back first.
    /// </summary>
    private void BackToMain()
    {
        rig.Step("the book's main button", () =>
        {
            rig.Tap("btn_main");
            rig.WaitReal("the hub", () => rig.Scene == CDefine.SCENE_MAIN && rig.Screen is CMainUI);
            rig.Host.RunFrames(3);
            // coming back from the book reopens its choices on the hub
            Assert.True(rig.IsShown("popup_collection(Clone)"));
        });
    }

    /// <summary>
    /// Splits the header's text, so "12/40" gives (12, 40). It reads what the player sees, which
    /// the tests then compare with counts taken from the lists.
    /// </summary>
    private (int Haved, int Total) Counter()
    {
        string[] parts = rig.Label("txt_number").Split('/');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    // The first entry of the section that is unowned and whose parent piece can be crafted for the Dust held.
    private (int Position, Item Piece) FirstCraftable(e_collection section)
    {
        List<OrderItem> entries = Book.pItems[section];
        for (int i = 0; i < entries.Count; i++)
        {
            Item row = Table.Item[entries[i].Index];
            // Looks at the entry's own piece only, not at its other colours: it has to be unowned,
            // not locked and payable with the Dust held now. For 300 Dust a piece at 300 still
            // qualifies.
            if (!entries[i].Owned && !row.item_lock && row.price <= User.Dust) return (i, row);
        }
        // Throws rather than returning a marker, so content without a fitting piece fails here
        // with a reason and not at a later tap.
        throw new InvalidOperationException($"the sample content has no craftable piece in {section}");
    }

    // Any colour in the book the player lacks and may craft for the Dust held: its section, its entry's place and
    // its button in the craft panel's colour row (0 for a piece without colours).
    private (e_collection Section, int Position, int Button, Item Piece) AnyCraftableColour()
    {
        foreach ((e_collection section, _) in CollectionBook.Sections)
        {
            if (!Book.pItems.TryGetValue(section, out List<OrderItem>? entries)) continue;
            for (int i = 0; i < entries.Count; i++)
            {
                // An entry with a colour group is searched colour by colour; one without stands
                // for itself, as a list of one.
                List<int> variants = Book.pDataControl!.ItemGroupItems(entries[i].Index)?.Select(g => g.sub_index).ToList() ?? [entries[i].Index];
                // Colours beyond the panel's buttons cannot be tapped, so they are not offered.
                for (int k = 0; k < variants.Count && k < CChildCraftClothUI.ColorButtons; k++)
                {
                    if (!Table.Item.TryGetValue(variants[k], out Item? row)) continue;
                    // Buttons count from 1, so the third colour (k = 2) gives button 3. A piece
                    // without colours also yields 1, which is why the caller asks ItemGroupCheck
                    // before it taps a colour.
                    if (!User.ClothCheck(row.Num) && !row.item_lock && row.price <= User.Dust) return (section, i, k + 1, row);
                }
            }
        }
        throw new InvalidOperationException("the sample content has no colour left to craft for " + User.Dust + " Dust");
    }

    [Fact]
    public void A_player_opens_each_book_crafts_a_missing_piece_with_Dust_and_wears_it_in_the_dress_up()
    {
        IntoMain();
        int dustBefore = 0;

        OpenBook("btn_collection_sticker");
        rig.Step("the sticker book: owned first, tabs switch groups", () =>
        {
            Assert.True(rig.IsShown("group_sticker"));
            Assert.False(rig.IsShown("group_cloth"));
            Assert.True(rig.IsShown("sticker_enable_1"));
            List<OrderItem> first = Book.pSticker[1];
            // Expected counts come from the list behind the grid: with 3 owned among 20 stickers
            // the header has to read 3/20.
            Assert.Equal((first.Count(e => e.Owned), first.Count), Counter());
            // Skips the leading owned entries; an owned one found after that would mean that the
            // two kinds are mixed.
            Assert.True(first.SkipWhile(e => e.Owned).All(e => !e.Owned), "owned stickers come first");
            rig.Tap("sticker_disable_2");
            Assert.True(rig.IsShown("sticker_enable_2"));
            Assert.False(rig.IsShown("sticker_enable_1"));
            Assert.Equal((Book.pSticker[2].Count(e => e.Owned), Book.pSticker[2].Count), Counter());
            // a sticker does nothing when tapped
            rig.Tap(CCollectionUI.StickerCellRoot + UIReuseCells.Suffix(0));
            Assert.Null(Book.GetChildUI(CChildUI.EChildID.craftcloth));
        });
        BackToMain();

        OpenBook("btn_collection_portrait");
        rig.Step("the portrait book counts the owned portraits it shows", () =>
        {
            Assert.True(rig.IsShown("group_portrait"));
            Assert.Equal((Book.pPortrait.Count(e => e.Owned), Table.Icon.Count), Counter());
            // Counts only owned portraits that have a row in the icon table; one without a row
            // cannot be shown and must not raise the number.
            Assert.Equal(User.pPortrait.Count(p => Table.Icon.ContainsKey(p.Item)), Counter().Haved);
        });
        BackToMain();

        OpenBook("btn_collection_cloth");
        rig.Step("the clothes book opens on hair", () =>
        {
            Assert.True(rig.IsShown("group_cloth"));
            Assert.True(rig.IsShown("cloth_enable_1"));
            Assert.Equal(e_collection.Hair, Book.select_collection);
            // Kept outside the steps because the price is checked against it after the craft,
            // several steps later.
            dustBefore = User.Dust;
            Assert.Equal(CDefine.InsertComma(dustBefore), rig.Label("txt_dust"));
        });
        rig.Step("switching sections by their tabs", () =>
        {
            foreach (e_collection section in new[] { e_collection.Top, e_collection.Makeup, e_collection.Jacket })
            {
                // A tab's widget name ends in the section's number, so the enum value picks the
                // tab; Jacket is 5, for instance.
                rig.Tap("cloth_disable_" + ((int)section).ToString(CultureInfo.InvariantCulture));
                Assert.Equal(section, Book.select_collection);
                List<OrderItem> entries = Book.pItems[section];
                Assert.Equal((entries.Count(e => e.Owned), entries.Count), Counter());
                Assert.True(rig.IsShown(Cell(0)));
            }
        });

        (int position, Item piece) = (0, null!);
        int countBefore = 0;
        rig.Step("an unowned jacket opens the craft panel", () =>
        {
            (position, piece) = FirstCraftable(e_collection.Jacket);
            countBefore = Counter().Haved;
            // Shown while the entry is still missing, in spite of its name; after the craft the
            // same widget has to be hidden.
            Assert.True(rig.IsShown("collect_item_have" + UIReuseCells.Suffix(position)));
            rig.Tap(Cell(position));
            rig.WaitUntil("the craft panel", () => rig.IsShown(CChildCraftClothUI.PopupName), 30);
            Assert.Equal(piece.Num, User.CraftSelected);
            // The preview figure is moved to suit the section; for a jacket it takes the place for
            // tops.
            System.Numerics.Vector3 at = rig.Find("player_group")!.Transform.LocalPosition;
            Assert.Equal(CollectionBook.v2_pos_top, new System.Numerics.Vector2(at.X, at.Y));
            Assert.True(rig.IsShown("group_craft"));
            // Opening the panel puts no material in, so the craft button must not answer yet, even
            // though the Dust would suffice.
            Assert.False(rig.CanTap("btn_craft_item"));
            Assert.Equal(CDefine.InsertComma(piece.price), rig.Label("txt_quantity_material1"));
        });
        rig.Step("the name is readable in every rarity's colour and the title band is not empty", () =>
        {
            var data = (CDataControl)CSingleton<CClient>.Instance.Control(CI_DATA_CONTROL)!;
            Color plate = rig.Find("img_buyinfo_plate")!.GetComponent<UIWidget>()!.Color;
            // 3:1 is what a line of large text needs to be read
            foreach (IndexColor rare in data.pRareColor)
                Assert.True(Contrast(rare.color, plate) >= 3f, $"rarity {rare.index}: {Contrast(rare.color, plate):0.0}:1 on the plate");
            var frame = WidgetTouch.WorldBox(rig.Find("img_craft_frame")!.GetComponent<UIWidget>()!);
            var title = WidgetTouch.WorldBox(rig.Find("txt_craft_title")!.GetComponent<UIWidget>()!);
            // The band is 60 units high in the frame's own measure, while the boxes are in world
            // units, hence the scale: at 0.5 it is 30. Y grows upwards, so the title's bottom must
            // not lie lower than the frame's top less the band.
            float band = 60 * rig.Find("img_craft_frame")!.Transform.LossyScale.Y;
            Assert.True(title.T <= frame.T && title.B >= frame.T - band, "the title sits in the frame's band");
            Assert.Equal(LanguageText(28001), rig.Label("txt_craft_title"));
        });
        rig.Step("a tap on the panel beside its controls keeps it open", () =>
        {
            // Guards against a tap on the panel's empty area falling through and closing it; two
            // frames pass so that such a close would show.
            rig.TapBesideControls("img_craft_frame", "buy_item_back");
            rig.Host.RunFrames(2);
            Assert.True(rig.IsShown("img_craft_frame"));
            Assert.True(rig.CanTap("btn_material1"));
        });
        rig.Step("the Dust goes in, comes out and goes in again", () =>
        {
            // The button is a toggle: in, out, in. The craft button has to follow each state, and
            // the step ends with the material in, as the next one needs.
            rig.Tap("btn_material1");
            Assert.True(rig.IsShown("material_enable_round1"));
            rig.Tap("btn_material1");
            Assert.False(rig.IsShown("material_enable_round1"));
            Assert.False(rig.CanTap("btn_craft_item"));
            rig.Tap("btn_material1");
            Assert.True(rig.CanTap("btn_craft_item"));
        });
        rig.Step("another colour takes the material out; back on the piece one tap puts it in", () =>
        {
            List<ItemGroup> family = Book.pDataControl!.ItemGroupItems(piece.parent_item)!;
            // FindIndex gives -1 when nothing fits, so after adding 1 a result of 0 means not
            // found and anything above it is a button number: index 0 is btn_color1.
            int own = family.FindIndex(g => g.sub_index == piece.Num) + 1;
            int other = family.FindIndex(g => g.sub_index != piece.Num && !Table.Item[g.sub_index].item_lock) + 1;
            Assert.True(own > 0 && other > 0, "the family has a second colour that can be crafted");
            rig.Tap("btn_color" + other.ToString(CultureInfo.InvariantCulture));
            Assert.True(rig.IsShown("btn_select_color" + other.ToString(CultureInfo.InvariantCulture)));
            rig.Tap("btn_color" + own.ToString(CultureInfo.InvariantCulture));
            // Changing the colour clears the material, and coming back does not restore it;
            // otherwise Dust laid in for one piece could count for another with a different price.
            Assert.False(rig.IsShown("material_enable_round1"));
            Assert.False(rig.CanTap("btn_craft_item"));
            rig.Tap("btn_material1");
            Assert.True(rig.CanTap("btn_craft_item"));
        });
        rig.Step("craft, confirm, and the server makes it", () =>
        {
            rig.Tap("btn_craft_item");
            rig.WaitUntil("the question", () => rig.CanTap("btn_no_base_ok"), 30);
            Assert.Contains(LanguageText(piece.code_name), rig.Label("txt_no_base"), StringComparison.Ordinal);
            rig.Tap("btn_no_base_ok");
            // Ownership changes only with the server's answer, so this waits for it and for the
            // loading popup to close before the labels are read.
            rig.WaitReal("the piece owned", () => User.ClothCheck(piece.Num) && !rig.Screen!.IsExistPopUIName(CUI.LoadingPopupName));
            rig.Host.RunFrames(2);
        });
        rig.Step("the book, the header and the panel show it owned", () =>
        {
            // Dust falls by the price once, in the data and in the header: 1000 held and a price
            // of 300 leave 700.
            Assert.Equal(dustBefore - piece.price, User.Dust);
            Assert.Equal(CDefine.InsertComma(dustBefore - piece.price), rig.Label("txt_dust"));
            Assert.Equal(countBefore + 1, Counter().Haved);
            Assert.Equal(e_collection.Jacket, Book.select_collection);
            // The position is looked up again, because owned entries come first and the crafted
            // family may have moved up in the list.
            int now = Book.pItems[e_collection.Jacket].FindIndex(e => e.Index == piece.parent_item);
            Assert.True(Book.pItems[e_collection.Jacket][now].Owned);
            Assert.False(rig.IsShown("collect_item_have" + UIReuseCells.Suffix(now)));
            Assert.True(rig.IsShown("group_craft_unavailable"));
            Assert.False(rig.IsShown("group_craft"));
            Assert.False(rig.IsShown("btn_cover_color1"));
            // The server's account is asked as well, so a piece added on the device alone would
            // not pass.
            Account? server = rig.World.AccountOf(User.UUID);
            Assert.True(server is not null && server.Owns(piece.Num));
        });
        rig.Step("a colour dearer than the Dust held: the material stays out", () =>
        {
            List<ItemGroup> family = Book.pDataControl!.ItemGroupItems(piece.parent_item)!;
            // Needs a colour that is unowned and unlocked, so that the price is the one reason
            // left for keeping the material out.
            int dear = family.FindIndex(g => !User.ClothCheck(g.sub_index) && Table.Item[g.sub_index].price > User.Dust && !Table.Item[g.sub_index].item_lock);
            Assert.True(dear >= 0, "the family has a colour dearer than the Dust left");
            rig.Tap("btn_color" + (dear + 1).ToString(CultureInfo.InvariantCulture));
            rig.Tap("btn_material1");
            // The client turns this down by itself when the material is tapped; no craft request
            // is needed to get the message.
            Assert.True(rig.IsShown("p_ok_base(Clone)"));
            Assert.Equal(LanguageText(CChildCraftClothUI.TextNoDust), rig.Label("txt_ok_base"));
            Assert.False(rig.IsShown("material_enable_round1"));
            rig.Tap("btn_ok_base_ok");
            Assert.False(rig.CanTap("btn_craft_item"));
            rig.Tap("btn_buy_cancel");
            Assert.Null(rig.Screen!.GetChildUI(CChildUI.EChildID.craftcloth));
        });
        rig.Step("a craft the server refuses for too little Dust shows the message and changes nothing", () =>
        {
            (e_collection section, int next, int button, Item other) = AnyCraftableColour();
            // the server's wallet drops below the price; the device still counts its own
            rig.World.Invoke(() => rig.World.AccountOf(User.UUID)!.Wallet.Dust = 1);
            // Taken after the server's Dust was set to 1 and still the old amount, as the client
            // has not been told. That lets the client's own price check pass, so the request
            // reaches the server and is refused there.
            int dust = User.Dust;
            rig.Tap("cloth_disable_" + ((int)section).ToString(CultureInfo.InvariantCulture));
            (int, int) counter = Counter();
            rig.Tap(Cell(next));
            rig.WaitUntil("the craft panel", () => rig.IsShown(CChildCraftClothUI.PopupName), 30);
            // Only a family with colours has the button row; a single piece is already selected
            // when the panel opens.
            if (Book.pDataControl!.ItemGroupCheck(Book.pItems[section][next].Index)) rig.Tap("btn_color" + button.ToString(CultureInfo.InvariantCulture));
            rig.Tap("btn_material1");
            rig.Tap("btn_craft_item");
            rig.WaitUntil("the question", () => rig.CanTap("btn_no_base_ok"), 30);
            rig.Tap("btn_no_base_ok");
            rig.WaitReal("the refusal", () => rig.IsShown("p_ok_base(Clone)"));
            Assert.Equal(LanguageText(CChildCraftClothUI.TextCraftFailed), rig.Label("txt_ok_base"));
            Assert.Equal(LanguageText(CChildCraftClothUI.TitleOops), rig.Label("txt_ok_label"));
            // The refusal is an ordinary answer with its own message, not a failure, so the
            // general error panel must stay away.
            Assert.Null(rig.Screen!.GetChildUI(CChildUI.EChildID.error));
            Assert.False(User.ClothCheck(other.Num));
            Assert.Equal(dust, User.Dust);
            Assert.Equal(CDefine.InsertComma(dust), rig.Label("txt_dust"));
            // Ownership, Dust, header and counter are compared with their values from before the
            // tap: nothing may be booked ahead of the server's yes.
            Assert.Equal(counter, Counter());
            Assert.True(rig.IsShown("group_craft"));
            rig.Tap("btn_ok_base_ok");
            Assert.False(rig.IsShown("p_ok_base(Clone)"));
        });
        rig.Step("the back key closes the panel, then leaves the book", () =>
        {
            // The panel is still open after the refusal. One press closes just that, and the scene
            // has to stay the book.
            rig.PressBack();
            Assert.Null(rig.Screen!.GetChildUI(CChildUI.EChildID.craftcloth));
            Assert.Equal(CDefine.SCENE_COLLECTION, rig.Scene);
        });
        BackToMain();

        rig.Step("into a match's dress-up", () =>
        {
            // Closes the collection choices that the return from the book reopened; they would be
            // in the way of the play button.
            rig.PressBack();
            rig.Tap("btn_play");
            rig.WaitReal("the play-mode popup", () => rig.CanTap("btn_join"));
            rig.Tap("btn_join");
            rig.WaitReal("the lobby", () => rig.Scene == CDefine.SCENE_LOBBY && rig.CanTap("btn_start"));
            rig.WaitReal("four places", () => rig.IsShown("place_info_4"));
            rig.Tap("btn_start");
            rig.WaitReal("the room plays", () => ((CGameControl)CSingleton<CClient>.Instance.Control(CI_GAME_CONTROL)!).GameState == e_room_status.play);
            // Moves the server's clock instead of waiting out the ten seconds, which lets the room
            // go on to the show.
            rig.World.Clock.Advance(TimeSpan.FromSeconds(10));
            rig.WaitReal("the show screen", () => rig.Scene == CDefine.SCENE_GAME && rig.Screen is CGameUI, 30);
            rig.WaitUntil("the clothes panel", () => rig.CanTap(CChildCoordiUI.CellRoot + CChildCoordiUI.CellSuffix(0)), 120);
        });
        rig.Step("the crafted jacket is in the clothes panel", () =>
        {
            var panel = (CChildCoordiUI)rig.Screen!.GetChildUI(CChildUI.EChildID.coordi)!;
            // Turns the sections until the jacket's category comes up. The limit of 12 keeps a
            // missing category from looping for good; the check below then reports it.
            for (int turns = 0; turns < 12 && panel.select_category != piece.category; turns++) rig.Tap("btn_section_next");
            Assert.Equal(piece.category, panel.select_category);
            rig.Host.RunFrames(2);
            // The panel lists owned families, not single pieces, so the cell is found by the
            // parent item, while the icon and the equipped item are checked for the crafted
            // colour.
            int i = User.ClothParent((e_category)piece.category).IndexOf(piece.parent_item);
            Assert.True(i >= 0, "the crafted family is among the owned clothes");
            Assert.Equal(piece.icon, rig.Screen!.GetUISpriteDataName("coordi_item_icon" + CChildCoordiUI.CellSuffix(i)));
            rig.Tap(CChildCoordiUI.CellRoot + CChildCoordiUI.CellSuffix(i));
            Assert.Contains(((CGameControl)CSingleton<CClient>.Instance.Control(CI_GAME_CONTROL)!).EquipAllItems(User.UUID), c => c.Item == piece.Num);
        });
    }

    [Fact]
    public void A_section_without_entries_shows_an_empty_grid_and_a_cell_without_its_row_crafts_nothing()
    {
        IntoMain();
        OpenBook("btn_collection_cloth");
        rig.Step("a section the design data has no entries for", () =>
        {
            // Makes sure that the first cell is visible beforehand; otherwise its absence in the
            // empty section would prove nothing.
            Assert.True(rig.IsShown(Cell(0)));
            // as if the tables had no glasses at all
            Book.pItems.Remove(e_collection.Glass);
            rig.Tap("cloth_disable_8");
            Assert.Equal("0/0", rig.Label("txt_number"));
            // Nothing out of nothing has to give an empty bar; a plain division of 0 by 0 would
            // yield NaN.
            Assert.Equal(0f, rig.Screen!.GetUISliderValue("slider_collection"));
            Assert.False(rig.IsShown(Cell(0)));
        });
        rig.Step("an owned entry opens the craft panel too, with nothing to craft", () =>
        {
            rig.Tap("cloth_disable_2");
            int owned = Book.pItems[e_collection.Top].FindIndex(e => e.Owned);
            rig.Tap(Cell(owned));
            rig.WaitUntil("the craft panel", () => rig.IsShown(CChildCraftClothUI.PopupName), 30);
            Item parent = Table.Item[Book.pItems[e_collection.Top][owned].Index];
            // Owned belongs to the entry, which stands for its colour family, so the parent piece
            // may itself be missing. Only when it is owned must the panel offer nothing to craft.
            if (User.ClothCheck(parent.Num))
            {
                Assert.True(rig.IsShown("group_craft_unavailable"));
                Assert.False(rig.IsShown("group_craft"));
            }
            // a top is seen without the body, make-up on it
            Assert.False(rig.IsShown("layer_skin_head1"));
            rig.Tap("btn_buy_cancel");
            rig.Tap("cloth_disable_11");
            rig.Tap(Cell(0));
            rig.WaitUntil("the craft panel", () => rig.IsShown(CChildCraftClothUI.PopupName), 30);
            Assert.True(rig.IsShown("layer_skin_head1"));
            Assert.True(rig.IsShown("layer_skin_body1"));
            System.Numerics.Vector3 at = rig.Find("player_group")!.Transform.LocalPosition;
            // In this section the figure takes the place used for hair, unlike the jacket's place
            // for tops.
            Assert.Equal(CollectionBook.v2_pos_hair, new System.Numerics.Vector2(at.X, at.Y));
            rig.Tap("btn_buy_cancel");
        });
        rig.Step("a recycled cell whose row is missing is blank and taps nothing", () =>
        {
            rig.Tap("cloth_disable_1");
            List<OrderItem> hair = Book.pItems[e_collection.Hair];
            // Puts a number without a table row into the live list. The grid is then told to
            // update, since changing the entry alone would not redraw the cell.
            hair[0].Index = 999_999;
            rig.Screen!.UIReuseGridUpdateAllCellData(CCollectionUI.ClothGrid);
            rig.Host.RunFrame();
            Assert.False(rig.IsShown("item_icon_img" + UIReuseCells.Suffix(0)));
            Assert.False(rig.IsShown("txt_item_title" + UIReuseCells.Suffix(0)));
            // Cells are reused, so the previous entry's click handler has to be removed as well as
            // its picture; if it stayed, the blank cell would still open the panel for that old
            // entry.
            Assert.Empty(rig.Screen!.GetUIButton(Cell(0))!.OnClickList);
            rig.Tap(Cell(0));
            rig.Host.RunFrames(2);
            Assert.Null(rig.Screen!.GetChildUI(CChildUI.EChildID.craftcloth));
        });
    }

    [Fact]
    public void The_header_leads_to_the_options_and_friends_panels_and_the_back_key_to_the_hub()
    {
        IntoMain();
        OpenBook("btn_collection_portrait");
        // Both header buttons are tried from the same screen. Either way the round ends with no
        // panel open, which the last step needs for its back key to leave the book.
        foreach ((string button, CChildUI.EChildID id) in new[] { ("btn_option", CChildUI.EChildID.option), ("btn_friendlist", CChildUI.EChildID.friendlist) })
        {
            rig.Step(button, () =>
            {
                rig.Tap(button);
                rig.Host.RunFrames(3);
                if (rig.Screen!.GetPopupUI(id) is not null)
                {
                    // built since: it shows itself, and the back key closes it
                    rig.PressBack();
                    return;
                }
                // Without a panel the tap must open nothing and leave a report that names the id,
                // so that it is not swallowed silently.
                Assert.Null(rig.Screen!.GetChildUI(id));
                Assert.Contains("panel not available yet: " + id, rig.Host.Reports);
            });
        }
        rig.Step("the back key with nothing open goes to the hub", () =>
        {
            rig.PressBack();
            rig.WaitReal("the hub", () => rig.Scene == CDefine.SCENE_MAIN && rig.Screen is CMainUI);
        });
    }

    [Theory]
    [InlineData(E_LANG.LANG_ENG)]
    [InlineData(E_LANG.LANG_DEU)]
    [InlineData(E_LANG.LANG_ARE)]
    public void Each_book_and_the_craft_panel_in_pictures(E_LANG lang)
    {
        // The language is set after the hub is reached, so the sign-up runs in the default one and
        // the books opened later are built in the chosen one.
        IntoMain();
        ((CLanguageControl)CSingleton<CClient>.Instance.Control(CI_LANG_CONTROL)!).SetDefaultLang(lang);
        // Goes into each picture's name, so that the three runs do not overwrite one another.
        string code = CLanguageControl.LangCodeOf(lang);
        OpenBook("btn_collection_cloth");
        rig.Step("the clothes book", () =>
        {
            rig.Wait(0.3);
            rig.KeepScreen("book-cloth-" + code);
        });
        rig.Step("crafting with a preview", () =>
        {
            rig.Tap("cloth_disable_5");
            (int position, _) = FirstCraftable(e_collection.Jacket);
            rig.Tap(Cell(position));
            rig.Tap("btn_material1");
            rig.Wait(0.5);
            // With the material in, the panel shows its ready state, so the picture has the
            // preview and the active button together.
            Assert.True(rig.IsShown("group_craft_on"));
            rig.KeepScreen("craft-" + code);
            rig.Tap("btn_buy_cancel");
        });
        rig.Step("a locked piece", () =>
        {
            rig.Tap("cloth_disable_1");
            List<OrderItem> hair = Book.pItems[e_collection.Hair];
            // Finds a family with at least one locked colour. Entries without a group give null,
            // and the comparison with true counts them as not fitting.
            int family = hair.FindIndex(e => Book.pDataControl!.ItemGroupItems(e.Index)?.Any(g => Table.Item[g.sub_index].item_lock) == true);
            rig.Tap(Cell(family));
            List<ItemGroup> rows = Book.pDataControl!.ItemGroupItems(hair[family].Index)!;
            int locked = rows.FindIndex(g => Table.Item[g.sub_index].item_lock);
            // The list index becomes a button number by adding 1: a locked colour at index 2 is
            // btn_color3.
            rig.Tap("btn_color" + (locked + 1).ToString(CultureInfo.InvariantCulture));
            rig.Wait(0.5);
            Assert.True(rig.IsShown("craft_lock"));
            rig.KeepScreen("craft-locked-" + code);
            rig.Tap("btn_buy_cancel");
        });
        BackToMain();
        OpenBook("btn_collection_sticker");
        rig.Step("the sticker book", () =>
        {
            rig.Wait(0.3);
            rig.KeepScreen("book-sticker-" + code);
        });
        BackToMain();
        OpenBook("btn_collection_portrait");
        rig.Step("the portrait book", () =>
        {
            rig.Wait(0.3);
            rig.KeepScreen("book-portrait-" + code);
        });
    }

    // The contrast ratio of two colours by their relative luminance (sRGB), from 1:1 up to 21:1.
    private static float Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve first, because luminance adds up only in linear light: a channel
        // of 0.5 becomes about 0.21.
        static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
        // The lighter colour goes on top whichever way they are passed. White on a grey of 0.5
        // gives 1.05 / 0.264, about 4.0, which passes the 3:1 asked of the rarity colours.
        float x = Luminance(a), y = Luminance(b);
        return (MathF.Max(x, y) + 0.05f) / (MathF.Min(x, y) + 0.05f);
    }

    /// <summary>
    /// Looks the text up in the language set at the moment of the call, so expected texts follow
    /// the screen's language.
    /// </summary>
    private static string LanguageText(int code) => ((CLanguageControl)CSingleton<CClient>.Instance.Control(CI_LANG_CONTROL)!).GetText(code);
}
