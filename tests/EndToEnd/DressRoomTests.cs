/*
 * Plays the dress room by touches and keys against the rig's local server, and checks the client's
 * outfit, the account on the server and the picture files. Each test boots, logs in as a guest,
 * reaches the hub and goes through IntoDressRoom; its later steps build on one another and cannot
 * be reordered freely. Results that need a reply or a file are awaited with WaitReal before they
 * are checked. Worn and Slot return outfits in one sorted shape, so worn, saved and server copies
 * compare directly. PngCheck decodes the written pictures to check their size and content.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Tessel;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Game.World;

namespace EndToEnd;

/// <summary>
/// The dress room played from the hub against the local game server: dressing by touches, a swipe, a sticker, an
/// outfit slot saved, renamed and loaded again after a way out and back, the dress-room chat with a second player,
/// and pictures in both framings written as real PNG files.
/// </summary>
public sealed class DressRoomTests : IDisposable
{
    private readonly GameRig rig = new();
    /// <summary>
    /// Pictures and shared copies go to temporary folders of this instance, so the tests can name
    /// the exact paths they expect.
    /// </summary>
    private readonly string pictures = Directory.CreateTempSubdirectory("velmora-pictures-").FullName;
    private readonly string cache = Directory.CreateTempSubdirectory("velmora-cache-").FullName;
    /// <summary>
    /// Collects the links the client asks to open; the opener set in the constructor only adds to
    /// this list.
    /// </summary>
    private readonly List<string> opened = [];

    public DressRoomTests()
    {
        // These hooks are static and must be set before a test takes a picture. The rig already
        // exists here, since field initialisers run before the constructor body.
        DevicePhotos.PicturesFolder = pictures;
        DevicePhotos.CacheFolder = cache;
        DeviceLinks.Opener = opened.Add;
    }

    public void Dispose()
    {
        // The rig shuts down before the folders its client writes into are deleted.
        rig.Dispose();
        Directory.Delete(pictures, recursive: true);
        Directory.Delete(cache, recursive: true);
    }

    private static CGameControl Game => (CGameControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_GAME_CONTROL)!;

    private static CUserControl User => HubSteps.User;

    /// <summary>
    /// Read afresh at each use, because leaving and re-entering the room replaces the screen. On
    /// any other screen it throws at once instead of giving null.
    /// </summary>
    private CCoordiUI Room => rig.Screen as CCoordiUI ?? throw new InvalidOperationException("not in the dress room");

    /// <summary>
    /// What the player wears now, sorted by item number so that the order of dressing does not
    /// matter. The tuples compare by value, so a sticker that has moved makes two outfits differ.
    /// </summary>
    private static List<(int Item, e_category Category, float X, float Y)> Worn() =>
        [.. Game.EquipSlotItems(User.UUID, CCoordi.SLOT_WORN).Select(p => (p.Item, p.Category, p.PosX, p.PosY)).OrderBy(p => p.Item)];

    /// <summary>
    /// The client's own copy of a saved slot, in the same shape and order as Worn.
    /// </summary>
    private static List<(int Item, e_category Category, float X, float Y)> Slot(byte slot) =>
        [.. User.CoordiListSlot(slot).Select(p => (p.Item, p.Category, p.PosX, p.PosY)).OrderBy(p => p.Item)];

    private bool Wears(e_category category) => Worn().Any(p => p.Category == category);

    private static string Cell(int i) => CChildCoordiUI.CellRoot + UIReuseCells.Suffix(i);

    /// <summary>
    /// The cast to int? makes an empty category give null; without it FirstOrDefault would return
    /// 0, which looks like an item number.
    /// </summary>
    private static int? WornOf(e_category category) => Worn().Where(p => p.Category == category).Select(p => (int?)p.Item).FirstOrDefault();

    /// <summary>Taps the page's cells in turn until a piece of the category other than the one worn before is on.</summary>
    private void PutOnAnother(e_category category)
    {
        int? before = WornOf(category);
        // At most four cells are tried, and fewer when a page has no further cell that can be
        // tapped.
        for (int i = 0; i < 4 && rig.CanTap(Cell(i)); i++)
        {
            rig.Tap(Cell(i));
            // A tap that leaves the category empty gives null and fails the pattern, so the next
            // cell is tried. If nothing was worn before, the first piece to go on counts.
            if (WornOf(category) is int now && now != before) return;
        }
        Assert.Fail($"no tap on the {category} page put on another piece");
    }

    private void IntoDressRoom()
    {
        rig.Step("the dress-room button", () =>
        {
            rig.Wait(1);
            // The quest popup may or may not be up when the hub opens. It is closed first, so that
            // the next tap can reach the button.
            if (rig.Screen!.GetPopupUI(CMainUI.QuestEffectPopup) is not null) rig.Tap("quest_effect_back");
            rig.Tap("btn_coordi");
            // Both the scene and the screen are awaited, since Room throws until the current
            // screen is the dress room's.
            rig.WaitReal("the dress room", () => rig.Scene == CDefine.SCENE_COORDI && rig.Screen is CCoordiUI);
            rig.Wait(0.5);
            Assert.True(rig.IsShown("player_basic"));
        });
    }

    /// <summary>A finger drags across the screen from one point to another (UI units) and lets go.</summary>
    private void Swipe(Vector2 from, Vector2 to)
    {
        // Nine touches, one a frame: the first begins the drag at the start and the last lies on
        // the end point. From (20, 150) to (-200, 160), step 4 is at (-90, 155).
        for (int i = 0; i <= 8; i++)
        {
            Vector2 px = rig.Runtime.UI.UIToScreen(Vector2.Lerp(from, to, i / 8f));
            rig.Host.Input.Touch(1, i == 0 ? TouchPhase.Began : TouchPhase.Moved, px.X, px.Y);
            rig.Host.RunFrame();
        }
        Vector2 end = rig.Runtime.UI.UIToScreen(to);
        // The finger lifts where the last move ended, so the release adds no movement. The frames
        // after it let the client act on the swipe.
        rig.Host.Input.Touch(1, TouchPhase.Ended, end.X, end.Y);
        rig.Host.RunFrames(3);
    }

    private void Submit(string input, string text)
    {
        // The text goes in first and Enter confirms it; the two frames let the field handle the
        // key before the caller checks.
        rig.TypeInto(input, text);
        rig.Host.Input.PressKey(Key.Enter);
        rig.Host.RunFrames(2);
    }

    /// <summary>
    /// The outfit taken after the sticker step is the reference for the rest: the saved slot, the
    /// server's copy and the outfit loaded after coming back must all equal it.
    /// </summary>
    [Fact]
    public void A_player_dresses_saves_a_slot_renames_it_and_finds_the_same_outfit_after_leaving_and_coming_back()
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        IntoDressRoom();

        rig.Step("makeup from the quick menu", () =>
        {
            rig.Tap("btn_popup_menu");
            rig.WaitUntil("the quick menu", () => rig.CanTap("btn_quick_3"), 30);
            rig.Tap("btn_quick_3");
            rig.Wait(0.3);
            // PutOnAnother watches this one category, so it also fails if the quick button opened
            // some other page.
            PutOnAnother(e_category.Makeup);
        });
        rig.Step("a swipe to the tops", () =>
        {
            // The drag runs 220 units to the left and only 10 upwards, which makes it a plainly
            // sideways swipe.
            Swipe(new Vector2(20, 150), new Vector2(-200, 160));
            Assert.Equal((byte)e_category.Top, ((CChildCoordiUI)Room.GetChildUI(CChildUI.EChildID.coordi)!).select_category);
            rig.Wait(0.3);
            PutOnAnother(e_category.Top);
        });
        rig.Step("the bottoms by the page button", () =>
        {
            rig.Tap("btn_section_next");
            rig.Wait(0.3);
            PutOnAnother(e_category.Bottom);
        });
        rig.Step("a sticker", () =>
        {
            rig.Tap("btn_mode_next");
            rig.Wait(0.5);
            Assert.Equal(e_coordi_mode.sticker, Room.CoordiMode);
            rig.Tap(CChildStickerUI.CellRoot + UIReuseCells.Suffix(0));
            Assert.True(Wears(e_category.Sticker));
            // Worn gives the number of the sticker that was tapped, and the object on the model is
            // looked up by a name made from it.
            int sticker = Worn().First(p => p.Category == e_category.Sticker).Item;
            Assert.True(rig.IsShown(CVisualControl.StickerObjectName(sticker)));
            rig.Tap("btn_mode_prev");
            rig.Wait(0.5);
        });

        // Taken before the save, so the later comparisons do not depend on what the save or the
        // load does to the model.
        var dressed = Worn();
        rig.Step("save slot 3", () =>
        {
            rig.Tap("btn_saveload");
            rig.WaitUntil("the slot popup", () => rig.CanTap("btn_dress_slot3"), 30);
            // each slot's name sits in the middle of its field, level with the edit icon beside it
            for (int slot = 1; slot <= 8; slot++)
            {
                // The offset may go either way, so its absolute value is compared; up to 2 units
                // pass.
                float off = rig.PrintedOffMiddle("txt_dress_slot" + slot, "edit_mode_slot" + slot);
                Assert.True(MathF.Abs(off) <= 2f, $"slot {slot}'s name sits {off} off its field's middle");
            }
            rig.Tap("btn_dress_slot3");
            // The chosen slot is checked before saving, since the save button itself names no
            // slot.
            Assert.Equal(3, Room.slot_index);
            rig.Tap("btn_save_dress");
            // The client's copy of slot 3 must come to equal the outfit; the wait ends on that and
            // not on a fixed time.
            rig.WaitReal("the save's reply", () => Slot(3).SequenceEqual(dressed));
        });
        rig.Step("rename slot 3", () =>
        {
            rig.Tap("edit_mode_slot3");
            Assert.True(rig.IsShown("back_dress_slot3"));
            // the field holds the slot's name: it is deleted before the new one is typed
            Submit("edit_mode_slot3", new string('\b', 20) + "Gala");
            Assert.True(User.TryCoordiName(3, out string? name));
            Assert.Equal("Gala", name);
            // The name has to be in the account file on disk too, not only in memory.
            Assert.Contains(name!, File.ReadAllText(Path.Combine(rig.DataFolder, "account.xml")));
        });
        rig.Step("the server keeps slot 3", () =>
        {
            Account me = rig.World.Invoke(() => rig.World.AccountByLogin(0, CSingleton<CGlobalUI>.Instance.m_strDeviceID)!);
            // Server state is read inside World.Invoke. ToList completes the query there, so
            // nothing is left to be evaluated outside, and the cast gives the tuples the same type
            // as the client's.
            var stored = rig.World.Invoke(() => me.Outfits[3].Select(c => (c.Item, (e_category)c.Category, c.PosX, c.PosY)).OrderBy(p => p.Item).ToList());
            Assert.Equal(dressed, stored);
        });
        rig.Step("out to the hub through the game menu", () =>
        {
            // The slot popup is closed first, because the back key closes an open popup before it
            // brings up the game menu.
            rig.Tap("btn_close_dress");
            rig.PressBack();
            rig.WaitUntil("the game menu", () => rig.CanTap("btn_quit"), 30);
            rig.Tap("btn_quit");
            rig.WaitReal("the hub", () => rig.Scene == CDefine.SCENE_MAIN && rig.Screen is CMainUI);
        });
        IntoDressRoom();
        rig.Step("a slot never saved gives the base clothes", () =>
        {
            rig.Tap("btn_saveload");
            rig.WaitUntil("the slot popup", () => rig.CanTap("btn_dress_slot5"), 30);
            Assert.Equal("Gala", rig.Label("txt_dress_slot3"));
            rig.Tap("btn_dress_slot5");
            rig.Tap("btn_load_dress");
            // Loading a slot with nothing in it must take the outfit off, not leave the last one
            // on.
            Assert.Empty(Worn());
            // The sticker objects must be gone from the scene as well, so each root is searched
            // down to its last child for their name prefix.
            Assert.DoesNotContain(rig.Runtime.Roots.SelectMany(Descendants), o => o.Name.StartsWith("sticker_empty_", StringComparison.Ordinal));
        });
        rig.Step("slot 3 loads the same outfit", () =>
        {
            // The popup is still open after the load before, so the slot can be tapped straight
            // away.
            rig.Tap("btn_dress_slot3");
            rig.Tap("btn_load_dress");
            Assert.Equal(dressed, Worn());
            int sticker = dressed.First(p => p.Category == e_category.Sticker).Item;
            Assert.True(rig.IsShown(CVisualControl.StickerObjectName(sticker)));
            rig.KeepScreen("slot-3-loaded");
        });
    }

    [Fact]
    public void Save_without_a_tap_keeps_slot_0_an_empty_name_keeps_the_stored_one_and_the_music_wraps()
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        IntoDressRoom();
        rig.Step("the music steps round both ways", () =>
        {
            // the hub's music is no dress-room track: no name until the player steps
            Assert.Equal("", rig.Label(CCoordiUI.TrackLabel));
            // Stepping back with no track chosen gives Midnight Catwalk, and one step forward from
            // there comes round to Runway Groove.
            rig.Tap("btn_sound_prev");
            Assert.Equal("Midnight Catwalk", rig.Label(CCoordiUI.TrackLabel));
            rig.Tap("btn_sound_next");
            Assert.Equal("Runway Groove", rig.Label(CCoordiUI.TrackLabel));
        });
        rig.Step("save without a tap saves slot 0", () =>
        {
            rig.Tap("btn_popup_menu");
            rig.WaitUntil("the quick menu", () => rig.CanTap("btn_quick_4"), 30);
            rig.Tap("btn_quick_4");
            rig.Wait(0.3);
            PutOnAnother(e_category.Top);
            var dressed = Worn();
            rig.Tap("btn_saveload");
            rig.WaitUntil("the slot popup", () => rig.CanTap("btn_save_dress"), 30);
            // No slot has been tapped in this room, so the save must go to slot 0, which the
            // client and the server are both checked for.
            rig.Tap("btn_save_dress");
            rig.WaitReal("the save's reply", () => Slot(0).SequenceEqual(dressed));
            Account me = rig.World.Invoke(() => rig.World.AccountByLogin(0, CSingleton<CGlobalUI>.Instance.m_strDeviceID)!);
            Assert.Equal(dressed, rig.World.Invoke(() => me.Outfits[0].Select(c => (c.Item, (e_category)c.Category, c.PosX, c.PosY)).OrderBy(p => p.Item).ToList()));
        });
        rig.Step("a re-dress while the save is on its way leaves the slot as it was sent", () =>
        {
            // The outfit as it stands when the save goes out. The slot must equal this, whatever
            // the model wears once the reply arrives.
            var sent = Worn();
            int worn = WornOf(e_category.Top)!.Value;
            // Another owned top than the worn one; First throws if the player has no second.
            Item other = User.ClothParent(e_category.Top).Select(p => Table.Item[p]).First(i => i.Num != worn);
            // in one frame, so the reply cannot have come before the model changes
            Room.fn_slot_save();
            ((CChildCoordiUI)Room.GetChildUI(CChildUI.EChildID.coordi)!).fn_cloth_select(other);
            Assert.Equal(other.Num, WornOf(e_category.Top));
            // The loading popup stays up until the reply is in, so its absence marks the moment to
            // compare.
            rig.WaitReal("the save's reply", () => rig.Screen!.GetPopupUI(CUI.LoadingPopupName) is null);
            Assert.Equal(sent, Slot(0));
        });
        rig.Step("names: a typed one is kept, an empty one keeps what the slot has", () =>
        {
            // The rows run in order: the empty and the blank entry for slot 2 rely on "Brunch"
            // stored by the first. Slot 4 never had a name and falls back to "Outfit 4".
            var rows = new (byte Slot, string Typed, string Shown)[]
            {
                (2, "Brunch", "Brunch"),
                (2, "", "Brunch"),
                (2, "   ", "Brunch"),
                (4, "", "Outfit 4"),
            };
            foreach ((byte slot, string typed, string shown) in rows)
            {
                string input = "edit_mode_slot" + slot;
                // Twenty backspaces are more than any name used here has letters, so the field is
                // empty before the new text.
                Submit(input, new string('\b', 20) + typed);
                Assert.Equal(shown, rig.Label("txt_dress_slot" + slot));
                Assert.False(rig.IsShown("back_dress_slot" + slot));
            }
            Assert.True(User.TryCoordiName(2, out string? kept));
            Assert.Equal("Brunch", kept);
            // The fallback text is only shown; it must not have been stored as the slot's name.
            Assert.False(User.TryCoordiName(4, out _));
            rig.Tap("btn_close_dress");
            // Closing and reopening the popup fills the label again, which shows that the name did
            // not live in the edit field alone.
            rig.Tap("btn_saveload");
            rig.WaitUntil("the slot popup again", () => rig.CanTap("btn_save_dress"), 30);
            Assert.Equal("Brunch", rig.Label("txt_dress_slot2"));
        });
    }

    // The dress room's pictures in a short, a long and a right-to-left language, kept as artifacts (in a window).
    [Theory]
    [InlineData(E_LANG.LANG_ENG)]
    [InlineData(E_LANG.LANG_DEU)]
    [InlineData(E_LANG.LANG_ARE)]
    public void The_dress_room_in_pictures(E_LANG lang)
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        ((CLanguageControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_LANG_CONTROL)!).SetDefaultLang(lang);
        // The language is set while still in the hub, so the room opens with it already chosen.
        IntoDressRoom();
        string code = CLanguageControl.LangCodeOf(lang);
        rig.Step("clothes mode", () =>
        {
            // The track label is empty until the player steps, so one step puts a name into the
            // picture.
            rig.Tap("btn_sound_next");
            rig.KeepScreen("dress-room-clothes-" + code);
        });
        rig.Step("sticker mode", () =>
        {
            rig.Tap("btn_mode_next");
            rig.Wait(0.5);
            rig.Tap(CChildStickerUI.CellRoot + UIReuseCells.Suffix(0));
            rig.KeepScreen("dress-room-stickers-" + code);
            // Checked after a sticker is on and in each language, since the title's text differs
            // between them.
            Assert.False(rig.Overlap("trash_group", "title_ribbon"), "the trash bin rests on the title ribbon");
            rig.Tap("btn_mode_prev");
            rig.Wait(0.5);
        });
        rig.Step("slot popup", () =>
        {
            rig.Tap("btn_saveload");
            rig.Wait(0.3);
            rig.Tap("btn_dress_slot2");
            rig.KeepScreen("dress-room-slots-" + code);
            rig.Tap("btn_close_dress");
        });
        rig.Step("phrase picker", () =>
        {
            rig.Tap("btn_gestures");
            rig.Wait(0.3);
            rig.KeepScreen("dress-room-phrases-" + code);
            rig.Tap("emoticon_bg");
        });
        rig.Step("screenshot mode", () =>
        {
            rig.Tap("btn_capture");
            rig.Wait(0.3);
            rig.KeepScreen("dress-room-screenshot-full-" + code);
            rig.Tap("btn_scb_portrait");
            rig.KeepScreen("dress-room-screenshot-portrait-" + code);
            rig.Tap("btn_scb_capture");
            rig.Wait(0.3);
            rig.KeepScreen("dress-room-screenshot-save-" + code);
            // The save popup is closed before the framing is set back to full, and the step leaves
            // no popup of its own open.
            rig.Tap("btn_close_save");
            rig.Tap("btn_scb_full");
        });
    }

    /// <summary>Whether everything drawn under <paramref name="top"/> comes after everything drawn under <paramref name="below"/>.</summary>
    private bool DrawnAbove(string top, string below)
    {
        // Both objects must exist. The commands are numbered in drawing order: with the lower
        // object last drawn at 5, an upper one that starts at 6 is above, one that starts at 4 is
        // not.
        SceneObject upper = rig.Find(top)!, lower = rig.Find(below)!;
        int lastBelow = -1, firstTop = int.MaxValue, i = 0;
        foreach (DrawCommand c in rig.Runtime.UI.DrawList.Commands)
        {
            if (c.Widget is { } w)
            {
                if (IsUnder(w.SceneObject, lower)) lastBelow = i;
                if (IsUnder(w.SceneObject, upper)) firstTop = Math.Min(firstTop, i);
            }
            i++;
        }
        // If either side draws nothing the answer is false, so an invisible popup cannot pass as
        // being on top.
        return lastBelow >= 0 && firstTop != int.MaxValue && lastBelow < firstTop;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        // The walk starts at the object itself, so a root counts as being under itself.
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root)) return true;
        return false;
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        // Depth first, with the object itself before its children. The result is lazy, so the tree
        // should not change while it is read.
        yield return o;
        for (int i = 0; i < o.ChildCount; i++)
            foreach (SceneObject d in Descendants(o.GetChild(i))) yield return d;
    }

    [Fact]
    public void A_phrase_reaches_a_second_player_and_a_line_of_theirs_flies_across_the_room_only_while_the_chat_is_on()
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        IntoDressRoom();
        // Disposed when the test method ends, which is before the class's Dispose takes the rig
        // down.
        using var rita = new SecondPlayer(rig);
        rig.Step("the second player logs in", () => rita.Login("rita-device", "Runway Rita"));

        rig.Step("a phrase from the picker", () =>
        {
            rig.Tap("btn_gestures");
            rig.WaitUntil("the phrase picker", () => rig.CanTap(CChildEmoticonUI.CellRoot + UIReuseCells.Suffix(0)), 30);
            rig.KeepScreen("phrase-picker");
            rig.Tap(CChildEmoticonUI.CellRoot + UIReuseCells.Suffix(0));
            Assert.Null(Room.GetPopupUI(CChildEmoticonUI.Popup));
            string phrase = ((CDataControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_DATA_CONTROL)!).pEmoticon[0];
            // Text and sender are both matched, so a line from somebody else cannot satisfy the
            // wait.
            rita.WaitFor("the phrase", () => rita.Lines.Any(l => l.Text == phrase && l.From == User.UUID), rig);
        });
        rig.Step("the back key: a popup over the picker, then the picker, then the game menu", () =>
        {
            rig.Tap("btn_gestures");
            rig.WaitUntil("the phrase picker", () => Room.GetChildUI(CChildUI.EChildID.emoticon) is not null && rig.IsShown("emoticon_bg"), 30);
            // Opened by a direct call while the picker is up, to get two popups on top of each
            // other.
            Room.fn_slot_popup();
            rig.Host.RunFrame();
            rig.PressBack();
            Assert.Null(Room.GetPopupUI(CCoordiUI.SlotPopup));
            Assert.NotNull(Room.GetPopupUI(CChildEmoticonUI.Popup));
            rig.PressBack();
            Assert.Null(Room.GetPopupUI(CChildEmoticonUI.Popup));
            // The picker must be gone both as a popup and as a child screen, and the same key
            // press must not have opened the game menu.
            Assert.Null(Room.GetChildUI(CChildUI.EChildID.emoticon));
            Assert.Null(Room.GetChildUI(CChildUI.EChildID.gamemenu));
            rig.PressBack();
            rig.WaitUntil("the game menu", () => rig.CanTap("btn_quit"), 30);
            rig.PressBack();
            Assert.Null(Room.GetChildUI(CChildUI.EChildID.gamemenu));
        });
        rig.Step("a line of the second player flies across", () =>
        {
            rita.Say("Love that look");
            rig.WaitReal("the flying line", () => rig.DrawnTexts().Contains("Love that look"));
        });
        rig.Step("with the chat off the next line is dropped", () =>
        {
            rig.Tap("btn_chat_disable");
            Assert.True(rig.IsShown("btn_chat_enable"));
            // With the chat off no handler is left for incoming lines, which is why the next ones
            // are dropped.
            Assert.Null(CSingletonMono<CNetwork>.Instance!.act_sync_message);
            rita.Say("Hello?");
            rita.Say("Still there?");
            // The first line and these two make three echoes, so both new lines have been through
            // the server. The half second after that gives a wrongly shown one time to appear.
            rita.WaitFor("the lines back at their sender", () => rita.Echoes >= 3, rig);
            rig.Wait(0.5);
            Assert.DoesNotContain("Hello?", rig.DrawnTexts());
        });
    }

    [Fact]
    public void Pictures_in_both_framings_are_written_at_their_sizes_and_show_the_model()
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        IntoDressRoom();
        rig.Step("the screenshot panel", () =>
        {
            rig.Tap("btn_capture");
            rig.WaitUntil("the shutter", () => rig.CanTap("btn_scb_capture"), 30);
            Assert.True(rig.IsShown("sc_round_full"));
            Assert.True(rig.IsShown("txt_sc_usernick"));
        });
        // Kept outside the steps, since the portrait step compares against it to recognise a new
        // picture.
        string full = "";
        rig.Step("a full picture to the pictures folder", () =>
        {
            rig.Tap("btn_scb_capture");
            rig.WaitUntil("the save popup", () => rig.CanTap("btn_sc_device"), 30);
            Assert.True(DrawnAbove(CChildScreenshotUI.SavePopup, CChildScreenshotUI.Popup), "the framing's model draws over the save popup");
            // a label prints from the top of its box: a box no taller than its line keeps the text in the button's middle
            foreach (string label in new[] { "txt_sc_device", "txt_sc_share" })
            {
                UILabel text = rig.Find(label)!.GetComponent<UILabel>()!;
                Assert.True(text.Height - text.PrintedSize.Y < text.FontSize / 2f, $"{label}: {text.PrintedSize.Y} of {text.Height}");
            }
            rig.Tap("btn_sc_device");
            // Writing goes on after the tap: no picture may be pending, and there must be a result
            // to look at.
            rig.WaitReal("the picture written", () => Room.PhotosPending == 0 && Room.LastPhoto is not null);
            Assert.True(Room.LastPhoto!.Saved, Room.LastPhoto.Problem);
            full = Room.LastPhoto.File!;
            Assert.Equal(Path.Combine(pictures, DevicePhotos.Album), Path.GetDirectoryName(full));
            // The name may end in an underscore and a number after the time.
            Assert.Matches(@"^Screenshot_\d\d-\d\d-\d{4}-\d\d-\d\d-\d\d(_\d+)?\.png$", Path.GetFileName(full));
            PngCheck.AssertPicture(File.ReadAllBytes(full), 430, 700);
            // The last region asked of the capture has the same 430 by 700 size as the file, so
            // the picture is not scaled.
            Assert.Equal((85, 299, 430, 700), rig.Host.FrameCapture.Asked[^1]);
        });
        rig.Step("a portrait picture shared", () =>
        {
            rig.Tap("btn_scb_portrait");
            Assert.True(rig.IsShown("sc_round_portrait"));
            Assert.False(rig.IsShown("txt_sc_usernick"));
            rig.Tap("btn_scb_capture");
            rig.WaitUntil("the save popup", () => rig.CanTap("btn_sc_share"), 30);
            rig.Tap("btn_sc_share");
            // LastPhoto still holds the full picture at first; only a different file name shows
            // that the portrait is done.
            rig.WaitReal("the picture written", () => Room.PhotosPending == 0 && Room.LastPhoto?.File != full);
            Assert.True(Room.LastPhoto!.Saved, Room.LastPhoto.Problem);
            PngCheck.AssertPicture(File.ReadAllBytes(Room.LastPhoto.File!), 340, 340);
            // Sharing writes the picture twice: into the album like a normal save, and into the
            // cache under the fixed shared name.
            PngCheck.AssertPicture(File.ReadAllBytes(Path.Combine(cache, DevicePhotos.SharedName)), 340, 340);
            // After both pictures exactly one link has been opened, the album folder as a file
            // address.
            Assert.Equal([new Uri(Path.Combine(pictures, DevicePhotos.Album)).AbsoluteUri], opened);
        });
        rig.Step("the panel closes", () =>
        {
            rig.Tap("btn_sc_exit");
            // Both the scene object and the child screen have to go; either one left behind would
            // mean a half-closed panel.
            Assert.Null(rig.Find("screenshot_back(Clone)"));
            Assert.Null(Room.GetChildUI(CChildUI.EChildID.screenshot));
        });
    }
}

/// <summary>Reads a PNG file far enough to say its size and that it is a picture, not one colour.</summary>
internal static class PngCheck
{
    public static void AssertPicture(byte[] png, int width, int height)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "no PNG signature");
        // The header chunk comes first: 8 signature bytes, 4 of length and 4 of type put the width
        // at 16 and the height at 20.
        int w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        Assert.Equal((width, height), (w, h));
        // Colour type 2 is RGB and 6 is RGBA. The code below counts one byte per channel, so it
        // expects 8-bit pictures.
        int channels = png[25] switch { 2 => 3, 6 => 4, var t => throw new InvalidDataException("colour type " + t) };
        using var idat = new MemoryStream();
        // Walks the chunks and joins the IDAT data, since one compressed stream may be split over
        // several chunks. Length, type and checksum take 12 bytes: a 13-byte header at 8 puts the
        // next chunk at 33.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "IDAT") idat.Write(png, at + 8, length);
            at += 12 + length;
        }
        // The stream stands at its end after the writes and must be rewound before it is read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] rows = raw.ToArray();
        int stride = w * channels;
        // Each row has one filter byte ahead of its pixels. For 340 x 340 in RGB that is (1020 +
        // 1) * 340 = 347140 bytes.
        Assert.Equal((stride + 1) * h, rows.Length);
        var pixels = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte filter = rows[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // The neighbours are the same channel one pixel to the left, above, and above
                // left; outside the picture they are 0. They are read from finished pixels, so
                // rows and bytes must be rebuilt in order.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int v = rows[y * (stride + 1) + 1 + x];
                // PNG filters add modulo 256, which the cast to byte does: 200 + 100 = 300 becomes
                // 44.
                pixels[y * stride + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + filter),
                });
            }
        }
        var colours = new HashSet<int>();
        // Packs red, green and blue into one number and ignores alpha. The loop stops at the
        // fourth colour, as three are enough to pass.
        for (int i = 0; i < pixels.Length && colours.Count < 4; i += channels)
            colours.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
        Assert.True(colours.Count >= 3, "the picture is (nearly) one colour");
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c. For 10, 20 and 15 the estimate is 15 and the
        // distances are 5, 5 and 0, so c is taken. Ties go to a, then b, an order the PNG format
        // fixes.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
