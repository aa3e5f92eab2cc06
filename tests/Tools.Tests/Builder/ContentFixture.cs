/*
 * Writes a small set of content files (palette, atlases, sounds, a prefab, scenes and server
 * state) into a fresh temporary folder, so a test starts from known input. The files refer to one
 * another by name, so a test that rewrites one through Write can break a reference held in
 * another. Dispose deletes the folder and, when it exists, the output folder beside it.
 */
namespace Tools.Tests.Builder;

/// <summary>A small content tree in a temporary folder; tests change single files to provoke errors.</summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Directory.CreateTempSubdirectory("content-").FullName;
        Write("art/palette.json", """{ "pink": "#ff6fa8", "white": "#ffffff", "ink": "#3a2b4a" }""");
        Write("art/atlases/base_ui.json", """
            {
              "bundle": "atlas_base",
              "builtin": true,
              "sprites": {
                "btn_pink": { "size": [64, 32], "border": [12, 12, 12, 12],
                  "shapes": [ { "rect": [0, 0, 64, 32], "radius": 12, "fill": "pink", "fill2": "#e0508a" } ] },
                "btn_blue": { "like": "btn_pink", "recolor": { "pink": "#6fa8ff" } },
                "icon_star": { "size": [24, 24],
                  "shapes": [ { "polygon": [12, 1, 9, 9, 1, 9, 7, 14, 5, 23, 12, 18], "mirror": 12, "fill": "white", "stroke": "ink", "width": 1.5 } ] }
              }
            }
            """);
        Write("art/atlases/model.json", """
            { "bundle": "atlas_model", "sprites": { "body_1": { "size": [20, 40], "shapes": [ { "ellipse": [10, 20, 8, 18], "fill": "#f1c7a5" } ] } } }
            """);
        Write("sounds.json", """{ "fx_click": { "recipe": "click" }, "bgm_lobby": { "recipe": "loop", "seed": 2, "seconds": 2 } }""");
        Write("bundles/global/global_prefabs/p_ok_base.json", """{ "name": "p_ok_base", "components": [] }""");
        // The scene names an atlas by its file name, base_ui or model, not by its bundle name,
        // atlas_base or atlas_model.
        Write("scenes/Lobby.json", """
            { "name": "Lobby", "objects": [ { "name": "UI", "children": [
              { "name": "btn_start", "components": [ { "kind": "UISprite", "AtlasName": "base_ui", "SpriteName": "btn_pink", "Type": "Sliced", "Width": 200, "Height": 60 } ] },
              { "name": "layer_skin_body1", "components": [ { "kind": "UISprite", "AtlasName": "model", "SpriteName": "body_1" } ] } ] } ] }
            """);
        Write("builtin/scenes/Patch.json", """{ "name": "Patch", "objects": [] }""");
        Write("server/state.xml", """<?xml version="1.0" encoding="utf-8"?><state><server version="1.0.0" stime="" etime="" /></state>""");
    }

    public string Root { get; }

    /// <summary>
    /// Lies beside Root so that output does not mix with input: /tmp/content-ab gives
    /// /tmp/content-ab-out. Nothing here creates it.
    /// </summary>
    public string Out => Path.Combine(Root, "..", Path.GetFileName(Root) + "-out");

    public void Write(string path, string text)
    {
        string full = Path.Combine(Root, path);
        // Lets a test add a file in a new folder; an existing file is replaced whole.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        Directory.Delete(Root, recursive: true);
        // .NET resolves the ".." in Out as text, so the folder is still found although Root is
        // gone by now.
        if (Directory.Exists(Out))
            Directory.Delete(Out, recursive: true);
    }
}
