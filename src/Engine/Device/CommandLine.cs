namespace Engine.Device;

/// <summary>Reads "--name value" and "--name=value" options, the command line first, then an environment variable.</summary>
internal static class CommandLine
{
    public static string? Option(string[] args, string name, string environmentVariable)
    {
        string flag = "--" + name;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == flag && i + 1 < args.Length)
            {
                return args[i + 1];
            }

            if (a.Length > flag.Length + 1 && a.StartsWith(flag, StringComparison.Ordinal) && a[flag.Length] == '=')
            {
                return a[(flag.Length + 1)..];
            }
        }
        string? env = Environment.GetEnvironmentVariable(environmentVariable);
        return string.IsNullOrEmpty(env) ? null : env;
    }
}
