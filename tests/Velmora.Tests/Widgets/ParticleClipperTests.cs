/*
 * Tests how ParticleClipper confines particle emitters to the RectMask above them. Emitter and
 * Mask build the scenes; the tests then look at three results: which material copy each emitter
 * ends up with, which clip commands surround its draws in a recorded frame, and what
 * ParticleClipperManager still holds once a clipper is destroyed. The manager is reached through a
 * static instance, so the last test's counts depend on no other clipper being registered.
 */
using System.Numerics;
using Tessary;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Tests.Widgets;

[Collection(EngineCollection.Name)]
public class ParticleClipperTests
{
    /// <summary>
    /// Emits in one direction without spread, at a speed that carries particles well past the 200
    /// unit masks used here. The draw test needs such particles to tell clipping from culling.
    /// </summary>
    private static SpriteParticleEmitter Emitter(GameObject parent, string name, string material, bool clipped = true)
    {
        var go = WidgetScene.Child(parent, name, new Vector2(10, 10));
        var emitter = go.AddComponent<SpriteParticleEmitter>();
        emitter.MaterialName = material;
        emitter.Rate = 60;
        emitter.Speed = 2000;
        emitter.Spread = 0;
        emitter.Angle = 90;
        emitter.Prewarm = 1;
        // Added last, when the emitter already has its parent and material name, the two things
        // that decide which copy it shares.
        if (clipped) go.AddComponent<ParticleClipper>();
        return emitter;
    }

    private static GameObject Mask(GameObject canvas, string name, Vector2 position)
    {
        var mask = WidgetScene.Child(canvas, name, new Vector2(200, 200), position);
        mask.AddComponent<RectMask>();
        return mask;
    }

    [Fact]
    public void RenderersShareOneCopyPerMaskAndMaterial()
    {
        using var game = WidgetScene.Start("ClipperShare", canvas =>
        {
            var a = Mask(canvas, "A", new Vector2(-300, 0));
            var b = Mask(canvas, "B", new Vector2(300, 0));
            Emitter(a, "One", "ShareSpark");
            Emitter(a, "Two", "ShareSpark");
            Emitter(b, "Three", "ShareSpark");
        });
        // One and Two have the same mask and material and must get the same instance. Three has
        // the same material under another mask, so it needs its own copy, as a material holds a
        // single clip rectangle.
        var one = game.Find<SpriteParticleEmitter>("Canvas/A/One").SharedMaterial;
        var two = game.Find<SpriteParticleEmitter>("Canvas/A/Two").SharedMaterial;
        var three = game.Find<SpriteParticleEmitter>("Canvas/B/Three").SharedMaterial;
        var baseMaterial = Material.Shared("ShareSpark");

        Assert.Same(one, two);
        Assert.NotSame(one, three);
        Assert.NotSame(baseMaterial, one);
        Assert.NotSame(baseMaterial, three);
        // The shared base must stay without a clip rectangle, or unmasked users of the same
        // material would be clipped too.
        Assert.False(baseMaterial.TryGetVector(EffectRenderer.ClipRectProperty, out _));
        Assert.True(one.TryGetVector(EffectRenderer.ClipRectProperty, out var clipA));
        Assert.True(three.TryGetVector(EffectRenderer.ClipRectProperty, out var clipB));
        var maskA = game.FindObject("Canvas/A").RectTransform.WorldRect;
        Assert.Equal(new Vector4(maskA.XMin, maskA.YMin, maskA.XMax, maskA.YMax), clipA);
        // The masks are equally wide and centred at -300 and 300, so their left edges differ by
        // 600.
        Assert.Equal(clipA.X + 600, clipB.X);
    }

    [Fact]
    public void ClippedParticlesAreDrawnInsideTheirMasksScissorAndUnclippedOnesAreNot()
    {
        using var game = WidgetScene.Start("ClipperDraw", canvas =>
        {
            var a = Mask(canvas, "A", Vector2.Zero);
            Emitter(a, "Clipped", "DrawSpark");
            Emitter(a, "Free", "DrawSparkFree", clipped: false);
        });
        game.Step(2);
        var drawn = WidgetScene.Drawn(game);
        var canvas = game.FindObject("Canvas").GetComponent<Canvas>()!;
        var maskWindow = canvas.CanvasToWindow(game.FindObject("Canvas/A").RectTransform.WorldRect);
        var clipped = game.Find<SpriteParticleEmitter>("Canvas/A/Clipped");
        var free = game.Find<SpriteParticleEmitter>("Canvas/A/Free");

        // Matching on the source as well as the kind leaves out clip commands issued by other
        // objects, such as the RectMask itself.
        int push = drawn.FindIndex(d => d.Kind == DrawKind.PushClip && ReferenceEquals(d.Source, clipped));
        int pop = drawn.FindIndex(d => d.Kind == DrawKind.PopClip && ReferenceEquals(d.Source, clipped));
        Assert.True(push >= 0 && pop > push);
        Assert.Equal(maskWindow, drawn[push].Bounds);
        // The commands strictly between the pair: a push at 3 and a pop at 7 would give 4, 5 and
        // 6. They must all come from the clipped emitter, so nothing else is cut by its scissor.
        var inside = drawn.Skip(push + 1).Take(pop - push - 1).ToList();
        Assert.NotEmpty(inside);
        Assert.All(inside, d => Assert.Same(clipped, d.Source));
        // Fast particles fly far out of the mask: the scissor, not culling, is what cuts them.
        Assert.Contains(inside, d => !d.Bounds.Overlaps(maskWindow));

        var freeDraws = Enumerable.Range(0, drawn.Count).Where(i => ReferenceEquals(drawn[i].Source, free)).ToList();
        Assert.NotEmpty(freeDraws);
        // Counts the clips still open when the free emitter first draws, adding one for a push and
        // taking one off for a pop. Zero shows that being a child of the mask is not enough to be
        // clipped without a ParticleClipper.
        int freeOpenClips = drawn.Take(freeDraws[0]).Sum(d => d.Kind == DrawKind.PushClip ? 1 : d.Kind == DrawKind.PopClip ? -1 : 0);
        Assert.Equal(0, freeOpenClips);
    }

    [Fact]
    public void DestroyingAClipperForgetsItsCopyAndAClipperOutsideEveryMaskIsAnError()
    {
        using var game = WidgetScene.Start("ClipperLife", canvas =>
        {
            var a = Mask(canvas, "A", Vector2.Zero);
            Emitter(a, "One", "LifeSpark");
            Emitter(canvas, "Loose", "LifeSparkLoose");
        });
        var manager = ParticleClipperManager.Instance;
        // Two clippers exist but only one entry: the loose one has no mask and registers nothing.
        Assert.Single(manager.clipperMaterialDictionary);

        GameObject.Destroy(game.FindObject("Canvas/A/One"));
        // A frame has to run after Destroy before the manager is checked for the released copy.
        game.Step(1);

        Assert.Empty(manager.clipperMaterialDictionary);
        Assert.Empty(manager.materialDictionary);
        Assert.True(game.Log.Contains(LogLevel.Error, "ParticleClipper on Canvas/Loose is not under a RectMask"));
        // Besides logging the error, the loose emitter keeps a material without a clip rectangle
        // and so stays unclipped.
        Assert.False(game.Find<SpriteParticleEmitter>("Canvas/Loose").SharedMaterial.TryGetVector(EffectRenderer.ClipRectProperty, out _));
    }
}
