using System.Diagnostics;
using System.Globalization;

namespace Game;

/// <summary>
/// Seconds from process start to each start-up milestone, printed with --profile-startup. Process start is the
/// kernel's record of it, so the runtime's own start-up is counted too.
/// </summary>
public sealed class StartupProfile
{
    private readonly List<(string Phase, double Seconds)> _marks = [];
    private readonly DateTime _processStart;
    private bool _printed;

    public StartupProfile()
    {
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime.ToUniversalTime();
    }

    public IReadOnlyList<(string Phase, double Seconds)> Marks => _marks;

    /// <summary>Seconds since the process started.</summary>
    public double Now => (DateTime.UtcNow - _processStart).TotalSeconds;

    public void Mark(string phase) => _marks.Add((phase, Now));

    public bool Has(string phase) => _marks.Exists(m => m.Phase == phase);

    /// <summary>Writes the phases once, each with its time since process start and since the previous phase.</summary>
    public void Print(TextWriter to)
    {
        if (_printed)
        {
            return;
        }

        _printed = true;
        double previous = 0;
        foreach (var (phase, seconds) in _marks)
        {
            to.WriteLine(string.Format(CultureInfo.InvariantCulture, "startup {0,7:0.000} s  (+{1:0.000})  {2}", seconds, seconds - previous, phase));
            previous = seconds;
        }
    }
}
