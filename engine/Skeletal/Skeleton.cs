namespace Brindlow.Engine.Skeletal;

/// <summary>
/// One posable instance of <see cref="SkeletonData"/>: bones with their current local pose and computed world
/// transforms, slots with colour and attachment, and the current draw order. Animations change the local
/// pose; <see cref="UpdateWorldTransform"/> then walks the bones parent first.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly Slot[] _drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _bones = new Bone[data.Bones.Count];
        for (int i = 0; i < _bones.Length; i++)
        {
            BoneData bd = data.Bones[i];
            _bones[i] = new Bone(bd, bd.Parent is null ? null : _bones[bd.Parent.Index]);
        }
        _slots = new Slot[data.Slots.Count];
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new Slot(data.Slots[i], _bones[data.Slots[i].Bone.Index]);
        _drawOrder = (Slot[])_slots.Clone();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// <summary>Bones, parents before children.</summary>
    public IReadOnlyList<Bone> Bones => _bones;

    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>Slots in the order they are drawn, back to front.</summary>
    public IReadOnlyList<Slot> DrawOrder => _drawOrder;

    internal Slot[] DrawOrderArray => _drawOrder;

    /// <summary>Tint of the whole skeleton.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Position of the root in skeleton space.</summary>
    public float X { get; set; }
    public float Y { get; set; }

    /// <summary>-1 mirrors the skeleton horizontally (vertically for <see cref="ScaleY"/>).</summary>
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;

    public Bone? FindBone(string name) { int i = Data.FindBoneIndex(name); return i < 0 ? null : _bones[i]; }
    public Slot? FindSlot(string name) { int i = Data.FindSlotIndex(name); return i < 0 ? null : _slots[i]; }

    /// <summary>Bones, slots and draw order back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        for (int i = 0; i < _bones.Length; i++) _bones[i].SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i].SetToSetupPose(this);
            _drawOrder[i] = _slots[i];
        }
    }

    /// <summary>Shows the attachment named <paramref name="attachmentName"/> (null: nothing) in slot <paramref name="slotName"/>; false when either is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        Slot? slot = FindSlot(slotName);
        if (slot is null) return false;
        if (attachmentName is null) { slot.Attachment = null; return true; }
        Attachment? a = Data.GetAttachment(slot.Data.Index, attachmentName);
        if (a is null) return false;
        slot.Attachment = a;
        return true;
    }

    /// <summary>Computes every bone's world transform from the local poses, parents first.</summary>
    public void UpdateWorldTransform()
    {
        for (int i = 0; i < _bones.Length; i++) _bones[i].UpdateWorldTransform(this);
    }
}

/// <summary>A bone's current local pose and the world transform computed from it (x axis (A, C), y axis (B, D)).</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }
    public float ShearX { get; set; }
    public float ShearY { get; set; }

    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>Direction of the bone's x axis in skeleton space, degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * (180f / MathF.PI);

    /// <summary>Length of the bone's x axis in skeleton space.</summary>
    public float WorldScaleX => MathF.Sqrt(A * A + C * C);

    public float WorldScaleY => MathF.Sqrt(B * B + D * D);

    public void SetToSetupPose()
    {
        BoneData d = Data;
        X = d.X; Y = d.Y; Rotation = d.Rotation; ScaleX = d.ScaleX; ScaleY = d.ScaleY; ShearX = d.ShearX; ShearY = d.ShearY;
    }

    /// <summary>A point in this bone's space, in skeleton space.</summary>
    public Vector2 LocalToWorld(Vector2 p) => new(A * p.x + B * p.y + WorldX, C * p.x + D * p.y + WorldY);

    internal void UpdateWorldTransform(Skeleton skeleton)
    {
        const float Deg = MathF.PI / 180f;
        // The local x axis points at rotation + shearX, the y axis at rotation + 90 + shearY; each is scaled by its scale.
        float rx = (Rotation + ShearX) * Deg, ry = (Rotation + 90f + ShearY) * Deg;
        float la = MathF.Cos(rx) * ScaleX, lc = MathF.Sin(rx) * ScaleX;
        float lb = MathF.Cos(ry) * ScaleY, ld = MathF.Sin(ry) * ScaleY;
        if (Parent is null)
        {
            float sx = skeleton.ScaleX, sy = skeleton.ScaleY;
            A = la * sx; B = lb * sx; C = lc * sy; D = ld * sy;
            WorldX = X * sx + skeleton.X;
            WorldY = Y * sy + skeleton.Y;
            return;
        }
        Bone p = Parent;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
    }
}

/// <summary>A slot's current colour and attachment.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color { get; set; }
    public Attachment? Attachment { get; set; }

    internal void SetToSetupPose(Skeleton skeleton)
    {
        Color = Data.Color;
        Attachment = skeleton.Data.GetAttachment(Data.Index, Data.AttachmentName);
    }
}
