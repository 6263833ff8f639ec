/*
 * Checks skeletal animation from bone math up to the drawn vertices, and the reading of rigs from
 * bundles. RigPose is driven by hand in the order rest, apply, update world, then read; RigView
 * does this over time through Play and Advance, adding fades, pass counts and slot quads. Most
 * expected numbers come from the small Arm rig, whose two animations are linear and easy to work
 * out on paper. The bundle tests build archives in memory and load the rig, its atlas and a
 * template from them.
 */
using System.Numerics;
using System.Text;
using Tamo.Engine;
using Tamo.Engine.Tests.Bundles;
using Tamo.Engine.Tests.Core;
using Xunit;

namespace Tamo.Engine.Tests.Skeletal;

public class RigTests : EngineTest
{
    // An arm: a shoulder at (0, 100), an upper arm 50 long along its x, a forearm on its end.
    static RigData Arm(Sprite? sprite = null) => new("arm",
        [new RigBone("root", -1, 0, 0, 0), new RigBone("upper", 0, 0, 100, 0), new RigBone("lower", 1, 50, 0, 0)],
        [new RigSlot("forearm", 2, sprite, X: 10)],
        [
            new RigAnimation
            {
                // The upper arm turns from 0 to 90° while the forearm turns back by the same
                // amount, so the forearm's world rotation stays 0 and only its position moves. The
                // last RigKeys argument is the number of values per key: 1 for an angle, 2 for a
                // scale or an offset.
                Name = "swing", Duration = 1,
                Bones = [
                    new RigBoneTrack { Bone = 1, Rotate = new RigKeys([0, 1], [0, 90], 1) },
                    new RigBoneTrack { Bone = 2, Rotate = new RigKeys([0, 1], [0, -90], 1) },
                ],
            },
            new RigAnimation
            {
                Name = "grow", Duration = 2, PlayTimes = 2,
                Bones = [
                    new RigBoneTrack { Bone = 0, Scale = new RigKeys([0, 2], [1, 1, 2, 2], 2), Translate = new RigKeys([0, 2], [0, 0, 10, 0], 2) },
                ],
            },
        ]);

    static float Sin(float deg) => MathF.Sin(deg * MathF.PI / 180);
    static float Cos(float deg) => MathF.Cos(deg * MathF.PI / 180);

    /// <summary>
    /// For swing at 0.5 s the upper bone is at 45°, so the forearm's offset of 50 turns to (50·cos
    /// 45°, 50·sin 45°) and is added to the shoulder at (0, 100). For grow at 1 s the root's scale
    /// is 1.5, which gives x = 5 + 1.5 · 50 = 80 and y = 1.5 · 100 = 150.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> Samples => new()
    {
        // animation, time, then the forearm's (lower bone's) world x, y, rotation, and the upper bone's world rotation, scale along x
        { "swing", 0, 50, 100, 0, 0, 1 },
        { "swing", 0.5f, 50 * Cos(45), 100 + 50 * Sin(45), 0, 45, 1 },
        { "swing", 1, 0, 150, 0, 90, 1 },
        { "swing", 0.25f, 50 * Cos(22.5f), 100 + 50 * Sin(22.5f), 0, 22.5f, 1 },
        // The root grows to 1.5 and moves 5 right: children's offsets scale with it.
        { "grow", 1, 5 + 75, 150, 0, 0, 1.5f },
    };

    [Theory, MemberData(nameof(Samples))]
    public void A_pose_at_a_sample_time_matches_the_bone_transforms_worked_out_by_hand(string animation, float time,
        float x, float y, float rotation, float upperRotation, float upperScale)
    {
        var rig = Arm();
        var pose = new RigPose(rig);
        // An animation has tracks for some bones only; the others keep their rest values. The
        // world transforms are worked out from the local ones in UpdateWorld, so WorldOf is read
        // after it.
        pose.SetRest();
        pose.Apply(rig.FindAnimation(animation)!, time);
        pose.UpdateWorld();
        var lower = pose.WorldOf(2);
        Assert.Equal(x, lower.X, 3);
        Assert.Equal(y, lower.Y, 3);
        Assert.Equal(rotation, lower.RotationDegrees, 3);
        Assert.Equal(upperRotation, pose.WorldOf(1).RotationDegrees, 3);
        // A and C are the first column of the bone's matrix, so their length is the scale along x
        // whatever the rotation is.
        Assert.Equal(upperScale, new Vector2(pose.WorldOf(1).A, pose.WorldOf(1).C).Length(), 4);
    }

    [Fact]
    public void A_cross_fade_mixes_the_two_animations_and_then_plays_the_new_one_alone()
    {
        var view = new Node("avatar").AddComponent<RigView>();
        view.Rig = Arm();
        view.Play("swing");
        view.Advance(0.5f); // upper at 45°
        view.Play("grow", fadeSeconds: 0.5f);
        view.Advance(0.25f);
        // Half-way: swing at 0.75 s (67.5°) weighs 0.5, grow at 0.25 s (scale 1.125) weighs 0.5.
        var upper = view.Pose!.WorldOf(1);
        // Grow has no track for the upper bone and so gives 0°; the mix is 67.5 · 0.5 + 0 · 0.5 =
        // 33.75°.
        Assert.Equal(67.5f / 2, upper.RotationDegrees, 3);
        Assert.Equal(1 + 0.125f / 2, new Vector2(upper.A, upper.C).Length(), 4);
        // The 0.5 s fade is now over, so swing has no more weight: grow stands at 0.5 s, with
        // scale 1 + 0.5 / 2 = 1.25 and no rotation.
        view.Advance(0.25f);
        Assert.Equal(0, view.Pose!.WorldOf(1).RotationDegrees, 3);
        Assert.Equal(1.25f, new Vector2(view.Pose.WorldOf(1).A, view.Pose.WorldOf(1).C).Length(), 4);
    }

    [Fact]
    public void Loops_repeat_and_a_count_of_passes_completes_once_holding_the_last_pose()
    {
        var view = new Node("avatar").AddComponent<RigView>();
        view.Rig = Arm();
        // A count of 0 means endless looping: 1.25 s wraps to 0.25 s, which is 22.5°, and the
        // animation never counts as completed.
        view.Play("swing", playTimes: 0);
        view.Advance(1.25f);
        Assert.Equal(22.5f, view.Pose!.WorldOf(1).RotationDegrees, 3);
        Assert.False(view.IsCompleted);

        var done = new List<string>();
        view.Completed = (_, name) => done.Add(name);
        view.Play("grow"); // its own count: two passes of 2 s
        // 3 s is 1 s into the second pass, where the scale is 1.5 and the callback hasn't fired
        // yet.
        view.Advance(3);
        Assert.Empty(done);
        Assert.Equal(1.5f, view.Pose!.WorldOf(0).A, 4);
        // This takes the total to 4.5 s, past the end at 4 s. The further Advance must neither
        // fire the callback again nor move the pose off its final scale of 2.
        view.Advance(1.5f);
        view.Advance(1);
        Assert.Equal(["grow"], done);
        Assert.Equal(2f, view.Pose!.WorldOf(0).A, 4);
        // An unknown name is refused with false and a warning instead of an exception.
        Assert.False(view.Play("fly"));
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Message.Contains("no animation 'fly'"));
    }

    [Fact]
    public void A_slot_draws_its_sprite_as_one_quad_on_its_bone_with_the_sprite_s_pivot_at_the_slot()
    {
        var texture = new Texture(64, 32);
        // 20 × 10 pixels at 100 per unit: 20 × 10 layer units, pivot at its left middle.
        var sprite = new Sprite(texture, new Rect(0, 0, 20, 10), new Vector2(0, 0.5f), 100, default, "forearm");
        var view = new Node("avatar").AddComponent<RigView>();
        view.Rig = Arm(sprite);
        view.Play("swing");
        // The pivot is the left middle, so the quad runs from x = 10 to 10 + 20 = 30 and from y =
        // 150 - 5 to 150 + 5.
        view.Advance(1); // the forearm bone sits at (0, 150), facing +x; the slot 10 along it
        var v = view.Vertices;
        Assert.Equal(4, v.Count);
        Assert.Equal(new Vector3(10, 155, 0), Round(v[0].Position)); // top-left
        Assert.Equal(new Vector3(30, 155, 0), Round(v[1].Position));
        Assert.Equal(new Vector3(30, 145, 0), Round(v[2].Position));
        Assert.Equal(new Vector3(10, 145, 0), Round(v[3].Position));
        // The third vertex is the bottom right, so it takes the far corner of the sprite's
        // rectangle divided by the texture size.
        Assert.Equal(new Vector2(20f / 64, 10f / 32), v[2].Uv);
    }

    /// <summary>
    /// Trigonometry leaves tiny errors, so positions are rounded to three decimals before exact
    /// comparison. Z is replaced by 0 and therefore isn't checked.
    /// </summary>
    static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 3), MathF.Round(p.Y, 3), 0);

    [Fact]
    public void A_rig_is_read_from_its_bundle_with_sprites_from_its_atlas_and_slot_keys_switch_sprites()
    {
        var w = new BundleArchiveWriter();
        w.Add("assets/avatar/parts.png", BundleEntryType.Texture, TestMedia.Png(32, 16));
        w.Add("assets/avatar/parts.spriteatlas", BundleEntryType.SpriteAtlas, Encoding.UTF8.GetBytes("""
            { "texture": "assets/avatar/parts.png", "sprites": [
              { "name": "eye_open", "rect": [0, 0, 16, 16] }, { "name": "eye_shut", "rect": [16, 0, 16, 16] } ] }
            """));
        // The rig names its atlas by bare file name although the bundle holds it under a full
        // path, so the lookup is part of what's tested. A slot key is a time and a sprite name;
        // null hides the slot.
        w.Add("assets/avatar/face.rig", BundleEntryType.Animation, Encoding.UTF8.GetBytes("""
            { "format": "tamo.rig", "atlas": "parts.spriteatlas",
              "bones": [ { "name": "root" }, { "name": "head", "parent": "root", "y": 40, "rotation": 10 } ],
              "slots": [ { "name": "eye", "bone": "head", "sprite": "eye_open", "x": 3 } ],
              "animations": { "blink": { "duration": 1, "playTimes": 1,
                "bones": { "head": { "rotate": [[0, 0], [1, 20]] } },
                "slots": { "eye": [[0.5, "eye_shut"], [0.75, null]] } } } }
            """));
        w.Add("assets/avatar/face.tmpl", BundleEntryType.Template, Encoding.UTF8.GetBytes("""
            { "format": "tamo.tree", "version": 1, "roots": [ { "name": "face", "components": [
              { "type": "RigView", "fields": { "_rig": { "asset": "assets/avatar/face.rig" }, "_animation": "blink", "_timeScale": 0.5 } } ] } ] }
            """));
        var bundle = Bundle.LoadFromMemory(w.ToArray(), "avatar")!;
        var rig = bundle.LoadAsset<RigData>("assets/avatar/face.rig")!;

        // Authored in a template: the stored animation starts with the view, at the stored time scale.
        var authored = bundle.LoadAsset<NodeTemplate>("assets/avatar/face.tmpl")!.Instantiate(null).GetComponent<RigView>()!;
        // One frame of 0.25 s at the stored time scale of 0.5 moves the animation to 0.125 s.
        Frames(1, 0.25f);
        Assert.Equal("blink", authored.AnimationName);
        Assert.Equal(0.125f, authored.Time, 5);
        // The template's reference and the direct load must give the same rig instance.
        Assert.Same(rig, authored.Rig);
        Assert.Equal(["root", "head"], rig.Bones.Select(b => b.Name));
        Assert.Equal(10, rig.Bones[1].Rotation);

        var view = new Node("face").AddComponent<RigView>();
        view.Rig = rig;
        view.Play("blink");
        view.Advance(0.25f);
        // Rotate keys are added to the bone's rest rotation: 10 + 20 · 0.25 = 15°.
        Assert.Equal(15, view.Pose!.WorldOf(1).RotationDegrees, 3);
        Assert.Equal(4, view.Vertices.Count);
        Assert.Equal(new Vector2(0, 0), view.Vertices[0].Uv);
        view.Advance(0.25f);
        // At 0.5 s the slot switches to eye_shut, which starts at pixel 16 of 32, so its left edge
        // has u = 0.5.
        Assert.Equal(new Vector2(0.5f, 0), view.Vertices[0].Uv);
        // At 0.75 s the null key takes effect and no quad is left.
        view.Advance(0.25f);
        Assert.Empty(view.Vertices);
    }

    /// <summary>
    /// The faults are a parent that isn't listed earlier, a slot on an unknown bone, a zero
    /// duration, and a translate key of two numbers where time, x and y are needed.
    /// </summary>
    [Theory]
    [InlineData("\"bones\": [ { \"name\": \"root\" }, { \"name\": \"arm\", \"parent\": \"hand\" } ], \"slots\": []", "not listed before it")]
    [InlineData("\"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"leg\" } ]", "no bone 'leg'")]
    [InlineData("\"bones\": [ { \"name\": \"root\" } ], \"slots\": [], \"animations\": { \"a\": { \"duration\": 0 } }", "needs a duration above 0")]
    [InlineData("\"bones\": [ { \"name\": \"root\" } ], \"slots\": [], \"animations\": { \"a\": { \"duration\": 1, \"bones\": { \"root\": { \"translate\": [[0, 1]] } } } }", "a translate key has 3 numbers")]
    public void A_bad_rig_is_refused_naming_the_entry_and_the_fault(string body, string reason)
    {
        var w = new BundleArchiveWriter();
        w.Add("assets/avatar/bad.rig", BundleEntryType.Animation, Encoding.UTF8.GetBytes("{ \"format\": \"tamo.rig\", " + body + " }"));
        var bundle = Bundle.LoadFromMemory(w.ToArray(), "avatar")!;
        // A bad rig doesn't throw: the load gives null, and the error in the log carries both the
        // entry's path and the reason.
        Assert.Null(bundle.LoadAsset<RigData>("assets/avatar/bad.rig"));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Message.Contains("assets/avatar/bad.rig") && l.Message.Contains(reason));
    }
}
