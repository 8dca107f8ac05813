namespace cs;

/// <summary>A callback without arguments, made from a Lua function.</summary>
public delegate void OnEffectFinished();
