using System.Text.Json;

namespace Engine.Content;

/// <summary>One component of a template node: its registered type name and its serialised fields.</summary>
public sealed class TemplateComponent
{
    public int Id { get; init; }
    public string Type { get; init; } = "";
    public bool Enabled { get; init; } = true;
    public JsonElement Fields { get; init; }
}
