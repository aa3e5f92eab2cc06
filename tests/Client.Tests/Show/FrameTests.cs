using System.Text;
using Client.Tests.Network;
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.Show;

/// <summary>The frame as the screens use it: a missing widget fails the step that asked for it, the back key waits for a reply.</summary>
public sealed class FrameTests
{
    /// <summary>One built template with one widget renamed, as a content edit that forgot the code would leave it.</summary>
    private sealed class RenamedWidget(IResourceSource inner, string path, string from, string to) : IResourceSource
    {
        public string Name => inner.Name;

        public bool Contains(string p) => inner.Contains(p);

        public bool TryRead(string p, out byte[] data)
        {
            if (!inner.TryRead(p, out data)) return false;
            if (p != path) return true;
            string text = Encoding.UTF8.GetString(data);
            Assert.Contains($"\"{from}\"", text, StringComparison.Ordinal);
            data = Encoding.UTF8.GetBytes(text.Replace($"\"{from}\"", $"\"{to}\"", StringComparison.Ordinal));
            return true;
        }
    }

    [Fact]
    public void A_widget_renamed_in_a_built_template_fails_the_scene_step_that_looks_it_up_naming_it()
    {
        Exception e = Assert.ThrowsAny<Exception>(() =>
        {
            using var show = new ShowStage(templates: source =>
                new RenamedWidget(source, "prefabs/game/child_coordi.json", "txt_category", "txt_category_old"));
        });

        Assert.Contains("step \"the show screen starts\"", e.Message, StringComparison.Ordinal);
        Assert.Contains("\"txt_category\" on CGameUI (asked by CChildCoordiUI.", e.Message, StringComparison.Ordinal);
    }

    /// <summary>What the player sees of the screen: its popups bottom first, then its panels.</summary>
    private static string Shows(CUI ui) =>
        string.Join(",", ui.lstPopupUI.Select(p => p.strName)) + " | " + string.Join(",", ui.dicChildUI.Keys.Order());

    [Theory]
    // screen, what is open, what the back key does once the loading popup has closed
    [InlineData("lobby", "", "the in-game menu opens")]
    [InlineData("lobby", "picker", "the picker closes")]
    [InlineData("show", "", "the in-game menu opens")]
    [InlineData("show", "menu", "the menu closes")]
    public void The_back_key_does_nothing_while_the_loading_popup_is_open(string screen, string open, string after)
    {
        using ShowStage? show = screen == "show" ? new ShowStage() : null;
        using LobbyStage? lobby = screen == "lobby" ? new LobbyStage() : null;
        NetworkStage net = show?.Net ?? lobby!.Net;
        CUI ui = show is not null ? show.Screen : lobby!.Lobby;
        if (open == "picker") ((CLobbyUI)ui).fn_gesture();
        if (open == "menu") ui.AddChildUI(CChildUI.EChildID.gamemenu);
        net.Steps(3);
        string before = Shows(ui);

        CSingleton<CGlobalUI>.Instance.PopupSetLoading(ui);
        net.Steps(1);
        string loading = Shows(ui);
        net.Host.Input.PressKey(Key.Escape);
        net.Steps(3);
        Assert.Equal(loading, Shows(ui));
        Assert.True(ui.WaitsForReply);

        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        net.Steps(1);
        Assert.Equal(before, Shows(ui));
        net.Host.Input.PressKey(Key.Escape);
        net.Steps(3);
        bool menu = ui.GetChildUI(CChildUI.EChildID.gamemenu) is not null;
        string happened = menu && open != "menu" ? "the in-game menu opens"
            : open == "picker" && ui.GetChildUI(CChildUI.EChildID.gestures) is null ? "the picker closes"
            : open == "menu" && !menu ? "the menu closes"
            : "nothing: " + Shows(ui);
        Assert.Equal(after, happened);
    }
}
