using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// Converts a tab-separated table into the JSON of a "BaseTable" data asset. The first line names the
/// columns as "name:type" (int, float, string, int[], float[], string[]); the first column is "ID:int".
/// List items are separated by "|"; empty lines and lines starting with "#" are skipped. Columns of one
/// type are numbered among themselves, in sheet order. Duplicate ids or column names are rejected.
/// </summary>
public static class TsvTable
{
    public const string TypeName = "BaseTable";

    // Values of the framework's column type enumeration, in this order.
    private static readonly string[] s_typeNames = ["int", "float", "string", "int[]", "float[]", "string[]"];

    private static readonly string[] s_rowArrays =
        ["arrIntValues", "arrFloatValues", "arrStringValues", "arrIntArrayValues", "arrFloatArrayValues", "arrStringArrayValues"];

    public static byte[] ToJson(string tsv, string sourceName)
    {
        var lines = tsv.Replace("\r\n", "\n").Split('\n');
        int headerLine = Array.FindIndex(lines, l => !IsSkipped(l));
        if (headerLine < 0)
        {
            throw new InvalidDataException($"{sourceName}: the table has no header line");
        }

        var header = lines[headerLine].Split('\t');
        var types = new int[header.Length];
        var names = new string[header.Length];
        var indices = new int[header.Length];
        var perType = new int[s_typeNames.Length];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int c = 0; c < header.Length; c++)
        {
            var parts = header[c].Trim().Split(':');
            if (parts.Length != 2 || parts[0].Length == 0)
            {
                throw new InvalidDataException($"{sourceName}:{headerLine + 1}: column {c + 1} header '{header[c]}' is not 'name:type'");
            }

            names[c] = parts[0];
            types[c] = Array.IndexOf(s_typeNames, parts[1].Trim().ToLowerInvariant());
            if (types[c] < 0)
            {
                throw new InvalidDataException($"{sourceName}:{headerLine + 1}: column '{names[c]}' has unknown type '{parts[1]}'");
            }

            if (!seen.Add(names[c]))
            {
                throw new InvalidDataException($"{sourceName}:{headerLine + 1}: duplicate column '{names[c]}'");
            }

            indices[c] = perType[types[c]]++;
        }
        if (names[0] != "ID" || types[0] != 0)
        {
            throw new InvalidDataException($"{sourceName}:{headerLine + 1}: the first column must be 'ID:int'");
        }

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("$type", TypeName);
            w.WriteStartArray("m_arrColInfos");
            for (int c = 0; c < header.Length; c++)
            {
                w.WriteStartObject();
                w.WriteNumber("nIdx", indices[c]);
                w.WriteString("strName", names[c]);
                w.WriteNumber("type", types[c]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("m_arrRowData");
            var ids = new HashSet<int>();
            for (int l = headerLine + 1; l < lines.Length; l++)
            {
                if (IsSkipped(lines[l]))
                {
                    continue;
                }

                var cells = lines[l].Split('\t');
                if (cells.Length != header.Length)
                {
                    throw new InvalidDataException($"{sourceName}:{l + 1}: {cells.Length} cells, the header has {header.Length}");
                }

                int id = ParseInt(cells[0], sourceName, l, "ID");
                if (!ids.Add(id))
                {
                    throw new InvalidDataException($"{sourceName}:{l + 1}: duplicate ID {id}");
                }

                w.WriteStartObject();
                w.WriteNumber("nID", id);
                for (int t = 0; t < s_rowArrays.Length; t++)
                {
                    w.WriteStartArray(s_rowArrays[t]);
                    for (int c = 0; c < header.Length; c++)
                    {
                        if (types[c] == t)
                        {
                            WriteCell(w, t, cells[c], sourceName, l, names[c]);
                        }
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static bool IsSkipped(string line) => line.Trim().Length == 0 || line.StartsWith('#');

    private static void WriteCell(Utf8JsonWriter w, int type, string cell, string source, int line, string column)
    {
        switch (type)
        {
            case 0:
                w.WriteNumberValue(ParseInt(cell, source, line, column));
                return;
            case 1:
                w.WriteNumberValue(ParseFloat(cell, source, line, column));
                return;
            case 2:
                w.WriteStringValue(Unescape(cell));
                return;
        }
        w.WriteStartObject();
        w.WriteStartArray("arrValues");
        if (cell.Length > 0)
        {
            foreach (var item in cell.Split('|'))
            {
                switch (type)
                {
                    case 3:
                        w.WriteNumberValue(ParseInt(item, source, line, column));
                        break;
                    case 4:
                        w.WriteNumberValue(ParseFloat(item, source, line, column));
                        break;
                    default:
                        w.WriteStringValue(Unescape(item));
                        break;
                }
            }
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static int ParseInt(string s, string source, int line, string column)
    {
        s = s.Trim();
        if (s.Length == 0)
        {
            return 0;
        }

        return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new InvalidDataException($"{source}:{line + 1}: column '{column}': '{s}' is not an integer");
    }

    private static float ParseFloat(string s, string source, int line, string column)
    {
        s = s.Trim();
        if (s.Length == 0)
        {
            return 0f;
        }

        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new InvalidDataException($"{source}:{line + 1}: column '{column}': '{s}' is not a number");
    }

    /// <summary>Cells cannot hold tabs or line breaks, so "\t", "\n" and "\\" stand for them.</summary>
    private static string Unescape(string s)
    {
        if (!s.Contains('\\'))
        {
            return s;
        }

        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                char n = s[++i];
                sb.Append(n switch { 't' => '\t', 'n' => '\n', _ => n });
            }
            else
            {
                sb.Append(s[i]);
            }
        }
        return sb.ToString();
    }
}
