/*
 * Follows a scene request from GoToScene through the loading screen to the target's activation,
 * and compares it with the two routines that load a scene directly. The loading screen starts the
 * target's load, holds its activation until 0.9 is reported, and moves its bar by a timer and the
 * load's progress. LoadFrames and FrameSeconds let a test choose how fast the load and the clock
 * run. The previous and next scene names on CGlobalUI outlive the screens and show which requests
 * were taken.
 */
using Velmora.Client;
using Velmora.Engine;

namespace EndToEnd;

/// <summary>Scene switches the way screens ask for them, through "Loading" with its bar.</summary>
public sealed class SceneSwitchTests : IDisposable
{
    private readonly GameRig rig = new();
    /// <summary>
    /// Field initialisers run in textual order, so the rig exists before this singleton is asked
    /// for. The same reference is used across all the scene loads of a test.
    /// </summary>
    private readonly CGlobalUI global = CSingleton<CGlobalUI>.Instance;

    public SceneSwitchTests()
    {
        foreach (string scene in new[] { CDefine.SCENE_MAIN, CDefine.SCENE_COLLECTION, "Wings" })
            rig.AddStandInScene(scene);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Looks the slider up on the current screen, so it only works while the loading screen is up.
    /// </summary>
    private float Bar => rig.Screen!.GetUISliderValue(CLoadingUI.ProgressSlider);

    [Fact]
    public void The_loading_bar_follows_the_load_and_the_held_scene_activates_when_it_is_loaded()
    {
        rig.Step("to Title", rig.BootToTitle);
        rig.Step("ask for Main with a slow load", () =>
        {
            rig.Screen!.GoToScene(CDefine.SCENE_MAIN);
            // The loading screen must be up before LoadFrames is raised, or its own load would be
            // slowed instead of Main's.
            rig.WaitForScene(CDefine.SCENE_LOADING);
            // the next load takes nine steps to 0.9, 0.1 a step
            rig.Runtime.Scenes.LoadFrames = 9;
            rig.Host.FrameSeconds = 0.01;
        });
        var loading = (CLoadingUI)rig.Screen!;
        rig.Step("0.25 s in, a load at 0.5 and the bar at 0 give 0.125", () =>
        {
            // short frames until half is loaded; the next frame sees it and brings the timer to 0.25 s
            rig.WaitUntil("half loaded", () => loading.AsyncOperation is { Progress: >= 0.499f }, 20);
            rig.Host.FrameSeconds = 0.01;
            // The next frame is made exactly long enough to bring the timer to 0.25 s, so the
            // timer has to be below that here.
            Assert.True(loading.Timer < 0.25f);
            // The bar blends from its present value towards the load's progress, by the timer's
            // share. Starting at 0 gives 0 + (0.5 - 0) * 0.25 = 0.125; a start of 0.1 would give
            // 0.2.
            loading.EditUISliderValue(CLoadingUI.ProgressSlider, 0f);
            rig.Host.RunFrame(0.25 - loading.Timer);
            Assert.Equal(0.25f, loading.Timer, 3);
            Assert.Equal(0.125f, Bar, 3);
        });
        rig.Step("past 1 s the bar shows the load itself", () =>
        {
            // frames of 0.3 s (longer ones are cut to a third of a second)
            rig.Host.RunFrame(0.3);
            rig.Host.RunFrame(0.3);
            // Read before the last frame, because the screen uses the progress as it stood when
            // the frame began. The three frames bring the timer from 0.25 to 1.15 s, past the
            // point where blending ends.
            float seen = loading.AsyncOperation!.Progress;
            rig.Host.RunFrame(0.3);
            Assert.True(loading.Timer > 1f);
            Assert.True(seen < 0.9f);
            Assert.Equal(seen, Bar, 4);
            Assert.Equal(CDefine.SCENE_LOADING, rig.Scene);
        });
        rig.Step("0.9 is loaded: the bar is full and Main replaces Loading", () =>
        {
            // The slider is fetched while its screen is current. Main can replace Loading in the
            // very frame that fills the bar, and Bar would then search the wrong screen.
            loading.GetUIComponent(CLoadingUI.ProgressSlider, out UISlider? bar);
            rig.WaitUntil("bar full", () => !loading.Process, 10);
            Assert.Equal(1f, bar!.Value);
            Assert.True(loading.AsyncOperation!.AllowSceneActivation);
            rig.WaitForScene(CDefine.SCENE_MAIN, 2);
        });
    }

    [Fact]
    public void A_load_loaded_in_its_first_frame_fills_the_bar_and_activates_in_that_frame()
    {
        rig.Step("to Title", rig.BootToTitle);
        rig.Step("ask for Main", () =>
        {
            rig.Screen!.GoToScene(CDefine.SCENE_MAIN);
            rig.WaitForScene(CDefine.SCENE_LOADING);
        });
        rig.Step("two frames", () =>
        {
            rig.Host.RunFrame();   // the loading screen starts the load: nothing loaded yet
            Assert.Equal(CDefine.SCENE_LOADING, rig.Scene);
            rig.Host.RunFrame();   // it reports 0.9: bar full, activation allowed, Main in this frame
            Assert.Equal(CDefine.SCENE_MAIN, rig.Scene);
        });
    }

    [Fact]
    public void A_screen_asks_for_one_scene_once()
    {
        rig.Step("to Title", rig.BootToTitle);
        int activations = 0;
        rig.Step("its own scene changes nothing", () =>
        {
            CUI title = rig.Screen!;
            title.GoToScene(CDefine.SCENE_TITLE);
            // Leaves a wrongly accepted request a second to show itself before the state is
            // checked.
            rig.Wait(1);
            Assert.Same(title, rig.Screen);
            Assert.Equal(CDefine.SCENE_PATCH, global.strPrevScene);
            Assert.Equal("", title.strInputScene);
            // Taken after the ignored request, so the next step counts only the activations of its
            // own switch.
            activations = rig.Runtime.Scenes.ActivationCount;
        });
        rig.Step("the same target twice, then another: one switch", () =>
        {
            CUI title = rig.Screen!;
            title.GoToScene(CDefine.SCENE_MAIN);
            title.GoToScene(CDefine.SCENE_MAIN);
            // No frame runs between these three calls: the first fixes the target, and neither the
            // repeat nor the other name changes it.
            title.GoToScene("Wings");
            rig.WaitForScene(CDefine.SCENE_MAIN);
            rig.Wait(1);
            Assert.Equal(CDefine.SCENE_MAIN, rig.Scene);
            Assert.Equal(activations + 2, rig.Runtime.Scenes.ActivationCount);   // "Loading", then "Main"
            Assert.Equal(CDefine.SCENE_TITLE, global.strPrevScene);
            Assert.Equal(CDefine.SCENE_MAIN, global.strNextScene);
        });
        rig.Step("a request while the switch is under way is dropped", () =>
        {
            CUI main = rig.Screen!;
            main.GoToScene(CDefine.SCENE_COLLECTION);
            // One frame gets the switch under way, so this covers a later moment than the three
            // requests made at once above.
            rig.Host.RunFrame();
            main.GoToScene("Wings", 0f);
            rig.WaitForScene(CDefine.SCENE_COLLECTION);
            rig.Wait(1);
            Assert.Equal(CDefine.SCENE_COLLECTION, rig.Scene);
        });
    }

    [Fact]
    public void Coming_back_to_Main_from_Collection_leaves_Collection_as_the_previous_scene()
    {
        rig.Step("to Collection and back", () =>
        {
            rig.BootToTitle();
            rig.SwitchTo(CDefine.SCENE_MAIN);
            rig.SwitchTo(CDefine.SCENE_COLLECTION);
            rig.Screen!.GoToScene(CDefine.SCENE_MAIN);
            rig.WaitForScene(CDefine.SCENE_LOADING);
            // Checked while Loading is up and again in Main: passing through Loading must not make
            // it the previous scene.
            Assert.Equal(CDefine.SCENE_COLLECTION, global.strPrevScene);
            rig.WaitForScene(CDefine.SCENE_MAIN);
            Assert.Equal(CDefine.SCENE_COLLECTION, global.strPrevScene);
            Assert.Equal(CDefine.SCENE_MAIN, global.strNextScene);
        });
    }

    [Fact]
    public void The_direct_loads_skip_Loading()
    {
        rig.Step("to Main", () =>
        {
            rig.BootToTitle();
            rig.SwitchTo(CDefine.SCENE_MAIN);
        });
        rig.Step("a record whose first flag is clear keeps the target and the previous scene", () =>
        {
            CUI main = rig.Screen!;
            var record = new CGamePlayScene { bFirst = false };
            // the routine ends with the component it runs on: one that survives the load sees it finish
            var keeper = new SceneObject("keeper") { SurviveSceneLoad = true }.AddComponent<Keeper>();
            keeper.StartRoutine(main.LoadScene("Wings", 0f, record));
            // The routine hands over its load operation through the record only when the load is
            // done, which is why IsDone already holds on the next line.
            rig.WaitUntil("the load reported", () => record.pAsyncOperation is not null, 10);
            Assert.True(record.pAsyncOperation!.IsDone);
            Assert.Equal("Wings", rig.Scene);
            // The game came from Main, yet Title is still named: with bFirst clear, LoadScene
            // leaves the scene names as the last ordinary switch set them.
            Assert.Equal(CDefine.SCENE_TITLE, global.strPrevScene);
        });
        rig.Step("a direct load sets the previous scene, not the next", () =>
        {
            CUI wings = rig.Screen!;
            // This routine may run on the screen that is leaving, as nothing is needed from it
            // after the load. The previous scene changes to Wings, while the next scene keeps the
            // name from the switch in the first step.
            wings.StartRoutine(wings.DirectSceneAsync(CDefine.SCENE_MAIN, 0f));
            rig.WaitForScene(CDefine.SCENE_MAIN, 5);
            Assert.Equal("Wings", global.strPrevScene);
            Assert.Equal(CDefine.SCENE_MAIN, global.strNextScene);
        });
    }
}

/// <summary>A component that outlives scene loads.</summary>
public sealed class Keeper : Component
{
}
