namespace Engine.Content;

/// <summary>Turns one package entry into an object. Throws on malformed data; the caller logs it.</summary>
public interface IContentImporter
{
    /// <summary>The most specific type every object of this importer is assignable to.</summary>
    Type OutputType { get; }

    object Import(ImportContext context);
}
