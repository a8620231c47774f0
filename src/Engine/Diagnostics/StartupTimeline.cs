using System.Diagnostics;
using System.Globalization;

namespace Mirrorspear.Engine;

/// <summary>
/// Where the time before the first frame went, by phase (runtime, content, sounds, meshes, scene, first
/// draw). Phases of one name add up, so a phase measured in several places reads as one figure.
/// </summary>
public sealed class StartupTimeline
{
    private readonly List<(string Name, double Ms)> phases = new(8);

    /// <summary>The phases in the order they were first measured.</summary>
    public IReadOnlyList<(string Name, double Ms)> Phases => phases;

    /// <summary>Adds <paramref name="ms"/> to the phase <paramref name="name"/>.</summary>
    public void Add(string name, double ms)
    {
        for (int i = 0; i < phases.Count; i++)
            if (phases[i].Name == name) { phases[i] = (name, phases[i].Ms + ms); return; }
        phases.Add((name, ms));
    }

    /// <summary>The milliseconds of one phase, 0 when it was never measured.</summary>
    public double this[string name]
    {
        get
        {
            foreach (var (n, ms) in phases) if (n == name) return ms;
            return 0;
        }
    }

    /// <summary>Times the block up to the scope's end into the phase <paramref name="name"/>.</summary>
    public Scope Measure(string name) => new(this, name);

    /// <summary>One <c>startup_NAME_ms: value</c> line per phase.</summary>
    public string Format()
    {
        var lines = new string[phases.Count];
        for (int i = 0; i < phases.Count; i++)
            lines[i] = "startup_" + phases[i].Name + "_ms: " + phases[i].Ms.ToString("0.0", CultureInfo.InvariantCulture);
        return string.Join('\n', lines);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly StartupTimeline owner;
        private readonly string name;
        private readonly long start;

        internal Scope(StartupTimeline owner, string name)
        {
            this.owner = owner;
            this.name = name;
            start = Stopwatch.GetTimestamp();
        }

        public void Dispose() => owner?.Add(name, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
