namespace Engine.Content;

/// <summary>One image of an atlas folder: its sprite name, its pixels as PNG and its settings file, if it has one.</summary>
public readonly record struct AtlasImage(string Name, byte[] Png, string? SettingsFile);
