using System.Text;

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

    public static void Check(string tablesFolder, ReferenceContext context, BuildErrors errors)
    {
        foreach (var (file, atlasColumn, spriteColumns) in s_columns)
        {
            string path = Path.Combine(tablesFolder, file);
            if (!File.Exists(path))
                continue;
            List<string[]> rows = ReadCsv(File.ReadAllText(path, Encoding.UTF8));
            if (rows.Count == 0)
                continue;
            string[] header = rows[0];
            int atlasAt = atlasColumn.StartsWith('=') ? -1 : Array.IndexOf(header, atlasColumn);
            if (atlasAt < 0 && !atlasColumn.StartsWith('='))
                continue;
            foreach (string spriteColumn in spriteColumns)
            {
                int spriteAt = Array.IndexOf(header, spriteColumn);
                if (spriteAt < 0)
                    continue;
                for (int r = 1; r < rows.Count; r++)
                {
                    string[] row = rows[r];
                    if (row.Length <= spriteAt || (atlasAt >= 0 && row.Length <= atlasAt))
                        continue;
                    string atlas = atlasAt >= 0 ? row[atlasAt] : atlasColumn[1..];
                    string sprite = row[spriteAt];
                    if (sprite.Length == 0 || sprite == "null")
                        continue;
                    if (!context.Atlases.ContainsKey(atlas))
                        errors.Add("tables/" + file, $"row {r + 1}: {(atlasAt >= 0 ? atlasColumn : spriteColumn)}", $"no atlas \"{atlas}\" in the content");
                    else if (!context.HasSprite(atlas, sprite))
                        errors.Add("tables/" + file, $"row {r + 1}: {spriteColumn}", $"atlas \"{atlas}\" has no sprite \"{sprite}\"");
                }
            }
        }
    }

    /// <summary>Comma-separated rows; a quoted cell may hold commas, doubled quotes and line breaks.</summary>
    internal static List<string[]> ReadCsv(string text)
    {
        var rows = new List<string[]>();
        var row = new List<string>();
        var cell = new StringBuilder();
        bool quoted = false;
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"')
                {
                    cell.Append('"');
                    i++;
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    cell.Append(c);
                }
                continue;
            }
            switch (c)
            {
                case '"':
                    quoted = true;
                    break;
                case ',':
                    row.Add(cell.ToString());
                    cell.Clear();
                    break;
                case '\r':
                    break;
                case '\n':
                    row.Add(cell.ToString());
                    cell.Clear();
                    rows.Add([.. row]);
                    row.Clear();
                    break;
                default:
                    cell.Append(c);
                    break;
            }
        }
        if (cell.Length > 0 || row.Count > 0)
        {
            row.Add(cell.ToString());
            rows.Add([.. row]);
        }
        return rows;
    }
}
