using Xunit;

namespace LuaBridge.Tests.Generation;

/// <summary>Checked-in generated sources match their generators; QZ_REGENERATE=1 rewrites them instead.</summary>
public sealed class GeneratedCodeTests
{
    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "QzClient.slnx")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }
        throw new InvalidOperationException("the repository root (QzClient.slnx) is not above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> Files => new() { "src/LuaBridge/References/LuaFunction.Calls.cs", "src/LuaBridge/References/LuaTable.Calls.cs" };

    private static string Generate(string file) => file.EndsWith("LuaFunction.Calls.cs", StringComparison.Ordinal)
        ? CallFormsGenerator.LuaFunctionCalls()
        : CallFormsGenerator.LuaTableCalls();

    [Theory]
    [MemberData(nameof(Files))]
    public void The_checked_in_call_forms_are_what_the_template_gives(string file)
    {
        string path = RepositoryFile(file);
        string generated = Generate(file);
        if (Environment.GetEnvironmentVariable("QZ_REGENERATE") == "1")
        {
            File.WriteAllText(path, generated);
            return;
        }

        Assert.True(File.ReadAllText(path).ReplaceLineEndings("\n") == generated,
            $"{file} differs from its template; regenerate it with:\n{CallFormsGenerator.RegenerateCommand}");
    }
}
