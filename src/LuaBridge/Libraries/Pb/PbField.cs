namespace LuaBridge.Libraries.Pb;

/// <summary>
/// A field of a message, or a value of an enum (then <see cref="FieldType"/> is None and
/// <see cref="Type"/> is the enum itself).
/// </summary>
internal sealed class PbField(string name, int number, PbFieldType fieldType)
{
    public string Name { get; } = name;
    public int Number { get; } = number;
    public PbFieldType FieldType { get; } = fieldType;

    /// <summary>The wire type values of this field carry (kept: read for every value decoded).</summary>
    public readonly int WireType = PbWire.WireTypeOf(fieldType);

    /// <summary>Slot of the name in the state's string table (pushed without hashing).</summary>
    public int NameSlot;

    /// <summary>The message or enum type of the field; the owning enum for an enum value.</summary>
    public PbType? Type;

    public bool Repeated;
    public bool Packed;

    /// <summary>1-based index of the oneof the field belongs to; 0 when it belongs to none.</summary>
    public int OneofIndex;

    /// <summary>The default as the descriptor writes it, or null.</summary>
    public string? DefaultValue;

    /// <summary>The parsed default: which kind, and its value.</summary>
    public PbDefault Default;

    /// <summary>Position among the owner's fields, for per-decode presence marks.</summary>
    public int Index;

    public bool IsMap => Repeated && Type is { IsMap: true };

    public bool IsMessage => FieldType is PbFieldType.Message or PbFieldType.Group;

    /// <summary>Length-delimited on the wire by nature (so never packed).</summary>
    public bool IsLengthDelimited => FieldType is PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message;
}
