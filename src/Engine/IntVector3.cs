namespace Engine;

/// <summary>A vector of three integers, for grid cells and other whole-number positions.</summary>
public readonly record struct IntVector3(int X, int Y, int Z);
