using System.Text;

namespace LuaBridge.Libraries.Pb;

/// <summary>
/// A message, map entry or enum type of a state. A type named by a field before its own descriptor was
/// loaded exists as an empty placeholder; <c>pb.clear(name)</c> marks it dead, a later load revives it.
/// </summary>
internal sealed class PbType
{
    private const int DirectLookupLimit = 256;

    private readonly List<PbField> _fields = new();
    private readonly Dictionary<int, PbField> _byNumber = new();
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private Dictionary<string, PbField>.AlternateLookup<ReadOnlySpan<char>> _byNameSpan;
    private PbField?[] _direct = [];

    public PbType(string name, int listIndex)
    {
        Name = name;
        NameUtf8 = Encoding.UTF8.GetBytes(name);
        int dot = name.LastIndexOf('.');
        BaseName = dot >= 0 ? name[(dot + 1)..] : name;
        ListIndex = listIndex;
        _byNameSpan = _byName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Full name with the leading dot: ".pkg.Outer.Inner".</summary>
    public string Name { get; }

    public byte[] NameUtf8 { get; }

    public string BaseName { get; }

    /// <summary>Position in the state's type list (the order <c>pb.types()</c> walks).</summary>
    public int ListIndex { get; }

    public bool IsEnum;
    public bool IsMap;
    public bool IsProto3;
    public bool IsDead;

    /// <summary>Oneof names by 1-based index, with their string-table slots.</summary>
    public string[] Oneofs = [];
    public int[] OneofSlots = [];

    /// <summary>Fields in declaration order.</summary>
    public List<PbField> Fields => _fields;

    /// <summary>Fields by number (the order messages are written in and pack/unpack use).</summary>
    public PbField[] SortedFields { get; private set; } = [];

    /// <summary>Position in <see cref="SortedFields"/> of each field, by <see cref="PbField.Index"/>.</summary>
    public int[] SortedPosition { get; private set; } = [];

    /// <summary>How many fields are repeated (each may hold a table on the stack while decoding).</summary>
    public int RepeatedCount { get; private set; }

    /// <summary>Registry slots of the default table and the hooks; 0 when unset.</summary>
    public int DefaultsRef, DecodeHookRef, EncodeHookRef;

    public string Kind => IsMap ? "map" : IsEnum ? "enum" : "message";

    public PbField? FindField(int number)
    {
        var direct = _direct;
        if ((uint)number < (uint)direct.Length)
        {
            return direct[number];
        }

        return _byNumber.GetValueOrDefault(number);
    }

    public PbField? FindField(string name) => _byName.GetValueOrDefault(name);

    public PbField? FindField(ReadOnlySpan<char> name) => _byNameSpan.TryGetValue(name, out var f) ? f : null;

    /// <summary>
    /// Adds a field; one with the same name is replaced, and one with the same number too unless
    /// <paramref name="alias"/> (an enum value sharing a number keeps the older name, the number then
    /// reads as the newer one).
    /// </summary>
    public void AddField(PbField field, bool alias = false)
    {
        if (_byNumber.TryGetValue(field.Number, out var sameNumber) && !alias)
        {
            RemoveField(sameNumber);
        }

        if (_byName.TryGetValue(field.Name, out var sameName))
        {
            RemoveField(sameName);
        }

        _fields.Add(field);
        _byNumber[field.Number] = field;
        _byName[field.Name] = field;
    }

    public void RemoveField(PbField field)
    {
        if (!_fields.Remove(field))
        {
            return;
        }

        if (_byNumber.TryGetValue(field.Number, out var byNumber) && ReferenceEquals(byNumber, field))
        {
            _byNumber.Remove(field.Number);
            // An alias of the same number (enums) takes the number back.
            foreach (var other in _fields)
            {
                if (other.Number == field.Number)
                {
                    _byNumber[field.Number] = other;
                }
            }
        }
        _byName.Remove(field.Name);
    }

    /// <summary>Forgets every field and oneof (what <c>pb.clear(name)</c> does before marking it dead).</summary>
    public void ClearFields()
    {
        _fields.Clear();
        _byNumber.Clear();
        _byName.Clear();
        Oneofs = [];
        OneofSlots = [];
    }

    /// <summary>Rebuilds the lookups derived from the field list; call after changing it.</summary>
    public void Seal()
    {
        var sorted = _fields.ToArray();
        Array.Sort(sorted, (a, b) => a.Number.CompareTo(b.Number));
        SortedFields = sorted;
        var position = new int[sorted.Length];
        int max = -1, repeated = 0;
        for (int i = 0; i < _fields.Count; i++)
        {
            var f = _fields[i];
            f.Index = i;
            if (f.Repeated)
            {
                repeated++;
            }

            if (f.Number >= 0 && f.Number < DirectLookupLimit)
            {
                max = Math.Max(max, f.Number);
            }
        }
        RepeatedCount = repeated;
        for (int i = 0; i < sorted.Length; i++)
        {
            position[sorted[i].Index] = i;
        }

        SortedPosition = position;
        var direct = new PbField?[max + 1];
        foreach (var f in _byNumber.Values)
        {
            if (f.Number >= 0 && f.Number < direct.Length)
            {
                direct[f.Number] = f;
            }
        }
        _direct = direct;
    }
}
