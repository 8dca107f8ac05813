using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>docs/ScriptAPI.md is what the binder makes of the game's classes; a change to them must regenerate it.</summary>
public sealed class ScriptApiReferenceTests
{
    /// <summary>Set to 1 to write the reference instead of checking it.</summary>
    private const string WriteVariable = "QZ_REGENERATE";

    public const string RegenerateCommand = WriteVariable + "=1 dotnet test tests/Framework.Tests -c Release --filter FullyQualifiedName~ScriptApiReference";

    private static string Header => $"""
        Every class the game binds at start-up, as scripts see it: its class table (`.` for statics, calling
        it constructs), its instances (`:` for methods, `.` for properties and fields) and its operators.
        See src/LuaBridge/README.md for the calling rules. Generated from the binder's registry: do not edit;
        after changing what scripts see, regenerate it from the repository root with

            {RegenerateCommand}
        """;

    private static string Generate()
    {
        using var state = new LuaState();
        LuaManager.BindScriptTypes(state.Binder);
        return ScriptApiReference.Write(state.Binder, Header);
    }

    private static string ReferencePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "QzClient.slnx")))
            {
                return Path.Combine(dir.FullName, "docs", "ScriptAPI.md");
            }
        }
        throw new InvalidOperationException("the repository root (QzClient.slnx) is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_committed_script_api_reference_is_up_to_date()
    {
        string generated = Generate();
        string path = ReferencePath();
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1")
        {
            File.WriteAllText(path, generated);
            return;
        }

        string committed = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        Assert.True(committed == generated, $"docs/ScriptAPI.md is out of date; regenerate it with:\n{RegenerateCommand}");
    }

    [Fact]
    public void The_reference_is_the_same_for_every_binding_of_the_same_classes()
        => Assert.Equal(Generate(), Generate());
}
