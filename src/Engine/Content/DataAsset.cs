namespace Engine.Content;

/// <summary>
/// Base of typed data assets: a JSON object whose "$type" names a class registered with
/// <see cref="DataAssetTypes"/>, read with System.Text.Json (public fields included).
/// </summary>
public abstract class DataAsset : ContentAsset
{
    /// <summary>Called once after the fields were read, before the asset is handed out.</summary>
    protected internal virtual void OnLoaded() { }
}
