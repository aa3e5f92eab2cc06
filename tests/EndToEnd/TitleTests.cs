using Velmora.Client;

namespace EndToEnd;

public sealed class TitleTests : IDisposable
{
    private readonly GameRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_new_guest_from_an_empty_data_folder_patches_chooses_a_nick_and_reaches_the_hub()
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick("Mi-ko Star");
        rig.PlayIntoMain();
        rig.Step("the hub shows the new player", () =>
        {
            rig.WaitUntil("the nick", () => rig.Screen!.GetUILabelText("txt_player_id") == "MikoStar", 60);
            Assert.Equal(e_login_type.Guest, HubSteps.User.account_type);
            Assert.True(HubSteps.User.account_selected);
            Assert.NotEqual(Guid.Empty, HubSteps.User.UUID);
            rig.Wait(1.5);
            rig.KeepScreen("hub");
        });
    }
}
