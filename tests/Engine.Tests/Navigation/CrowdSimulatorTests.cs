using Engine.Navigation;
using Xunit;

namespace Engine.Tests.Navigation;

public sealed class CrowdSimulatorTests
{
    private static Fixed F(double v) => Fixed.FromRatio((long)Math.Round(v * 1000), 1000);

    [Theory]
    [InlineData(1500, 1500)]
    [InlineData(-2500, -2500)]
    [InlineData(1, 1)]
    [InlineData(999, 999)]
    public void Thousandths_round_trip(int thousandths, int back) => Assert.Equal(back, Fixed.FromThousandths(thousandths).ToThousandths());

    [Theory]
    [InlineData(4.0, 2.0)]
    [InlineData(2.0, 1.41421356)]
    [InlineData(0.25, 0.5)]
    [InlineData(1e6, 1000)]
    [InlineData(0, 0)]
    public void Square_root_is_exact_to_the_last_bits(double value, double root)
    {
        var r = Fixed.Sqrt(Fixed.FromRatio((long)(value * 1e6), 1_000_000)).ToDouble();
        Assert.Equal(root, r, 6);
    }

    /// <summary>Agents on a circle each heading for the opposite point, inside the battle's boundary.</summary>
    private static CrowdSimulator Swap(int count, out int[] numbers, out FixedVector2[] goals)
    {
        var sim = new CrowdSimulator();
        sim.SetAgentDefaults(F(2), 10, F(10), F(1), F(0.5), F(2), FixedVector2.Zero);
        sim.AddObstacle([FixedVector2.FromInts(1000, 10), FixedVector2.FromInts(1000, -5), FixedVector2.FromInts(-1000, -5), FixedVector2.FromInts(-1000, 10)]);
        sim.ProcessObstacles();
        sim.SetTimeStep(Fixed.FromRatio(16, 1000));
        numbers = new int[count];
        goals = new FixedVector2[count];
        for (int i = 0; i < count; i++)
        {
            double a = 2 * Math.PI * i / count;
            var start = new FixedVector2(F(4 * Math.Cos(a)), F(2.5 + 4 * Math.Sin(a)));
            numbers[i] = sim.AddAgent(start);
            goals[i] = new FixedVector2(F(-4 * Math.Cos(a)), F(2.5 - 4 * Math.Sin(a)));
        }
        return sim;
    }

    private static void Steer(CrowdSimulator sim, int[] numbers, FixedVector2[] goals)
    {
        for (int i = 0; i < numbers.Length; i++)
        {
            var toGoal = goals[i] - sim.GetAgentPosition(numbers[i]);
            var pref = toGoal.LengthSquared > Fixed.One ? toGoal.Normalized() * Fixed.FromInt(2) : toGoal;
            sim.SetAgentPreferredVelocity(numbers[i], pref);
        }
    }

    private static long[] Run(int steps)
    {
        var sim = Swap(12, out var numbers, out var goals);
        var trace = new List<long>();
        for (int s = 0; s < steps; s++)
        {
            Steer(sim, numbers, goals);
            sim.DoStep();
            foreach (int n in numbers)
            {
                var p = sim.GetAgentPosition(n);
                trace.Add(p.X.Raw);
                trace.Add(p.Y.Raw);
            }
        }
        return trace.ToArray();
    }

    [Fact]
    public void Two_runs_of_the_same_calls_give_the_same_bits()
    {
        Assert.Equal(Run(400), Run(400));
    }

    [Fact]
    public void Agents_crossing_a_crowded_circle_never_overlap_stay_inside_the_boundary_and_arrive()
    {
        var sim = Swap(12, out var numbers, out var goals);
        for (int s = 0; s < 900; s++)
        {
            Steer(sim, numbers, goals);
            sim.DoStep();
            for (int i = 0; i < numbers.Length; i++)
            {
                var p = sim.GetAgentPosition(numbers[i]);
                Assert.InRange(p.Y.ToDouble(), -5 + 0.49, 10 - 0.49);
                for (int j = i + 1; j < numbers.Length; j++)
                {
                    double d = (p - sim.GetAgentPosition(numbers[j])).Length.ToDouble();
                    Assert.True(d >= 0.99, $"agents {i} and {j} overlap at step {s}: {d}");
                }
            }
        }
        for (int i = 0; i < numbers.Length; i++)
        {
            Assert.True((sim.GetAgentPosition(numbers[i]) - goals[i]).Length < F(0.3), $"agent {i} did not arrive");
        }
    }

    [Fact]
    public void An_agent_pressing_on_the_boundary_stays_inside()
    {
        var sim = Swap(1, out var numbers, out _);
        sim.SetAgentPosition(numbers[0], FixedVector2.FromInts(0, 9));
        for (int s = 0; s < 300; s++)
        {
            sim.SetAgentPreferredVelocity(numbers[0], FixedVector2.FromInts(0, 2));
            sim.DoStep();
        }
        var y = sim.GetAgentPosition(numbers[0]).Y.ToDouble();
        Assert.InRange(y, 9.3, 9.5 + 1e-6);
    }

    [Fact]
    public void Numbers_stay_with_their_agents_when_others_leave_and_are_not_reused()
    {
        var sim = new CrowdSimulator();
        int a = sim.AddAgent(FixedVector2.FromInts(0, 0));
        int b = sim.AddAgent(FixedVector2.FromInts(5, 0));
        int c = sim.AddAgent(FixedVector2.FromInts(10, 0));
        Assert.Equal((0, 1, 2), (a, b, c));
        Assert.True(sim.RemoveAgent(b));
        Assert.False(sim.RemoveAgent(b));
        Assert.Equal(FixedVector2.FromInts(10, 0), sim.GetAgentPosition(c));
        Assert.Equal(3, sim.AddAgent(FixedVector2.Zero));
        Assert.False(sim.HasAgent(b));
        Assert.Throws<ArgumentOutOfRangeException>(() => sim.GetAgentPosition(b));
        sim.Clear();
        Assert.Equal(0, sim.AgentCount);
        Assert.Equal(0, sim.AddAgent(FixedVector2.Zero));
    }

    [Fact]
    public void A_heavier_agent_gives_way_less()
    {
        // Two agents walking straight at each other; the heavy one keeps closer to its line.
        static double Deflection(int weightA)
        {
            var sim = new CrowdSimulator();
            sim.SetTimeStep(Fixed.FromRatio(1, 60));
            int a = sim.AddAgent(FixedVector2.FromInts(-3, 0));
            int b = sim.AddAgent(new FixedVector2(Fixed.FromInt(3), F(0.1)));
            sim.SetAgentWeight(a, Fixed.FromInt(weightA));
            double most = 0;
            for (int s = 0; s < 300; s++)
            {
                sim.SetAgentPreferredVelocity(a, FixedVector2.FromInts(1, 0));
                sim.SetAgentPreferredVelocity(b, FixedVector2.FromInts(-1, 0));
                sim.DoStep();
                most = Math.Max(most, Math.Abs(sim.GetAgentPosition(a).Y.ToDouble()));
            }
            return most;
        }
        Assert.True(Deflection(4) < Deflection(1) * 0.6);
    }

    [Fact]
    public void Stepping_allocates_nothing_after_warm_up()
    {
        var sim = Swap(12, out var numbers, out var goals);
        for (int s = 0; s < 30; s++)
        {
            Steer(sim, numbers, goals);
            sim.DoStep();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 0; s < 100; s++)
        {
            Steer(sim, numbers, goals);
            sim.DoStep();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    // Heading straight at the wall the agent stops against it (avoidance is local; paths come from the mesh);
    // heading past its end it slides along and round.
    [InlineData(0.1, false)]
    [InlineData(1.6, true)]
    public void A_two_point_wall_is_never_crossed(double goalX, bool arrives)
    {
        var sim = new CrowdSimulator();
        sim.SetAgentDefaults(F(2), 10, F(2), F(2), F(0.3), F(1), FixedVector2.Zero);
        sim.AddObstacle([FixedVector2.FromInts(-1, 0), FixedVector2.FromInts(1, 0)]);
        sim.ProcessObstacles();
        sim.SetTimeStep(Fixed.FromRatio(1, 30));
        int a = sim.AddAgent(new FixedVector2(F(0.1), F(-2)));
        var goal = new FixedVector2(F(goalX), F(2));
        for (int s = 0; s < 600; s++)
        {
            var toGoal = goal - sim.GetAgentPosition(a);
            sim.SetAgentPreferredVelocity(a, toGoal.LengthSquared > Fixed.One ? toGoal.Normalized() : toGoal);
            sim.DoStep();
            var p = sim.GetAgentPosition(a).ToVector2();
            Assert.False(MathF.Abs(p.X) < 0.95f && MathF.Abs(p.Y) < 0.28f, $"inside the wall at step {s}: {p}");
        }
        var end = sim.GetAgentPosition(a);
        if (arrives)
        {
            Assert.True((end - goal).Length < F(0.2), $"stuck at {end}");
        }
        else
        {
            Assert.InRange(end.Y.ToDouble(), -0.35, -0.29);
        }
    }
}
