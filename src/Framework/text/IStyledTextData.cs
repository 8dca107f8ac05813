namespace cs;

/// <summary>Named textures, gradients and colours the colour tag of the markup pre-pass can refer to.</summary>
public interface IStyledTextData
{
    object? FindTexture(string name);
    object? FindGradient(string name);
    object? FindColor(string name);
}
