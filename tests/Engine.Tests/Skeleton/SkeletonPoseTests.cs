using System.Numerics;
using Engine.Skeleton;
using Xunit;
using SkeletonInstance = Engine.Skeleton.Skeleton;

namespace Engine.Tests.Skeletal;

public sealed class SkeletonPoseTests
{
    private readonly SkeletonData _data = SkeletonFixtures.Load();

    private static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // time, upper rotation, lower rotation (local, stepped), lower world rotation
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.25f, 22.5f, 0f, 22.5f)]
    [InlineData(0.5f, 45f, 90f, 135f)]
    [InlineData(1f, 90f, 90f, 180f)]
    [InlineData(3f, 90f, 90f, 180f)]   // held at the end when not looping
    public void Two_bone_chain_takes_the_keyed_pose(float time, float upper, float lower, float lowerWorld)
    {
        var skeleton = new SkeletonInstance(_data);
        var state = new AnimationState(_data.Mixes);
        state.SetAnimation(0, "bend", loop: false);
        state.Update(time);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();

        var u = skeleton.FindBone("upper")!;
        var l = skeleton.FindBone("lower")!;
        Near(upper, u.Rotation);
        Near(lower, l.Rotation);
        Near(lowerWorld, NormaliseDegrees(l.WorldRotation));
        // The lower bone hangs one unit along the upper bone.
        float rad = upper * MathF.PI / 180f;
        Near(MathF.Cos(rad), l.WorldX);
        Near(MathF.Sin(rad), l.WorldY);
        // Its tip, one unit further along its own axis.
        float tipRad = lowerWorld * MathF.PI / 180f;
        var tip = l.LocalToWorld(new Vector2(1, 0));
        Near(MathF.Cos(rad) + MathF.Cos(tipRad), tip.X);
        Near(MathF.Sin(rad) + MathF.Sin(tipRad), tip.Y);
    }

    private static float NormaliseDegrees(float d) => d < -1e-3f ? d + 360f : d;

    [Fact]
    public void Halfway_through_a_mix_bones_are_between_the_clips_the_short_way_round()
    {
        var skeleton = new SkeletonInstance(_data);
        var state = new AnimationState(_data.Mixes);
        _data.Mixes.SetMix("left", "right", 0.4f);
        state.SetAnimation(0, "left", true);
        state.Update(0.1f);
        var entry = state.SetAnimation(0, "right", true)!;
        Assert.Equal("left", entry.MixingFrom?.Animation.Name);
        state.Update(0.2f);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();

        // 170 and -170 are 20 degrees apart across 180, not 340 across 0.
        Near(180f, ((skeleton.FindBone("upper")!.Rotation % 360f) + 360f) % 360f);
        var root = skeleton.FindBone("root")!;
        Near(2f, root.X);
        Near(1f, root.Y);

        state.Update(0.25f);
        state.Apply(skeleton);
        Assert.Null(entry.MixingFrom);
        Near(-170f, skeleton.FindBone("upper")!.Rotation);
        Near(4f, skeleton.FindBone("root")!.X);
    }

    [Fact]
    public void Mixing_to_the_empty_clip_returns_to_the_setup_pose()
    {
        var skeleton = new SkeletonInstance(_data);
        var state = new AnimationState(_data.Mixes);
        state.SetAnimation(0, "right", true);
        state.Update(0.1f);
        state.SetEmptyAnimation(0, 1f);
        state.Update(0.5f);
        state.Apply(skeleton);
        Near(2f, skeleton.FindBone("root")!.X);
        state.Update(0.6f);
        state.Apply(skeleton);
        Near(0f, skeleton.FindBone("root")!.X);
        Near(0f, skeleton.FindBone("upper")!.Rotation);
    }

    [Fact]
    public void Slot_channels_key_colour_and_attachment_and_a_higher_track_keys_over_a_lower_one()
    {
        var skeleton = new SkeletonInstance(_data);
        var state = new AnimationState(_data.Mixes);
        state.SetAnimation(0, "bend", false);
        state.SetAnimation(1, "fade", false);
        state.Update(0.75f);
        state.Apply(skeleton);
        Near(0.25f, skeleton.FindSlot("head")!.Color.A, 1e-3f);
        Assert.Null(skeleton.FindSlot("body")!.Attachment);
        Near(67.5f, skeleton.FindBone("upper")!.Rotation);

        skeleton.SetSlotsToSetupPose();
        Assert.Equal("body", skeleton.FindSlot("body")!.Attachment?.Name);
        Near(1f, skeleton.FindSlot("head")!.Color.A);
    }

    [Fact]
    public void Time_scales_of_state_and_entry_multiply()
    {
        var skeleton = new SkeletonInstance(_data);
        var state = new AnimationState(_data.Mixes) { TimeScale = 2f };
        var entry = state.SetAnimation(0, "bend", false)!;
        entry.TimeScale = 0.5f;
        state.Update(0.25f);
        state.Apply(skeleton);
        Near(22.5f, skeleton.FindBone("upper")!.Rotation);
        Near(0.25f, entry.TrackTime);
    }
}
