using System.Numerics;
using Engine.Render;

namespace Engine.Skeleton;

/// <summary>
/// One posed instance of <see cref="SkeletonData"/>: bones with world transforms in skeleton space, slots in draw
/// order, the current skin. Animation states write the pose; <see cref="UpdateWorldTransform"/> makes it current.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly Slot[] _drawOrder;
    private readonly BonePose[] _setup;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        _bones = new Bone[data.Bones.Count];
        _setup = new BonePose[_bones.Length];
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = data.Bones[i];
            _bones[i] = new Bone(b, b.Parent is null ? null : _bones[b.Parent.Index]);
            _setup[i] = b.SetupPose;
        }
        _slots = new Slot[data.Slots.Count];
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i] = new Slot(data.Slots[i], _bones[data.Slots[i].Bone.Index]);
        }

        _drawOrder = (Slot[])_slots.Clone();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Slot> Slots => _slots;
    /// <summary>Slots back to front.</summary>
    public IReadOnlyList<Slot> DrawOrder => _drawOrder;
    public Bone? RootBone => _bones.Length > 0 ? _bones[0] : null;
    public Skin? Skin { get; private set; }
    /// <summary>Straight tint over every slot.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Scale of the root (−1 mirrors); flips usually come from the node instead.</summary>
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public float X { get; set; }
    public float Y { get; set; }

    /// <summary>Seconds this skeleton has been updated for; clips keep their own time.</summary>
    public float Time { get; private set; }

    internal ReadOnlySpan<BonePose> SetupPoses => _setup;

    /// <summary>Advances <see cref="Time"/>; posing is the animation state's job.</summary>
    public void Update(float delta) => Time += delta;

    public Bone? FindBone(string name)
    {
        foreach (var b in _bones)
        {
            if (b.Data.Name == name)
            {
                return b;
            }
        }

        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in _slots)
        {
            if (s.Data.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    public int FindSlotIndex(string name) => Data.FindSlotIndex(name);

    /// <summary>Computes every bone's world transform, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in _bones)
        {
            b.UpdateWorldTransform(ScaleX, ScaleY, X, Y);
        }
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in _bones)
        {
            b.SetToSetupPose();
        }
    }

    /// <summary>Setup colours, setup attachments (from the skin, then the default skin) and setup draw order.</summary>
    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            var slot = _slots[i];
            _drawOrder[i] = slot;
            slot.Color = slot.Data.Color;
            string? name = slot.Data.AttachmentName;
            slot.Attachment = name is null ? null : GetAttachment(i, name);
        }
    }

    /// <summary>The current skin's attachment, else the default skin's.</summary>
    public RegionAttachment? GetAttachment(int slotIndex, string name) =>
        Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);

    public RegionAttachment? GetAttachment(string slotName, string name)
    {
        int i = FindSlotIndex(slotName);
        return i < 0 ? null : GetAttachment(i, name);
    }

    /// <summary>Shows the named attachment in the slot (null hides it). False if the slot or the attachment is missing.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        int i = FindSlotIndex(slotName);
        if (i < 0)
        {
            return false;
        }

        if (attachmentName is null)
        {
            _slots[i].Attachment = null;
            return true;
        }
        var a = GetAttachment(i, attachmentName);
        if (a is null)
        {
            return false;
        }

        _slots[i].Attachment = a;
        return true;
    }

    /// <summary>False if the data has no skin of that name (the skin stays); null or "" clears it.</summary>
    public bool SetSkin(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            SetSkin((Skin?)null);
            return true;
        }
        var skin = Data.FindSkin(name);
        if (skin is null)
        {
            return false;
        }

        SetSkin(skin);
        return true;
    }

    /// <summary>
    /// Makes <paramref name="skin"/> current. Every slot that shows an attachment (or has a setup attachment) takes
    /// the attachment of the same name from the new skin or the default skin, when one exists.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        Skin = skin;
        for (int i = 0; i < _slots.Length; i++)
        {
            var slot = _slots[i];
            string? name = slot.Attachment?.Name ?? slot.Data.AttachmentName;
            if (name is null)
            {
                continue;
            }

            var a = GetAttachment(i, name);
            if (a is not null)
            {
                slot.Attachment = a;
            }
        }
    }

    /// <summary>
    /// The axis-aligned box of every attachment drawn (shown, and not faded to zero alpha) in skeleton space;
    /// world transforms must be current. False, with an empty box, when nothing is drawn.
    /// </summary>
    public bool GetBounds(out float x, out float y, out float width, out float height)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        Span<Vector2> corners = stackalloc Vector2[4];
        bool any = false;
        foreach (var slot in _drawOrder)
        {
            var a = slot.Attachment;
            if (a is null || Color.A * slot.Color.A * a.Color.A <= 0f)
            {
                continue;
            }

            a.ComputeWorldVertices(slot.Bone, corners);
            foreach (var c in corners)
            {
                minX = MathF.Min(minX, c.X);
                minY = MathF.Min(minY, c.Y);
                maxX = MathF.Max(maxX, c.X);
                maxY = MathF.Max(maxY, c.Y);
            }
            any = true;
        }
        if (!any)
        {
            x = y = width = height = 0;
            return false;
        }
        x = minX;
        y = minY;
        width = maxX - minX;
        height = maxY - minY;
        return true;
    }
}
