namespace cs;

/// <summary>A list cell of an int column; wrapped so that list cells form an array of objects.</summary>
public sealed class IntArray
{
    public int[] arrValues = [];
}

/// <summary>A list cell of a float column.</summary>
public sealed class FloatArray
{
    public float[] arrValues = [];
}

/// <summary>A list cell of a string column.</summary>
public sealed class StringArray
{
    public string[] arrValues = [];
}
