using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Demos;

/// <summary>A look at the 3D drawing: lit shapes on a textured ground under fog, a glowing tile, a glass ball, sparks and an animated cube.</summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";

    public static void Build()
    {
        DemoStage.Stage(ambient: new Color(0.28f, 0.26f, 0.42f), fog: new Color(0.16f, 0.1f, 0.3f), fogStart: 12f, fogEnd: 45f,
            fieldOfView: 55f, eye: new Vector3(0f, 4.2f, -8.5f), target: new Vector3(0f, 0.6f, 3f), sunIntensity: 1.05f);
        DemoStage.Ground("Checker", new Vector2(6f, 10f), new Color(0.75f, 0.75f, 0.85f), centreZ: 20f);

        // The four shapes in a line, evenly spaced, resting on the ground.
        DemoStage.Shapes(InLine(0, 0.5f), InLine(1, 0.5f), InLine(2, 1f), InLine(3, 1f));

        // A row of tiles into the fog, one glowing.
        DemoStage.TileRow(count: 8, sideX: 1f, firstZ: 6f, stepZ: 5f, width: 1.6f);

        var glass = PrimitiveObject.Create(PrimitiveType.Sphere, new Vector3(1.2f, 1.9f, 0.4f), new Color(0.6f, 0.9f, 1f, 0.45f), "Glass");
        var gm = glass.GetComponent<MeshRenderer>()!.sharedMaterial!;
        gm.blendMode = BlendMode.Transparent;
        gm.specular = 0.8f;
        gm.rim = 0.6f;

        var bouncer = PrimitiveObject.Create(PrimitiveType.Cube, new Vector3(-2.1f, 2.1f, 2f), Color.FromHex(0x6BCB77), "Bouncer");
        bouncer.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        var clip = new AnimationClip("Bob") { loop = true }
            .AddCurve("", AnimatedProperty.PositionY, new AnimationCurve(new Keyframe(0f, 1.7f), new Keyframe(0.6f, 2.3f), new Keyframe(1.2f, 1.7f)) { interpolation = CurveInterpolation.Smooth })
            .AddCurve("", AnimatedProperty.RotationY, new Keyframe(0f, 0f), new Keyframe(1.2f, 360f));
        clip.length = 1.2f;
        var controller = new AnimatorController("Bouncer");
        controller.AddLayer("Base").AddState("Bob", clip);
        bouncer.AddComponent<Animator>().controller = controller;

        DemoStage.Sparks(new Vector3(0f, 0.3f, 4f), rate: 60f, lifetime: 1.6f, speed: 4.5f, speedRandom: 1.5f, size: 0.28f, spread: 20f, seed: 7);
    }

    private static Vector3 InLine(int i, float y) => new(-2.1f + 1.4f * i, y, 2f);
}
