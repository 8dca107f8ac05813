using System.Globalization;

namespace Engine.Raylib;

/// <summary>Reads "--size WxH" (or "--size=WxH") from a command line.</summary>
public static class WindowSizeArgument
{
    public const int MaxSide = 16384;

    /// <returns>False with <paramref name="error"/> null when the argument is absent; false with an error when it is malformed.</returns>
    public static bool TryParse(IReadOnlyList<string> args, out int width, out int height, out string? error)
    {
        width = height = 0;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string? value = null;
            if (args[i] == "--size")
            {
                if (i + 1 >= args.Count)
                {
                    error = "--size needs a value like 540x960";
                    return false;
                }
                value = args[i + 1];
            }
            else if (args[i].StartsWith("--size=", StringComparison.Ordinal))
            {
                value = args[i]["--size=".Length..];
            }
            if (value is null)
            {
                continue;
            }

            return TryParseValue(value, out width, out height, out error);
        }
        return false;
    }

    public static bool TryParseValue(string value, out int width, out int height, out string? error)
    {
        width = height = 0;
        error = null;
        int x = value.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= MaxSide && height is > 0 and <= MaxSide)
        {
            return true;
        }

        width = height = 0;
        error = $"--size '{value}' is not WIDTHxHEIGHT with sides from 1 to {MaxSide}";
        return false;
    }
}
