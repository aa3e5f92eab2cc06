/*
 * Runs the built sample through patching, table loading, asset lookup and sound loading in one
 * pass. The constructor starts a content server over the sample folder, points CAssetControl at it
 * and prepares the runtime with the built-in folder. The test then keeps the order the code needs:
 * patch, load the bundles, load the tables from them, and only then SettingBundle and lookups by
 * key.
 */
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Content;
using static Velmora.Client.CAssetControl.state_patch;

namespace Client.Tests.Content;

/// <summary>The built sample content patched from the content server, then served by the registry to the tables and the sound control.</summary>
public sealed class SampleContentTests : IDisposable
{
    private readonly PatchFixture f = new(startServer: false);
    private readonly ContentServer server = new(SampleContent.ServerRoot);

    public SampleContentTests()
    {
        server.Start();
        CAssetControl.SetContentAddress(server.BaseAddress + "VelmoraRunway/81/");
        Assert.True(ClientStartup.Prepare(f.Host.Runtime, Path.Combine(SampleContent.ServerRoot, "..", "builtin")));
    }

    public void Dispose()
    {
        server.Dispose();
        f.Dispose();
        // The tables are static, so they would stay filled for the next test unless cleared here.
        Table.Clear();
    }

    [Fact]
    public void After_the_patch_the_tables_load_from_the_downloaded_files_and_the_global_bundles_answer_their_keys()
    {
        Assert.Equal(complete_patch, f.Patch());
        CAssetControl.BundleLoadProcess();
        var loader = new SceneObject("TableLoad").AddComponent<TableLoad>();
        loader.Streaming = CAssetControl.StreamingTables;
        bool loaded = false;
        // Kept so that a failed load shows its error in the assertion message below.
        TableLoadError? error = null;
        loader.DoTableLoad(() => loaded = true, e => error = e);
        Assert.True(loaded, error?.ToString());
        Assert.NotEmpty(Table.Bundles);

        CAssetControl.SettingBundle();
        // Only preload names that a table row lists with type 0 or 1 are expected to be loaded at
        // this point.
        foreach (string name in CAssetControl.PreloadList.Where(n => Table.Bundles.Values.Any(b => b.Bundle == n && b.Type is 0 or 1)))
            Assert.True(CAssetControl.CheckLoadBundle(name), name + " is loaded");
        Assert.Equal("global_prefabs", CAssetControl.KeyInfo("global_prefabs/sound_root")?.assetname);
        Assert.NotNull(CAssetControl.Load<TemplateAsset>("global_prefabs/sound_root"));
        Assert.Equal("atlas_base_ui", CAssetControl.KeyInfo("atlas_base_ui")?.assetname);
        Atlas atlas = CAssetControl.LoadAtlas("atlas_base_ui")!;
        // the atlas's texture is read from its bundle by the path the atlas names
        Assert.True(f.Host.Runtime.Assets.TryReadBytes(atlas.TextureKey, out byte[] png) && png.Length > 1000);

        // a sound from the downloaded bundle: its clip is read from the bundle too
        var sound = (CSoundControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_SOUND_CONTROL)!;
        sound.LoadSoundRoot();
        // False is the expected answer to a first request: it loads the source, which
        // GetAudioSource then returns.
        Assert.False(sound.SetAudioSource("bgm_night"));
        SoundSource night = sound.GetAudioSource("bgm_night")!;
        Assert.Equal("assets/resources/sound/bgm_night.wav", night.Clip!.Key);
        // A plain WAV header takes 44 bytes, so a longer result means that sample data came with
        // it.
        Assert.True(f.Host.Runtime.Assets.TryReadBytes(night.Clip.Key, out byte[] wav) && wav.Length > 44);
    }
}
