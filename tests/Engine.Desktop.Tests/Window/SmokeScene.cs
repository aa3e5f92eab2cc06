/*
 * Supplies a fixed screen as data: an atlas recipe that draws four plain shapes, and a template
 * that places them with labels and a clipped scrolling list. Positions are in UI units from the
 * centre with y upwards, and a child's position is relative to its parent. Tests look for a known
 * colour at a known place, so moving or recolouring a widget here means changing the tests that
 * look there; the frame capture test, for one, relies on the icon's place and colour.
 */
namespace Engine.Desktop.Tests.Window;

/// <summary>The fixture screen: flat colours at known places, so pixels can be checked.</summary>
internal static class SmokeScene
{
    /// <summary>
    /// The recipe and the template repeat these values as plain text, because their strings are not
    /// interpolated. A colour has to be changed in both places, or the checks compare against one
    /// that is no longer drawn.
    /// </summary>
    public const string Panel = "#ffd6e7", Bar = "#ff4f9a", Icon = "#4fb0ff", Item = "#7ed957", Ink = "#3a2b4a";

    /// <summary>
    /// The borders are wider than the corner radii (28 against 24, 8 against 6), so slicing
    /// stretches only straight parts. The icon is a circle of radius 23 in a 48 pixel square, so
    /// its corners stay empty and it is best sampled at its centre.
    /// </summary>
    public const string AtlasRecipe = """
        {
          "bundle": "atlas_smoke",
          "builtin": true,
          "sprites": {
            "panel": { "size": [64, 64], "border": [28, 28, 28, 28], "shapes": [ { "rect": [0, 0, 64, 64], "radius": 24, "fill": "#ffd6e7" } ] },
            "bar": { "size": [32, 16], "shapes": [ { "rect": [0, 0, 32, 16], "fill": "#ff4f9a" } ] },
            "icon": { "size": [48, 48], "shapes": [ { "circle": [24, 24, 23], "fill": "#4fb0ff" } ] },
            "item": { "size": [32, 32], "border": [8, 8, 8, 8], "shapes": [ { "rect": [0, 0, 32, 32], "radius": 6, "fill": "#7ed957" } ] }
          }
        }
        """;

    /// <summary>
    /// The bar is 400 wide and filled to 0.5, so 200 units of it are drawn. The four list items, 80
    /// high and 100 apart, span 380 units against a clip height of 200, which leaves some of them
    /// cut off. The three labels have a higher depth than the panel they stand on.
    /// </summary>
    public const string Template = """
        {
          "name": "smoke",
          "components": [ { "kind": "UIPanel", "Depth": 0 } ],
          "children": [
            { "name": "img_panel", "transform": { "position": [0, 400] },
              "components": [ { "kind": "UISprite", "AtlasName": "smoke_ui", "SpriteName": "panel", "Type": "Sliced", "Width": 500, "Height": 300 } ] },
            { "name": "txt_latin", "transform": { "position": [0, 490] },
              "components": [ { "kind": "UILabel", "Text": "Velmora Runway", "FontSize": 44, "Color": "#3a2b4a", "Width": 460, "Height": 50, "Depth": 2 } ] },
            { "name": "txt_korean", "transform": { "position": [0, 400] },
              "components": [ { "kind": "UILabel", "Text": "안녕하세요", "FontSize": 44, "Color": "#3a2b4a", "Width": 460, "Height": 50, "Depth": 2 } ] },
            { "name": "txt_arabic", "transform": { "position": [0, 310] },
              "components": [ { "kind": "UILabel", "Text": "مرحبا بكم", "FontSize": 44, "Color": "#3a2b4a", "Width": 460, "Height": 50, "Depth": 2 } ] },
            { "name": "img_bar", "transform": { "position": [0, 100] },
              "components": [ { "kind": "UISprite", "AtlasName": "smoke_ui", "SpriteName": "bar", "Type": "Filled", "FillDirection": "Horizontal", "FillAmount": 0.5, "Width": 400, "Height": 60 } ] },
            { "name": "img_icon", "transform": { "position": [-200, -100] },
              "components": [ { "kind": "UISprite", "AtlasName": "smoke_ui", "SpriteName": "icon", "Width": 96, "Height": 96 } ] },
            { "name": "list", "transform": { "position": [100, -400] },
              "components": [ { "kind": "UIPanel", "Depth": 1, "Clipping": true, "ClipRegion": [0, 0, 300, 200] }, { "kind": "UIScrollView", "Movement": "Vertical" } ],
              "children": [
                { "name": "item0", "transform": { "position": [0, 50] }, "components": [ { "kind": "UISprite", "AtlasName": "smoke_ui", "SpriteName": "item", "Type": "Sliced", "Width": 260, "Height": 80 } ] },
                { "name": "item1", "transform": { "position": [0, -50] }, "components": [ { "kind": "UISprite", "AtlasName": "smoke_ui", "SpriteName": "item", "Type": "Sliced", "Width": 260, "Height": 80 } ] },
                { "name": "item2", "transform": { "position": [0, -150] }, "components": [ { "kind": "UISprite", "AtlasName": "smoke_ui", "SpriteName": "item", "Type": "Sliced", "Width": 260, "Height": 80 } ] },
                { "name": "item3", "transform": { "position": [0, -250] }, "components": [ { "kind": "UISprite", "AtlasName": "smoke_ui", "SpriteName": "item", "Type": "Sliced", "Width": 260, "Height": 80 } ] }
              ] }
          ]
        }
        """;
}
