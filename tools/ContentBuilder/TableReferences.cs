using System.Text;
using Velmora.ContentBuilder.Tables;

namespace Velmora.ContentBuilder;

/// <summary>
/// Checks that the sprites the design-data tables name exist in the atlases they name, so a table
/// row never points the dressing or a list at a picture that is not there.
/// </summary>
internal static class TableReferences
{
    // table file -> (atlas column, sprite columns); a fixed atlas is written as "=name"
    private static readonly (string File, string Atlas, string[] Sprites)[] s_columns =
    [
        ("Item.csv", "atlas", ["sprite1", "sprite2", "sprite3"]),
        ("Item.csv", "icon_atlas", ["icon"]),
        ("ItemGroup.csv", "atlas", ["sprite"]),
        ("Sticker.csv", "atlas_sticker", ["sprite_sticker", "icon_sticker"]),
        ("StickerGroup.csv", "atlas", ["sprite"]),
        ("Gesture.csv", "atlas", ["sprite"]),
        ("Icon.csv", "atlas", ["sprite"]),
        ("ScratchGroup.csv", "atlas", ["title_sprite", "panel_sprite"]),
        ("Tutorial.csv", "=atlas_base_ui", ["icon_comment"]),
    ];

    /// <summary>
    /// Reads each table with the table compiler's own CSV reader, so a quote inside a cell means here what
    /// it means there; a fault is "Table.csv:line:column: problem" like the compiler's.
    /// </summary>
    public static void Check(string tablesFolder, ReferenceContext context, BuildErrors errors)
    {
        foreach (var (file, atlasColumn, spriteColumns) in s_columns)
        {
            string path = Path.Combine(tablesFolder, file);
            if (!File.Exists(path))
                continue;
            string text;
            try
            {
                text = Strict.GetString(File.ReadAllBytes(path));
            }
            catch (DecoderFallbackException)
            {
                continue; // the compiler reports the file as not UTF-8
            }
            var csvErrors = new List<string>();
            List<CsvRow> rows = CsvReader.Parse(text, file, csvErrors);
            if (csvErrors.Count > 0 || rows.Count == 0)
                continue; // the compiler reports the same fault
            IReadOnlyList<string> header = rows[0].Cells;
            bool fixedAtlas = atlasColumn.StartsWith('=');
            int atlasAt = fixedAtlas ? -1 : IndexOf(header, atlasColumn);
            if (atlasAt < 0 && !fixedAtlas)
                continue;
            foreach (string spriteColumn in spriteColumns)
            {
                int spriteAt = IndexOf(header, spriteColumn);
                if (spriteAt < 0)
                    continue;
                foreach (CsvRow row in rows.Skip(1))
                {
                    IReadOnlyList<string> cells = row.Cells;
                    if (cells.Count <= spriteAt || (atlasAt >= 0 && cells.Count <= atlasAt))
                        continue;
                    string atlas = atlasAt >= 0 ? cells[atlasAt] : atlasColumn[1..];
                    string sprite = cells[spriteAt];
                    if (sprite.Length == 0 || sprite == "null")
                        continue;
                    if (!context.Atlases.ContainsKey(atlas))
                        errors.AddRaw($"{file}:{row.Line}:{(atlasAt >= 0 ? atlasAt : spriteAt) + 1}: {(atlasAt >= 0 ? atlasColumn : spriteColumn)}: no atlas \"{atlas}\" in the content");
                    else if (!context.HasSprite(atlas, sprite))
                        errors.AddRaw($"{file}:{row.Line}:{spriteAt + 1}: {spriteColumn}: atlas \"{atlas}\" has no sprite \"{sprite}\"");
                }
            }
        }
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static int IndexOf(IReadOnlyList<string> header, string name)
    {
        for (int i = 0; i < header.Count; i++)
        {
            if (header[i] == name)
                return i;
        }
        return -1;
    }
}
