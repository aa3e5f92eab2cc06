/*
 * Builds generated friends, gives them to the user on a headless stage, opens the friend list over
 * them and leaves the scrolled frames to PanelBenchStage.Scroll.
 */
using System.Globalization;
using Velmora.Client;

namespace Velmora.Bench;

/// <summary>The friend list with 200 friends, headless: the list scrolled a little every frame, with the bytes each frame allocates.</summary>
internal static class FriendListBenchmark
{
    public const int Friends = 200;

    public static int Run(string[] args)
    {
        // NumberStyles.None takes digits only, so "-5" or " 5" falls back to 6000, while "0" is
        // accepted as zero.
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 6000;
        (var host, CUI screen, CUserControl user) = PanelBenchStage.Start("global_prefabs");
        int[] portraits = [.. Table.Icon.Keys];
        var friends = new List<RemoteClass.Friend>(Friends);
        for (int i = 0; i < Friends; i++)
        {
            // Portraits repeat once the table's keys run out, colours cycle 0 to 7, and indices 0,
            // 3, ... 198 make 67 of the 200 connected.
            friends.Add(new RemoteClass.Friend
            {
                user = new RemoteClass.User { UUID = Guid.NewGuid(), Code = 1_000_000 + i, Nick = "Friend " + i, Portrait = portraits[i % portraits.Length], Color = (byte)(i % 8) },
                Connect = i % 3 == 0,
            });
        }
        user.UpdateNetFriends(friends);
        host.RunFrames(3);
        screen.AddChildUI(CChildUI.EChildID.friendlist);
        host.RunFrames(3);
        // Stops the run here, so frames without the first friend's row are not measured as the
        // list.
        if (screen.FindUI("element_frienditem(Clone)0_elm") is null) throw new InvalidOperationException("the friend list did not open");
        // With 200 friends the distance comes to 194 * 104 = 20,176.
        PanelBenchStage.Scroll(host, screen, "friend_scroll", 35f, (Friends - 6) * 104f, frames);
        return 0;
    }
}
