/*
 * Builds the humanoid model under a runner entity and checks its joint tree, its size, the
 * clothing layer of its parts and its materials. The nested Rig does the set-up: a runtime with a
 * log sink, a root entity, the model and, when a clip is given, an animator with that clip as its
 * one state. Rig reads joints and surfaces in model space, so the numbers do not depend on where
 * the runner stands. The clip tests use it too: construct it with a clip, call PlayTo, then read
 * positions.
 */
using System.Numerics;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Game.Content.Humanoid;

namespace Vaultline.Game.Tests.Content.Humanoid;

public sealed class HumanoidModelTests
{
    /// <summary>The runner's root and its model, optionally playing one clip, at 60 frames per second.</summary>
    internal sealed class Rig
    {
        /// <summary>
        /// Without a clip no animator is added here, and the model keeps the pose Build gave it.
        /// </summary>
        public Rig(AnimationClip? clip = null)
        {
            Runtime = new Runtime(5);
            // Attached before anything is built, so that errors from building reach the sink as
            // well as those from playing. Sink already exists, because property initializers run
            // before the constructor's body.
            Runtime.Log.AddSink(Sink);
            Root = Runtime.CreateEntity("Player");
            // Away from the origin on every axis, so that mixing up world and model space shows:
            // feet at model y 0 are at world y 1.
            Root.Transform.Position = new Vector3(3f, 1f, 40f);
            Model = HumanoidModel.Build(Runtime, Root);
            if (clip == null) return;
            var ctrl = new AnimatorController("one clip");
            ctrl.AddState(clip.Name, clip);
            var animator = Root.AddComponent<Animator>();
            animator.Controller = ctrl;
        }

        public Runtime Runtime { get; }

        public MemoryLogSink Sink { get; } = new();

        public Entity Root { get; }

        public Entity Model { get; }

        /// <summary>
        /// Throws with the joint's name, so a misspelt or missing joint is told apart from a wrong
        /// position.
        /// </summary>
        public Transform Joint(string name) => Find(Model.Transform, name) ?? throw new InvalidOperationException($"no joint {name}");

        /// <summary>Model-space position of a joint.</summary>
        public Vector3 At(string name) => Model.Transform.InverseTransformPoint(Joint(name).Position);

        /// <summary>Lowest and highest model-space y of all body part surfaces.</summary>
        public (float Min, float Max) VerticalExtent()
        {
            // The first surface replaces both start values. A model without body parts would
            // return them unchanged, with min above max.
            float min = float.MaxValue, max = float.MinValue;
            var parts = new List<BodyPart>();
            Model.GetComponentsInChildren(parts);
            var toModel = Model.Transform.WorldToLocal;
            foreach (var p in parts)
            {
                // System.Numerics applies the left matrix first: from the part to the world, then
                // from the world to the model.
                var m = p.Transform.LocalToWorldMatrix * toModel;
                // A capsule is measured at both ends of its axis, half its length along local y
                // either way. Any other shape has just its centre, which the loop then visits
                // twice without changing the result.
                var half = p.Shape == BodyPartShape.Capsule ? new Vector3(0f, p.Length * 0.5f, 0f) : Vector3.Zero;
                foreach (var end in new[] { p.Offset - half, p.Offset + half })
                {
                    float y = Vector3.Transform(end, m).Y;
                    // The radius is added in model units, without the part's scale: an end at y
                    // 4.0 with radius 0.3 puts the top at 4.3.
                    min = MathF.Min(min, y - p.Radius);
                    max = MathF.Max(max, y + p.Radius);
                }
            }
            return (min, max);
        }

        /// <summary>Ticks until the clip has played to <paramref name="normalizedTime"/>.</summary>
        public void PlayTo(AnimationClip clip, float normalizedTime)
        {
            // Half of a clip 0.7 seconds long is 0.5 * 0.7 * 60 = 21 ticks. At least one tick
            // runs, so time 0 still gets the animator to pose the model.
            int frames = (int)MathF.Round(normalizedTime * clip.Length * 60f);
            for (int i = 0; i < Math.Max(frames, 1); i++) Runtime.Tick(1f / 60f);
        }

        /// <summary>
        /// Searches depth first, starting with the transform itself, so the first match in child
        /// order wins if a name occurs twice.
        /// </summary>
        private static Transform? Find(Transform t, string name)
        {
            if (t.Entity.Name == name) return t;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var found = Find(t.GetChild(i), name);
                if (found != null) return found;
            }
            return null;
        }
    }

    [Fact]
    public void Build_MakesTheModelUnderTheRunner_WithEveryNamedJoint()
    {
        var rig = new Rig();

        Assert.Equal("Model", rig.Model.Name);
        Assert.Same(rig.Root, rig.Model.Parent);
        Assert.Equal(Vector3.Zero, rig.Model.Transform.LocalPosition);
        foreach (var name in new[]
        {
            "mixamorig:Hips", "Spine", "Chest", "Neck", "Head", "HeadTop",
            "LeftUpperArm", "LeftLowerArm", "LeftHand", "RightUpperArm", "RightLowerArm", "RightHand",
            "LeftUpperLeg", "LeftLowerLeg", "LeftFoot", "RightUpperLeg", "RightLowerLeg", "RightFoot",
        })
        {
            // The path comes from the joint's actual parents, so this shows that Find reaches the
            // joint from the root, not that the parents stand in a particular order.
            Assert.NotNull(rig.Root.Find("Model/" + PathTo(rig, name)));
        }
        // HeadTop only marks a position. Having no surface, it adds nothing to VerticalExtent.
        Assert.Null(rig.Joint("HeadTop").Entity.GetComponent<BodyPart>());
    }

    private static string PathTo(Rig rig, string joint)
    {
        var names = new List<string>();
        // Walks up from the joint and puts each name in front, giving a path from the top down. It
        // stops before the model, whose name the caller adds, and meets it before parents run out
        // because Joint searches only below it.
        for (var t = rig.Joint(joint); t != rig.Model.Transform; t = t.Parent!) names.Insert(0, t.Entity.Name);
        return string.Join('/', names);
    }

    [Fact]
    public void Model_StandsAbout4Point3Tall_WithItsFeetOnTheGround()
    {
        var rig = new Rig();

        var (min, max) = rig.VerticalExtent();

        Assert.InRange(min, -0.03f, 0.03f);
        Assert.InRange(max, 4.2f, 4.4f);
        Assert.True(rig.At("HeadTop").Y > max);
        Assert.True(rig.At("LeftHand").X < 0f && rig.At("RightHand").X > 0f); // left is −x
    }

    [Theory]
    [InlineData("mixamorig:Hips", BodyPart.ShortsLayer)]
    [InlineData("LeftUpperLeg", BodyPart.ShortsLayer)]
    [InlineData("RightUpperLeg", BodyPart.ShortsLayer)]
    [InlineData("Spine", BodyPart.ShirtLayer)]
    [InlineData("Chest", BodyPart.ShirtLayer)]
    [InlineData("LeftUpperArm", BodyPart.ShirtLayer)]
    [InlineData("RightUpperArm", BodyPart.ShirtLayer)]
    [InlineData("Head", BodyPart.SkinLayer)]
    [InlineData("Neck", BodyPart.SkinLayer)]
    [InlineData("LeftLowerArm", BodyPart.SkinLayer)]
    [InlineData("RightHand", BodyPart.SkinLayer)]
    [InlineData("LeftLowerLeg", BodyPart.SkinLayer)]
    [InlineData("RightFoot", BodyPart.SkinLayer)]
    public void BodyParts_AreCoveredByTheirClothing(string joint, int layer)
    {
        var part = new Rig().Joint(joint).Entity.GetComponent<BodyPart>();

        Assert.NotNull(part);
        Assert.Equal(layer, part!.Layer);
        Assert.True(part.Radius > 0f);
    }

    [Fact]
    public void Renderer_HasSkinShortsAndShirtSlots_AndAnInvisibleLayerShowsTheSkin()
    {
        var renderer = new Rig().Model.GetComponent<HumanoidRenderer>();

        Assert.NotNull(renderer);
        Assert.Equal(3, renderer!.Materials.Length);
        // Slot 2 covers the shirt layer. The skin layer has nothing over it, hence null.
        Assert.Same(renderer.Materials[2], renderer.CoveringMaterial(BodyPart.ShirtLayer));
        Assert.Null(renderer.CoveringMaterial(BodyPart.SkinLayer));

        // Swapped in place, so the lookup has to read the array as it stands now and treat a clear
        // material as no covering.
        renderer.Materials[2] = new Material("No shirt", Color.Clear);
        Assert.Null(renderer.CoveringMaterial(BodyPart.ShirtLayer));
    }
}
