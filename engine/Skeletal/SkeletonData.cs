namespace Brindlow.Engine.Skeletal;

/// <summary>
/// A skeleton as authored: bones with their setup pose, slots in setup draw order, attachments by skin slot,
/// events and animations, and the atlas regions attachments draw from. Shared by every <see cref="Skeleton"/>
/// made from it; never changed at run time. Read with <see cref="SkeletonJson"/> (format in docs/skeleton-format.md).
/// </summary>
public sealed class SkeletonData
{
    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, Dictionary<string, Attachment>[] attachments,
        Dictionary<string, EventData> events, Dictionary<string, Animation> animations, SkeletonAtlas atlas)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        SlotAttachments = attachments;
        Events = events;
        AnimationsByName = animations;
        Atlas = atlas;
        Animations = animations.Values.ToArray();
    }

    public string Name { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<Animation> Animations { get; }
    public SkeletonAtlas Atlas { get; }
    internal Dictionary<string, Attachment>[] SlotAttachments { get; }
    internal Dictionary<string, EventData> Events { get; }
    internal Dictionary<string, Animation> AnimationsByName { get; }

    public Animation? FindAnimation(string? name) => name is not null && AnimationsByName.TryGetValue(name, out Animation? a) ? a : null;

    public int FindBoneIndex(string? name)
    {
        for (int i = 0; i < Bones.Count; i++) if (Bones[i].Name == name) return i;
        return -1;
    }

    public int FindSlotIndex(string? name)
    {
        for (int i = 0; i < Slots.Count; i++) if (Slots[i].Name == name) return i;
        return -1;
    }

    /// <summary>The attachment named <paramref name="name"/> of slot <paramref name="slotIndex"/>, or null.</summary>
    public Attachment? GetAttachment(int slotIndex, string? name) =>
        name is not null && (uint)slotIndex < (uint)SlotAttachments.Length && SlotAttachments[slotIndex].TryGetValue(name, out Attachment? a) ? a : null;
}

/// <summary>A bone's name, parent and setup pose. Angles in degrees; shear tilts the bone's x and y axes.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
    public float ShearX { get; init; }
    public float ShearY { get; init; }
    public float Length { get; init; }
}

/// <summary>A slot's name, bone, setup colour and setup attachment.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Color Color { get; init; } = Color.White;
    public string? AttachmentName { get; init; }
    /// <summary>Draws with additive blending when true.</summary>
    public bool Additive { get; init; }
}

/// <summary>A named event animations can fire, with its default values.</summary>
public sealed class EventData
{
    public EventData(string name) => Name = name;
    public string Name { get; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string String { get; init; } = string.Empty;
}

/// <summary>An event fired by an animation's event timeline.</summary>
public sealed class SkeletonEvent
{
    internal SkeletonEvent(EventData data, float time, int i, float f, string s)
    {
        Data = data;
        Time = time;
        Int = i;
        Float = f;
        String = s;
    }

    public EventData Data { get; }
    /// <summary>Seconds into the animation.</summary>
    public float Time { get; }
    public int Int { get; }
    public float Float { get; }
    public string String { get; }
}
