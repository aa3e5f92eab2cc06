/*
 * Runs the client inside a headless engine and checks what depends on real scenes and frames:
 * component singletons, the root's controls, touch and key input, the frame counter, the manager
 * host and screen coordinates. A test registers scene builders, loads a scene and then steps
 * frames, feeding input before the frame that should see it. In scenes made by RootScene, a
 * RootDriver passes Awake and Update on to the CClient singleton, which is how input and frame
 * times reach the client. A fresh host per test keeps singletons from leaking between tests.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using static Velmora.Client.CControl.EControlID;

namespace Client.Tests.Core;

/// <summary>A scene's root screen for these tests.</summary>
public sealed class TestScreen : CUI
{
}

/// <summary>Does what every root screen after "Patch" does for the client root: Init when created, Update each frame.</summary>
public sealed class RootDriver : Component
{
    /// <summary>
    /// Runs again for each scene with a driver, so Init has to cope with repeated calls: it takes
    /// up the new screen without counting the controls twice.
    /// </summary>
    protected override void Awake() => CSingleton<CClient>.Instance.Init();

    protected override void Update() => CSingleton<CClient>.Instance.Update();
}

public sealed class Marker : Component
{
}

public class SceneTests
{
    private readonly HeadlessHost host = Singletons.FreshHost();

    /// <summary>
    /// Only registers the builder; it runs when the scene is loaded.
    /// </summary>
    private void Scene(string name, Action build) => host.Runtime.Scenes.Register(name, _ => build());

    /// <summary>
    /// Scene builders drop the returned object, as creating it during the build is enough to put it
    /// in the scene. The name ends up as the component's Name too.
    /// </summary>
    private static SceneObject With<T>(string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<T>();
        return o;
    }

    private void RootScene(string name)
    {
        Scene(name, () =>
        {
            var root = new SceneObject(name + "Root");
            // The screen is added before the driver, so it already exists when the driver's Awake
            // calls Init.
            root.AddComponent<TestScreen>();
            root.AddComponent<RootDriver>();
        });
    }

    [Fact]
    public void SingletonMono_finds_the_new_scene_component_after_a_scene_change()
    {
        Scene("A", () => With<Marker>("markerA"));
        Scene("B", () => With<Marker>("markerB"));
        Scene("Empty", () => new SceneObject("nothing"));

        host.LoadScene("A");
        Marker? a = CSingletonMono<Marker>.Instance;
        Assert.Equal("markerA", a?.Name);
        Assert.Same(a, CSingletonMono<Marker>.Instance);

        host.LoadScene("B");
        Assert.Equal("markerB", CSingletonMono<Marker>.Instance?.Name);

        // With no Marker in the scene, Instance gives null, while newInstance creates an object
        // named after the type, which both properties return from then on.
        host.LoadScene("Empty");
        Assert.Null(CSingletonMono<Marker>.Instance);
        Marker created = CSingletonMono<Marker>.newInstance;
        Assert.Equal(nameof(Marker), created.Name);
        Assert.Same(created, CSingletonMono<Marker>.newInstance);
        Assert.Same(created, CSingletonMono<Marker>.Instance);
    }

    [Fact]
    public void SingletonMono_looks_again_once_the_cached_object_is_destroyed()
    {
        Scene("A", () =>
        {
            With<Marker>("first");
            With<Marker>("second");
        });
        host.LoadScene("A");
        Marker first = CSingletonMono<Marker>.Instance!;
        Assert.Equal("first", first.Name);
        // No frame runs before the next lookup, so the destroyed object must count as gone at
        // once.
        EngineObject.Destroy(first.SceneObject);
        Assert.Equal("second", CSingletonMono<Marker>.Instance?.Name);
    }

    [Fact]
    public void Root_follows_each_scene_screen_and_keeps_one_network_service()
    {
        RootScene("Loading");
        RootScene("Title");
        host.LoadScene("Loading");
        var client = CSingleton<CClient>.Instance;
        Assert.True(client.IsInitialize);
        CUI? loading = CSingletonMono<TestScreen>.Instance;
        Assert.NotNull(loading);
        // Scene loading has already run Init, which gave the controls this scene's root screen.
        Assert.All(client.dicControl!.Values, c => Assert.Same(loading, c.pUI));
        Assert.Same(loading, client.GetComponentCUI());
        CNetwork network = CSingletonMono<CNetwork>.Instance!;
        Assert.NotNull(network);
        Assert.Equal(nameof(CNetwork), network.Name);

        host.LoadScene("Title");
        CUI? title = CSingletonMono<TestScreen>.Instance;
        Assert.NotNull(title);
        Assert.NotSame(loading, title);
        Assert.All(client.dicControl!.Values, c => Assert.Same(title, c.pUI));
        // The network object outlives the scene that was current when it was made, while the
        // screen is replaced.
        Assert.Same(network, CSingletonMono<CNetwork>.Instance);
        Assert.True(network.IsAlive());
        Assert.Equal(11, client.iControlLoadCount);
    }

    [Fact]
    public void A_scene_without_a_screen_leaves_the_controls_without_one()
    {
        RootScene("Title");
        Scene("Bare", () => With<RootDriver>("driver"));
        host.LoadScene("Title");
        host.LoadScene("Bare");
        // The controls must not keep the Title screen, which went away with its scene.
        Assert.All(CSingleton<CClient>.Instance.dicControl!.Values, c => Assert.Null(c.pUI));
    }

    [Fact]
    public void Every_frame_controls_update_while_start_up_waits_for_the_data_control()
    {
        var client = CSingleton<CClient>.Instance;
        var log = new List<string>();
        List<RecordingControl> controls = RecordingControl.Install(client, log);
        RootScene("Main");
        host.LoadScene("Main");
        // Taken as a baseline, so the check does not depend on how many updates the scene load
        // itself ran.
        int start = controls[(int)CI_SOUND_CONTROL].Updates;
        host.RunFrames(5);
        foreach (RecordingControl c in controls)
        {
            Assert.Equal(c.fUpdatePeriod == 0f ? start + 5 : 0, c.Updates);
        }
        Assert.False(client.IsControlLoadComplete());
        Assert.DoesNotContain(log, l => l.StartsWith("load ", StringComparison.Ordinal));

        // The report completes the count, the next frame runs the post-load step, and the three
        // frames after it must not repeat it.
        controls[(int)CI_DATA_CONTROL].ReportNow();
        host.RunFrame();
        Assert.True(client.IsFileLoadComplete());
        host.RunFrames(3);
        Assert.Equal(12, log.Count(l => l.StartsWith("load ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A move of 10 is still a click, and one of 11 is a drag; the two outcomes exclude each other.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, false)]
    [InlineData(0f, 11f, true)]
    public void Touches_reach_the_tracker_through_the_root(float dx, float dy, bool drag)
    {
        RootScene("Coordi");
        host.LoadScene("Coordi");
        CInput input = CSingleton<CInput>.Instance;
        host.Input.Touch(4, TouchPhase.Began, 50f, 60f);
        host.RunFrame();
        Assert.Equal(4, input.GetTouchFingerID(CInput.e_Touch.screen));
        Assert.Equal(host.Runtime.Time.GameTime, input.GetTouchStartTime(CInput.e_Touch.screen), 5);
        host.Input.Touch(4, TouchPhase.Moved, 50f + dx, 60f + dy);
        host.RunFrame();
        Assert.Equal(drag, input.IsCanScreen());
        host.Input.Touch(4, TouchPhase.Ended, 50f + dx, 60f + dy);
        host.RunFrame();
        Assert.Equal(!drag, input.GetTouchClick(CInput.e_Touch.screen));
        // A click lasts for one frame only, so the next frame clears it.
        host.RunFrame();
        Assert.False(input.GetTouchClick(CInput.e_Touch.screen));
    }

    [Theory]
    [InlineData(true, true)]    // fingers 0 and 1 in the move and button-option slots, both dragging
    [InlineData(false, false)]  // both took the screen slot in turn: finger 0 has no slot
    public void Zoom_needs_two_dragging_fingers_with_slots(bool openSlots, bool zoom)
    {
        RootScene("Coordi");
        host.LoadScene("Coordi");
        CInput input = CSingleton<CInput>.Instance;
        input.SetTouchInput(CInput.e_Touch.move, openSlots);
        input.SetTouchInput(CInput.e_Touch.buttonOption, openSlots);
        host.Input.Touch(0, TouchPhase.Began, 100f, 100f);
        host.RunFrame();
        // The move slot was in input last frame now, so the next finger goes on to the button-option slot.
        input.SetTouchPrevInput(CInput.e_Touch.move, true);
        host.Input.Touch(0, TouchPhase.Stationary, 100f, 100f);
        host.Input.Touch(1, TouchPhase.Began, 300f, 300f);
        host.RunFrame();
        // Finger 0 is stationary and finger 1 has only just begun, so neither is dragging yet.
        Assert.False(input.IsZoomTouch());
        // Both fingers move by 50 on each axis, well past the drag limit, so only the missing slot
        // can prevent the zoom.
        host.Input.Touch(0, TouchPhase.Moved, 50f, 50f);
        host.Input.Touch(1, TouchPhase.Moved, 350f, 350f);
        host.RunFrame();
        Assert.Equal(zoom, input.IsZoomTouch());
        // Finger 1 moves alone in this frame, which is not enough to go on zooming.
        host.Input.Touch(1, TouchPhase.Moved, 360f, 360f);
        host.RunFrame();
        Assert.False(input.IsZoomTouch());
    }

    [Theory]
    [InlineData(Key.A, true)]
    [InlineData(Key.S, true)]
    [InlineData(Key.D, false)]
    public void Stand_in_keys_count_as_a_touch(Key key, bool touch)
    {
        RootScene("Game");
        host.LoadScene("Game");
        CInput input = CSingleton<CInput>.Instance;
        host.Input.PressKey(key);
        host.RunFrame();
        Assert.Equal(touch, input.eventTouch);
        Assert.Equal(touch, input.tutorialTouch);
        // No key is pressed for this frame, so both flags must fall back after one frame.
        host.RunFrame();
        Assert.False(input.eventTouch);
        Assert.False(input.tutorialTouch);
    }

    [Fact]
    public void Frame_counter_counts_real_frames()
    {
        RootScene("Main");
        // Set before the scene loads, so that frames run by the load have the same length.
        host.FrameSeconds = 0.0165;
        host.LoadScene("Main");
        CFPS fps = CSingleton<CFPS>.Instance;
        int before = fps.iFrameTotalCount;
        // An interval closes once it passes 1 s: 61 frames of 16.5 ms make 1.0065 s, so 70 frames
        // are sure to close one.
        host.RunFrames(70);
        Assert.Equal(before + 70, fps.iFrameTotalCount);
        Assert.Equal(60f, fps.LimitFPS);
        Assert.InRange(fps.FPS, 60f, 62f);
    }

    [Fact]
    public void Manager_host_builds_its_list_when_the_scene_starts()
    {
        Scene("Game", () => With<CPlayMain>("playmain"));
        Scene("Lobby", () => new SceneObject("lobby"));
        // Builds the scene without running a frame, which shows the host before its start: not
        // initialised and with no managers to find.
        host.Runtime.Scenes.LoadSceneNow("Game");
        CPlayMain playMain = CSingletonMono<CPlayMain>.Instance!;
        Assert.False(playMain.IsInit());
        Assert.Null(playMain.Manager(CManager.EManagerID.MI_BASE_MANAGER));

        host.RunFrame();
        Assert.True(playMain.IsInit());
        Assert.IsType<CBaseManager>(playMain.Manager(CManager.EManagerID.MI_BASE_MANAGER));
        Assert.IsType<CTriggerManager>(playMain.Manager(CManager.EManagerID.MI_TRIGGER_MANAGER));
        Assert.Null(playMain.Manager(CManager.EManagerID.MI_EVENT_STATE_MANAGER));
        Assert.False(playMain.GetOnDestroyManager());

        host.LoadScene("Lobby");
        // The reference from the old scene is kept on purpose, to see that destruction set the
        // flag and dropped the managers.
        Assert.True(playMain.GetOnDestroyManager());
        Assert.False(playMain.IsInit());
        Assert.Null(playMain.Manager(CManager.EManagerID.MI_TRIGGER_MANAGER));
        Assert.Null(CSingletonMono<CPlayMain>.Instance);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1080, 2340)]
    public void Screen_to_UI_uses_the_current_screen(int width, int height)
    {
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        // UI space has its origin at the screen's centre and spans 600 by 1298 at both sizes. At
        // 800 by 600, screen point (400, 300) gives (0, 0) and the corner (0, 0) gives (-300,
        // -649). The depth of 5 is dropped.
        Assert.Equal(Vector3.Zero, CDefine.ConvertPosScreenToUI(new Vector3(width / 2f, height / 2f, 5f)));
        Assert.Equal(new Vector3(-300f, -649f, 0f), CDefine.ConvertPosScreenToUI(Vector3.Zero));
        Assert.Equal(new Vector3(width, height, 0f), CDefine.ConvertPosUItoScreen(new Vector3(300f, 649f, 0f)));
    }

    [Fact]
    public void Drop_surface_flag_starts_off()
    {
        Scene("Coordi", () => With<CDragDropSurface>("surface"));
        host.LoadScene("Coordi");
        Assert.False(CSingletonMono<CDragDropSurface>.Instance!.rotatePlacedObject);
    }
}
