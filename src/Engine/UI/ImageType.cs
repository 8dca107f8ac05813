namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,
    /// <summary>Nine patches: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,
    /// <summary>The sprite repeated at its native size, the last row and column cut.</summary>
    Tiled,
    /// <summary>A part of the sprite shown by <see cref="Image.FillAmount"/>, in the way <see cref="Image.FillMethod"/> says.</summary>
    Filled,
}
