using Engine.Diagnostics;

namespace Engine.Content;

/// <summary>The entries of one asset name and what was imported from them, shared by packages and loose files.</summary>
internal sealed class EntryCache
{
    private readonly List<PackageEntry> _entries = [];
    private readonly List<object?> _loaded = [];
    private readonly List<bool> _failed = [];
    private readonly List<bool> _importing = [];

    public void Add(PackageEntry entry)
    {
        _entries.Add(entry);
        _loaded.Add(null);
        _failed.Add(false);
        _importing.Add(false);
    }

    public int Count => _entries.Count;

    public object? Load(Type? type, IContentSource source)
    {
        var wanted = type == null ? null : ContentImporters.Normalize(type);
        for (int i = 0; i < _entries.Count; i++)
        {
            var importer = ContentImporters.Find(_entries[i].Type);
            if (importer == null || !ContentImporters.CanServe(importer, wanted))
            {
                continue;
            }

            var obj = LoadAt(i, importer, source);
            if (obj != null && (wanted == null || wanted.IsInstanceOfType(obj)))
            {
                return obj;
            }
        }
        return null;
    }

    private object? LoadAt(int i, IContentImporter importer, IContentSource source)
    {
        if (_loaded[i] is { } cached)
        {
            return cached;
        }

        if (_failed[i])
        {
            return null;
        }

        var entry = _entries[i];
        if (_importing[i])
        {
            // Assets that refer to each other in a ring: the inner reference reads as missing.
            EngineLog.Error($"'{entry.Name}' in '{source.Name}' refers back to itself through its references");
            return null;
        }
        _importing[i] = true;
        try
        {
            var context = new ImportContext(source, entry);
            var obj = importer.Import(context);
            if (obj is ContentAsset asset)
            {
                asset.Name = entry.Name;
            }

            ContentUse.RecordReferences(obj, context.Resolved);

            _loaded[i] = obj;
            return obj;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Remembered so a broken asset is reported once, not on every request.
            _failed[i] = true;
            EngineLog.Error($"cannot import '{entry.Name}' ({entry.Type}) from '{source.Name}': {e.Message}");
            return null;
        }
        finally
        {
            _importing[i] = false;
        }
    }

    /// <summary>Unloads the loaded objects <paramref name="unload"/> picks; their entries import again on the next load.</summary>
    public int UnloadWhere(Func<object, bool> unload)
    {
        int count = 0;
        for (int i = 0; i < _loaded.Count; i++)
        {
            if (_loaded[i] is { } obj && unload(obj))
            {
                ContentAsset.Kill(obj);
                _loaded[i] = null;
                count++;
            }
        }
        return count;
    }

    public void KillAll()
    {
        for (int i = 0; i < _loaded.Count; i++)
        {
            if (_loaded[i] is { } obj)
            {
                ContentAsset.Kill(obj);
            }

            _loaded[i] = null;
        }
    }
}
