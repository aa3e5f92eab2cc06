/*
 * Boots the client on a GameRig and records the scenes it passes, then checks the client's global
 * scene names and that the test peer accepted a login connection. A second test makes a step fail
 * on purpose, to pin the text that other tests rely on when they break. Steps run in order on one
 * rig, each starting from the scene the last one left.
 */
using Velmora.Client;
using Velmora.TestPeer.Game;

namespace EndToEnd;

public sealed class BootTests : IDisposable
{
    private readonly GameRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_client_boots_through_Patch_and_Loading_into_Title()
    {
        var seen = new List<string>();
        rig.Step("boot", rig.Boot);
        rig.Step("Patch", () =>
        {
            rig.WaitForScene(CDefine.SCENE_PATCH, 10);
            rig.KeepScreen("boot");
        });
        rig.Step("Loading and its bar", () =>
        {
            rig.WaitUntil("scenes seen", () =>
            {
                // The condition is polled again and again, so a scene is added only when it
                // differs from the last: Patch, Patch, Loading, Title gives three entries. Count
                // is tested first because seen[^1] throws on an empty list.
                if (seen.Count == 0 || seen[^1] != rig.Scene)
                {
                    seen.Add(rig.Scene);
                    if (rig.Scene == CDefine.SCENE_LOADING) rig.KeepScreen("boot");
                }
                return rig.Scene == CDefine.SCENE_TITLE;
            }, 120);
        });
        rig.Step("Title", () =>
        {
            rig.WaitForScene(CDefine.SCENE_TITLE, 10);
            Assert.Equal([CDefine.SCENE_PATCH, CDefine.SCENE_LOADING, CDefine.SCENE_TITLE], seen);
            CGlobalUI global = CSingleton<CGlobalUI>.Instance;
            // The previous scene is Patch and not Loading, though Loading was on screen in
            // between: it does not count as a scene one comes from.
            Assert.Equal(CDefine.SCENE_PATCH, global.strPrevScene);
            Assert.Equal(CDefine.SCENE_TITLE, global.strNextScene);
            Assert.Equal(CDefine.SCENE_TITLE, rig.Screen!.strThisScene);
            // the first initialisation happened on the way: eleven controls report themselves loaded
            Assert.True(CSingleton<CClient>.Instance.IsInitialize);
        });
        rig.Step("the network service dials the login server", () =>
            rig.WaitUntil("a login connection", () => rig.Game.Log.Any(r => r.Kind == PeerRecordKind.Accepted && r.Listener == PeerListener.Login), 300));
    }

    [Fact]
    public void A_failed_step_names_itself_and_the_scene()
    {
        rig.Step("boot", rig.Boot);
        var failure = Assert.Throws<StepFailedException>(() => rig.Step("tap a button that is not there", () =>
        {
            rig.WaitForScene(CDefine.SCENE_PATCH, 10);
            rig.Tap("btn_nowhere");
        }));
        // The boot step was number 1, so the failing one must call itself step 2.
        Assert.Contains("step 2 \"tap a button that is not there\" failed in scene \"Patch\"", failure.Message, StringComparison.Ordinal);
        Assert.Contains("no widget \"btn_nowhere\"", failure.Message, StringComparison.Ordinal);
    }
}
