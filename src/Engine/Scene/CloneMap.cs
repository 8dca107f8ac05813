namespace Engine.Scene;

/// <summary>
/// Originals to copies during <see cref="Node.Instantiate"/>. A component's <see cref="Component.CopyFrom"/> passes every
/// node or component reference through <see cref="Remap{T}"/>: references into the copied tree come back as the
/// copy's counterpart, anything else comes back unchanged.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _copies = new(ReferenceEqualityComparer.Instance);

    public T? Remap<T>(T? original) where T : EngineObject
    {
        if (original is null)
        {
            return null;
        }

        return _copies.TryGetValue(original, out var copy) ? (T)copy : original;
    }

    public bool TryGetCopy<T>(T original, out T? copy) where T : EngineObject
    {
        if (_copies.TryGetValue(original, out var c))
        {
            copy = (T)c;
            return true;
        }
        copy = null;
        return false;
    }

    internal void Add(EngineObject original, EngineObject copy) => _copies.Add(original, copy);
}
