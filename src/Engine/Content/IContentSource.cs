namespace Engine.Content;

/// <summary>Where importers read files and resolve references: a package or the built-in resources.</summary>
public interface IContentSource
{
    string Name { get; }

    /// <summary>Bytes of a file of this source, or null when it has none.</summary>
    byte[]? ReadFile(string file);

    /// <summary>A typed load by asset name, cached like any other load of this source.</summary>
    object? Load(string name, Type? type);
}
