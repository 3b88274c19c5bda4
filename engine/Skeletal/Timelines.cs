namespace Brindlow.Engine.Skeletal;

/// <summary>How a key moves to the next one.</summary>
public enum CurveType : byte
{
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Stepped,
    /// <summary>A cubic Bézier from (0, 0) to (1, 1) through two control points over the segment's time and value.</summary>
    Bezier,
}

/// <summary>Keys of one timeline: their times, the values at each (a fixed number per key) and the curve to the next key.</summary>
internal sealed class KeyTable
{
    public readonly float[] Times;
    public readonly float[] Values;
    public readonly int Stride;
    public readonly CurveType[] Curves;
    public readonly float[] Controls; // cx1, cy1, cx2, cy2 per key

    public KeyTable(float[] times, float[] values, int stride, CurveType[] curves, float[] controls)
    {
        Times = times; Values = values; Stride = stride; Curves = curves; Controls = controls;
    }

    public int Count => Times.Length;

    /// <summary>The last key at or before <paramref name="t"/> (-1 before the first).</summary>
    public int KeyAt(float t)
    {
        int lo = 0, hi = Times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (Times[mid] <= t) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>Value <paramref name="component"/> at time <paramref name="t"/>.</summary>
    public float Evaluate(float t, int component)
    {
        int k = KeyAt(t);
        if (k < 0) return Values[component];
        if (k >= Times.Length - 1) return Values[k * Stride + component];
        float v0 = Values[k * Stride + component], v1 = Values[(k + 1) * Stride + component];
        return v0 + (v1 - v0) * Progress(k, t);
    }

    /// <summary>0..1 along segment <paramref name="k"/> at time <paramref name="t"/>, after its curve.</summary>
    public float Progress(int k, float t)
    {
        float t0 = Times[k], t1 = Times[k + 1];
        float x = t1 > t0 ? Math.Clamp((t - t0) / (t1 - t0), 0f, 1f) : 1f;
        switch (Curves[k])
        {
            case CurveType.Stepped: return 0f;
            case CurveType.Bezier: return Bezier(Controls[4 * k], Controls[4 * k + 1], Controls[4 * k + 2], Controls[4 * k + 3], x);
            default: return x;
        }
    }

    private static float Bezier(float cx1, float cy1, float cx2, float cy2, float x)
    {
        // x(s) is monotonic for control x in 0..1: bisection finds s, then y(s).
        float lo = 0f, hi = 1f, s = x;
        for (int i = 0; i < 20; i++)
        {
            s = 0.5f * (lo + hi);
            if (Cubic(cx1, cx2, s) < x) lo = s; else hi = s;
        }
        return Cubic(cy1, cy2, s);
    }

    private static float Cubic(float p1, float p2, float s)
    {
        float u = 1f - s;
        return 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s;
    }
}

/// <summary>One animated property of an animation.</summary>
internal abstract class Timeline
{
    /// <summary>
    /// Moves the skeleton's pose toward the timeline's value at <paramref name="time"/> by <paramref name="alpha"/>
    /// (1 replaces it); event timelines add what fired in (<paramref name="lastTime"/>, <paramref name="time"/>].
    /// </summary>
    public abstract void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha);
}

internal enum BoneProperty { Rotate, Translate, Scale, Shear }

/// <summary>Rotation (degrees added to the setup), translation (added), scale (multiplying the setup) or shear (added) of one bone.</summary>
internal sealed class BoneTimeline : Timeline
{
    public readonly int BoneIndex;
    public readonly BoneProperty Property;
    public readonly KeyTable Keys;

    public BoneTimeline(int boneIndex, BoneProperty property, KeyTable keys)
    {
        BoneIndex = boneIndex; Property = property; Keys = keys;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        Bone bone = skeleton.Bones[BoneIndex];
        BoneData d = bone.Data;
        switch (Property)
        {
            case BoneProperty.Rotate:
            {
                float target = d.Rotation + Keys.Evaluate(time, 0);
                float delta = target - bone.Rotation;
                delta -= 360f * MathF.Round(delta / 360f); // the short way round
                bone.Rotation += delta * alpha;
                break;
            }
            case BoneProperty.Translate:
                bone.X += (d.X + Keys.Evaluate(time, 0) - bone.X) * alpha;
                bone.Y += (d.Y + Keys.Evaluate(time, 1) - bone.Y) * alpha;
                break;
            case BoneProperty.Scale:
                bone.ScaleX += (d.ScaleX * Keys.Evaluate(time, 0) - bone.ScaleX) * alpha;
                bone.ScaleY += (d.ScaleY * Keys.Evaluate(time, 1) - bone.ScaleY) * alpha;
                break;
            case BoneProperty.Shear:
                bone.ShearX += (d.ShearX + Keys.Evaluate(time, 0) - bone.ShearX) * alpha;
                bone.ShearY += (d.ShearY + Keys.Evaluate(time, 1) - bone.ShearY) * alpha;
                break;
        }
    }
}

/// <summary>A slot's colour (r, g, b, a), replacing the setup colour.</summary>
internal sealed class SlotColorTimeline : Timeline
{
    public readonly int SlotIndex;
    public readonly KeyTable Keys;

    public SlotColorTimeline(int slotIndex, KeyTable keys) { SlotIndex = slotIndex; Keys = keys; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        Slot slot = skeleton.Slots[SlotIndex];
        var target = new Color(Keys.Evaluate(time, 0), Keys.Evaluate(time, 1), Keys.Evaluate(time, 2), Keys.Evaluate(time, 3));
        slot.Color = alpha >= 1f ? target : Color.Lerp(slot.Color, target, alpha);
    }
}

/// <summary>Which attachment a slot shows (null: none), switched at each key.</summary>
internal sealed class AttachmentTimeline : Timeline
{
    public readonly int SlotIndex;
    public readonly float[] Times;
    public readonly Attachment?[] Attachments;

    public AttachmentTimeline(int slotIndex, float[] times, Attachment?[] attachments) { SlotIndex = slotIndex; Times = times; Attachments = attachments; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        if (alpha < 0.5f) return; // switches are not blended: the stronger side of a mix decides
        int k = Array.BinarySearch(Times, time);
        if (k < 0) k = ~k - 1;
        if (k < 0) return;
        skeleton.Slots[SlotIndex].Attachment = Attachments[k];
    }
}

/// <summary>The whole draw order (slot indices back to front), switched at each key.</summary>
internal sealed class DrawOrderTimeline : Timeline
{
    public readonly float[] Times;
    public readonly int[][] Orders;

    public DrawOrderTimeline(float[] times, int[][] orders) { Times = times; Orders = orders; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        if (alpha < 0.5f) return;
        int k = Array.BinarySearch(Times, time);
        if (k < 0) k = ~k - 1;
        if (k < 0) return;
        Slot[] order = skeleton.DrawOrderArray;
        int[] wanted = Orders[k];
        for (int i = 0; i < wanted.Length; i++) order[i] = skeleton.Slots[wanted[i]] as Slot;
    }
}

/// <summary>Events at set times; each fires once as playback passes its time.</summary>
internal sealed class EventTimeline : Timeline
{
    public readonly float[] Times;
    public readonly SkeletonEvent[] Events;

    public EventTimeline(float[] times, SkeletonEvent[] events) { Times = times; Events = events; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        if (events is null) return;
        // Fires what lies in (lastTime, time]; a pass starting at 0 includes events at 0.
        for (int i = 0; i < Times.Length; i++)
        {
            float t = Times[i];
            if ((t > lastTime || (lastTime < 0f && t >= 0f)) && t <= time) events.Add(Events[i]);
        }
    }
}
