using Xunit;

namespace Engine.Tests;

/// <summary>
/// The engine's subsystems (Engine.Render, Engine.UI with its timelines, ...) use each other in one direction only:
/// a lower one never reaches back up, so each can be read, tested and replaced from the bottom up.
/// </summary>
public sealed class NamespaceCycleTests
{
    /// <summary>
    /// Known and left for later: the frame clock and the screen size still live in the root namespace beside the
    /// hosts that write them, so the subsystems the hosts build reach back to the root through these two alone.
    /// </summary>
    private static bool RootClockOrScreen(Type t) => t == typeof(Time) || t == typeof(Screen);

    [Fact]
    public void The_engine_subsystems_use_each_other_without_a_cycle()
    {
        var graph = NamespaceDependencies.Of(typeof(EngineHost).Assembly, depth: 2, RootClockOrScreen);
        List<List<string>> cycles = NamespaceDependencies.Cycles(graph);
        Assert.True(cycles.Count == 0, string.Join("\n\n", cycles.Select(c => "cycle of " + string.Join(", ", c) + ":\n" + NamespaceDependencies.Describe(graph, c))));
    }

    [Fact]
    public void Only_the_clock_and_the_screen_lead_back_to_the_root_namespace()
    {
        var graph = NamespaceDependencies.Of(typeof(EngineHost).Assembly, depth: 2);
        List<List<string>> cycles = NamespaceDependencies.Cycles(graph);
        // With them the root closes one loop through the subsystems the hosts build; without them there is none.
        Assert.Contains(cycles, c => c.Contains("Engine"));
        Assert.Empty(NamespaceDependencies.Cycles(NamespaceDependencies.Of(typeof(EngineHost).Assembly, depth: 2, RootClockOrScreen)));
    }

    [Fact]
    public void The_cycle_finder_reports_a_loop_through_three_parts_and_nothing_in_a_chain()
    {
        static Dictionary<string, Dictionary<string, string>> Graph(params (string From, string To)[] edges)
        {
            var g = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
            foreach (var (from, to) in edges)
            {
                (g.TryGetValue(from, out var uses) ? uses : g[from] = new(StringComparer.Ordinal))[to] = from + " uses " + to;
                g.TryAdd(to, new(StringComparer.Ordinal));
            }
            return g;
        }

        List<List<string>> loop = NamespaceDependencies.Cycles(Graph(("A", "B"), ("B", "C"), ("C", "A"), ("C", "D")));
        Assert.Equal(["A", "B", "C"], Assert.Single(loop));
        Assert.Empty(NamespaceDependencies.Cycles(Graph(("A", "B"), ("B", "C"), ("A", "C"))));
    }
}
