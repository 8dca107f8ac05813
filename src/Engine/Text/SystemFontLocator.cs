using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Text;

/// <summary>
/// Finds the system faces that back every font: the default sans-serif face for Latin, then the best face
/// fontconfig knows for simplified Chinese. Falls back to well-known Debian paths when fontconfig's tools
/// are missing.
/// </summary>
internal static class SystemFontLocator
{
    private const int ToolTimeoutMs = 5000;

    private static readonly Candidate[] s_knownPaths =
    [
        new("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 0, "DejaVu Sans"),
        new("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2, "Noto Sans CJK SC"),
        new("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", 0, "Droid Sans Fallback"),
        new("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0, "WenQuanYi Micro Hei"),
    ];

    internal readonly record struct Candidate(string Path, int Index, string Family);

    public static List<Candidate> Locate()
    {
        var found = new List<Candidate>();
        bool toolsRan = AddMatch(found, "sans-serif");
        // Matching by language alone often answers with the Latin face again, so also list every face
        // that covers the language and take the best.
        AddMatch(found, "sans-serif:lang=zh-cn");
        // fontconfig's coverage test for zh-cn is strict (Droid Sans Fallback only passes as zh-tw), so
        // widen step by step: any Chinese, then any face with the glyphs of "中文".
        if (!AddBestListed(found, ":lang=zh-cn") && !AddBestListed(found, ":lang=zh"))
        {
            AddBestListed(found, ":charset=4e2d 6587");
        }

        if (!toolsRan)
        {
            foreach (var known in s_knownPaths)
            {
                if (File.Exists(known.Path))
                {
                    AddUnique(found, known);
                }
            }
        }
        return found;
    }

    private static bool AddMatch(List<Candidate> found, string pattern)
    {
        string? output = RunTool("fc-match", "-f", "%{file}|%{index}|%{family[0]}", pattern);
        if (output is null)
        {
            return false;
        }

        if (TryParse(output.Trim(), out var candidate))
        {
            AddUnique(found, candidate);
        }

        return true;
    }

    /// <summary>Adds the best face fontconfig lists for the pattern; false if it lists none.</summary>
    private static bool AddBestListed(List<Candidate> found, string pattern)
    {
        string? output = RunTool("fc-list", "-f", "%{file}|%{index}|%{family[0]}|%{style[0]}\n", pattern);
        if (output is null)
        {
            return false;
        }

        Candidate best = default;
        int bestScore = int.MinValue;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int styleAt = line.LastIndexOf('|');
            if (styleAt < 0 || !TryParse(line[..styleAt], out var candidate))
            {
                continue;
            }

            int score = Score(candidate.Family, line[(styleAt + 1)..]);
            // Ties go to the smaller path so the choice does not depend on fontconfig's listing order.
            if (score > bestScore || score == bestScore && string.CompareOrdinal(candidate.Path, best.Path) < 0)
            {
                best = candidate;
                bestScore = score;
            }
        }
        if (bestScore == int.MinValue)
        {
            return false;
        }

        AddUnique(found, best);
        return true;
    }

    /// <summary>Prefers a regular, proportional sans face made for simplified Chinese.</summary>
    private static int Score(string family, string style)
    {
        int score = 0;
        if (family.Contains(" SC", StringComparison.Ordinal) || family.Contains("Fallback", StringComparison.OrdinalIgnoreCase))
        {
            score += 4;
        }

        if (family.Contains("Sans", StringComparison.OrdinalIgnoreCase) || family.Contains("Hei", StringComparison.OrdinalIgnoreCase))
        {
            score += 2;
        }

        if (family.Contains("Mono", StringComparison.OrdinalIgnoreCase) || family.Contains("Serif", StringComparison.OrdinalIgnoreCase))
        {
            score -= 3;
        }

        if (style.Equals("Regular", StringComparison.OrdinalIgnoreCase) || style.Equals("Book", StringComparison.OrdinalIgnoreCase))
        {
            score += 2;
        }

        return score;
    }

    private static bool TryParse(string text, out Candidate candidate)
    {
        candidate = default;
        var parts = text.Split('|');
        if (parts.Length < 3 || parts[0].Length == 0 || !int.TryParse(parts[1], out int index))
        {
            return false;
        }

        candidate = new Candidate(parts[0], index, parts[2]);
        return true;
    }

    private static void AddUnique(List<Candidate> found, Candidate candidate)
    {
        foreach (var c in found)
        {
            if (c.Path == candidate.Path && c.Index == candidate.Index)
            {
                return;
            }
        }
        found.Add(candidate);
    }

    private static string? RunTool(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(ToolTimeoutMs))
            {
                process.Kill();
                Diagnostics.EngineLog.Warning($"{tool} did not answer within {ToolTimeoutMs} ms");
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Win32Exception)
        {
            // Not installed: the caller falls back to known paths.
            return null;
        }
    }
}
