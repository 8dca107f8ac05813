using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Content;

/// <summary>
/// The bundle list of a build with each bundle's direct dependencies and the full set in load order
/// (every bundle after the bundles it needs). A cycle, an unknown or a malformed name makes the
/// manifest invalid: <see cref="Parse"/> and <see cref="Create"/> throw, they never recurse.
/// </summary>
public sealed class ContentManifest : ContentAsset
{
    private readonly string[] _bundles;
    private readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);

    private ContentManifest(string[] bundles) => _bundles = bundles;

    /// <summary>All bundle names, sorted ordinally.</summary>
    public string[] GetAllBundles() => (string[])_bundles.Clone();

    public bool Contains(string bundle) => _direct.ContainsKey(bundle);

    /// <summary>Direct dependencies as listed; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];

    /// <summary>Every bundle this one needs, each after its own dependencies; empty for an unknown bundle.</summary>
    public string[] GetAllDependencies(string bundle) => _all.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];

    public static ContentManifest Create(IReadOnlyDictionary<string, IReadOnlyCollection<string>> directDependencies)
    {
        var names = directDependencies.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();
        var manifest = new ContentManifest(names);
        foreach (var name in names)
        {
            if (!ContentNames.IsValidBundleName(name))
            {
                throw new InvalidDataException($"'{name}' is not a relative lower-case bundle name");
            }

            var deps = directDependencies[name].Distinct(StringComparer.Ordinal).OrderBy(n => n, StringComparer.Ordinal).ToArray();
            foreach (var dep in deps)
            {
                if (!directDependencies.ContainsKey(dep))
                {
                    throw new InvalidDataException($"bundle '{name}' depends on unknown bundle '{dep}'");
                }

                if (dep == name)
                {
                    throw new InvalidDataException($"bundle '{name}' depends on itself");
                }
            }
            manifest._direct[name] = deps;
        }
        var order = TopologicalOrder(names, manifest._direct);
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < order.Count; i++)
        {
            rank[order[i]] = i;
        }

        foreach (var name in names)
        {
            var closure = new HashSet<string>(StringComparer.Ordinal);
            var stack = new Stack<string>(manifest._direct[name]);
            while (stack.Count > 0)
            {
                var next = stack.Pop();
                if (closure.Add(next))
                {
                    foreach (var d in manifest._direct[next])
                    {
                        stack.Push(d);
                    }
                }
            }
            manifest._all[name] = closure.OrderBy(n => rank[n]).ToArray();
        }
        return manifest;
    }

    /// <summary>Kahn's algorithm with ordinal tie-breaking: stable output, and a cycle is reported by name.</summary>
    private static List<string> TopologicalOrder(string[] names, Dictionary<string, string[]> direct)
    {
        var pending = names.ToDictionary(n => n, n => direct[n].Length, StringComparer.Ordinal);
        var dependents = names.ToDictionary(n => n, _ => new List<string>(), StringComparer.Ordinal);
        foreach (var n in names)
        {
            foreach (var d in direct[n])
            {
                dependents[d].Add(n);
            }
        }
        var ready = new SortedSet<string>(names.Where(n => pending[n] == 0), StringComparer.Ordinal);
        var order = new List<string>(names.Length);
        while (ready.Count > 0)
        {
            var n = ready.Min!;
            ready.Remove(n);
            order.Add(n);
            foreach (var user in dependents[n])
            {
                if (--pending[user] == 0)
                {
                    ready.Add(user);
                }
            }
        }
        if (order.Count != names.Length)
        {
            var inCycle = names.Where(n => pending[n] > 0).OrderBy(n => n, StringComparer.Ordinal);
            throw new InvalidDataException("bundle dependency cycle among: " + string.Join(", ", inCycle));
        }
        return order;
    }

    public static ContentManifest Parse(ReadOnlySpan<byte> json)
    {
        var file = JsonSerializer.Deserialize<ManifestFile>(json) ?? throw new InvalidDataException("empty manifest");
        if (file.Format != 1)
        {
            throw new InvalidDataException($"manifest format {file.Format} is not supported");
        }

        var direct = new Dictionary<string, IReadOnlyCollection<string>>(StringComparer.Ordinal);
        foreach (var b in file.Bundles)
        {
            if (!direct.TryAdd(b.Name, b.Dependencies))
            {
                throw new InvalidDataException($"bundle '{b.Name}' is listed twice");
            }
        }
        var manifest = Create(direct);
        foreach (var b in file.Bundles)
        {
            if (b.AllDependencies != null && !b.AllDependencies.SequenceEqual(manifest._all[b.Name], StringComparer.Ordinal))
            {
                throw new InvalidDataException($"bundle '{b.Name}' lists dependencies that do not follow from the direct ones");
            }
        }
        return manifest;
    }

    public byte[] ToJsonBytes()
    {
        var file = new ManifestFile
        {
            Bundles = _bundles.Select(n => new ManifestBundle { Name = n, Dependencies = [.. _direct[n]], AllDependencies = [.. _all[n]] }).ToList(),
        };
        return JsonSerializer.SerializeToUtf8Bytes(file, new JsonSerializerOptions { WriteIndented = true });
    }

    private sealed class ManifestFile
    {
        [JsonPropertyName("format")] public int Format { get; set; } = 1;
        [JsonPropertyName("bundles")] public List<ManifestBundle> Bundles { get; set; } = [];
    }

    private sealed class ManifestBundle
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = [];
        [JsonPropertyName("allDependencies")] public List<string>? AllDependencies { get; set; }
    }
}
