using System.Text;

namespace Velmora.Tables;

/// <summary>One CSV record: the line it starts on and its cells.</summary>
public sealed record CsvRow(int Line, IReadOnlyList<string> Cells);

/// <summary>
/// A small CSV reader: comma separated, cells may be quoted with double quotes ("" inside is one quote),
/// quoted cells may hold commas and line breaks; CR LF and LF both end a record; blank lines are skipped.
/// </summary>
public static class CsvReader
{
    /// <summary>Parses the text; a quote left open adds an error "file:line:column: ..." and ends the parse.</summary>
    public static List<CsvRow> Parse(string text, string file, List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(errors);
        var rows = new List<CsvRow>();
        var cells = new List<string>();
        var cell = new StringBuilder();
        int line = 1, startLine = 1, i = 0;
        bool quoted = false, wasQuoted = false;
        int quoteLine = 0, quoteCol = 0, col = 1;
        if (text.Length > 0 && text[0] == '\uFEFF')
            i = 1;

        void EndCell()
        {
            cells.Add(cell.ToString());
            cell.Clear();
            wasQuoted = false;
        }

        void EndRow()
        {
            EndCell();
            if (!(cells.Count == 1 && cells[0].Length == 0))
                rows.Add(new CsvRow(startLine, cells.ToArray()));
            cells.Clear();
            col = 1;
        }

        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i++; }
                    else quoted = false;
                }
                else
                {
                    if (c == '\n') line++;
                    cell.Append(c);
                }
                continue;
            }
            switch (c)
            {
                case '"' when cell.Length == 0 && !wasQuoted:
                    quoted = wasQuoted = true;
                    quoteLine = line;
                    quoteCol = col;
                    break;
                case ',':
                    EndCell();
                    col++;
                    break;
                case '\r' when i + 1 < text.Length && text[i + 1] == '\n':
                    break;
                case '\n':
                case '\r':
                    EndRow();
                    line++;
                    startLine = line;
                    break;
                default:
                    cell.Append(c);
                    break;
            }
        }
        if (quoted)
        {
            errors.Add($"{file}:{quoteLine}:{quoteCol}: quoted cell is never closed");
            return rows;
        }
        EndRow();
        return rows;
    }
}
