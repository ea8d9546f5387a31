/*
 * Assembles four character models from scaled primitives and gives each its animation. Every
 * public builder follows the same path: Root makes the object and its "Rig", the parts are hung
 * under the rig, and Animate attaches a controller built by CharacterAnimations. The clips reach
 * the parts by name, so a Limb path such as "Rig/WingL" must match the name given to the part, and
 * its resting angle must match the part's own rotation. The game's player and the character screen
 * both call these builders, each with its own parent.
 */
using System.Numerics;
using Hopbeat.Platform;
using static Hopbeat.SceneDefs.CharacterAnimations;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The characters, built from primitives around the jumping part's centre (their feet 0.3 below
/// it), facing +Z: a glowing ball, a chick, a frog and a bunny. Each has an animator on its root
/// whose clips move the "Rig" under it and its limbs.
/// </summary>
internal static class CharacterModels
{
    /// <summary>
    /// Shared by Eyes and the frog's pupils, so dark eye parts match across the characters.
    /// </summary>
    private static readonly Color Ink = Color.FromHex(0x15102A);

    /// <summary>
    /// Passes no limbs to Animate, so only the rig's squash, tilt, spin and bounce move it.
    /// </summary>
    public static GameObject Ball(Transform parent)
    {
        var (root, rig) = Root("Ball", parent);
        var shell = Shapes.Mat("BallShell", Color.FromHex(0xFF4F8B), new Color(0.45f, 0.08f, 0.25f), 0.9f, 0.6f);
        Shapes.Part(PrimitiveType.Sphere, "Body", rig, shell, Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f));
        var band = Shapes.Mat("BallBand", Color.white, new Color(0.5f, 0.5f, 0.6f), 0.9f, 0.3f);
        // The turn of 90 degrees about Z lays the cylinder's axis along X, making an upright hoop
        // that faces sideways. Its 0.615 against the body's 0.6 keeps it just outside the shell;
        // at the same size the two surfaces would coincide.
        Shapes.Part(PrimitiveType.Cylinder, "Band", rig, band, Vector3.Zero, new Vector3(0.615f, 0.05f, 0.615f), new Vector3(0f, 0f, 90f));
        Animate(root, "Ball");
        return root;
    }

    public static GameObject Chick(Transform parent)
    {
        var (root, rig) = Root("Chick", parent);
        var yellow = Shapes.Mat("ChickFeathers", Color.FromHex(0xFFD23F), new Color(0.2f, 0.14f, 0f), 0.3f, 0.5f);
        var orange = Shapes.Mat("ChickBeak", Color.FromHex(0xFF8C1A), new Color(0.2f, 0.06f, 0f), 0.4f);
        Shapes.Part(PrimitiveType.Sphere, "Body", rig, yellow, new Vector3(0f, -0.06f, 0f), new Vector3(0.52f, 0.46f, 0.52f));
        Shapes.Part(PrimitiveType.Sphere, "Head", rig, yellow, new Vector3(0f, 0.22f, 0.06f), new Vector3(0.38f, 0.36f, 0.38f));
        Shapes.Part(PrimitiveType.Sphere, "Tuft", rig, yellow, new Vector3(0f, 0.42f, 0.02f), new Vector3(0.1f, 0.14f, 0.1f), new Vector3(-20f, 0f, 0f));
        Eyes(rig, 0.27f, 0.075f, 0.22f, 0.07f);
        // The 45 degree turn about Y points an edge of the cube forward, which gives the beak its
        // tip.
        Shapes.Part(PrimitiveType.Cube, "Beak", rig, orange, new Vector3(0f, 0.19f, 0.27f), new Vector3(0.1f, 0.07f, 0.12f), new Vector3(0f, 45f, 0f));
        Shapes.Part(PrimitiveType.Sphere, "WingL", rig, yellow, new Vector3(-0.26f, -0.04f, -0.02f), new Vector3(0.09f, 0.24f, 0.28f), new Vector3(0f, 0f, 20f));
        Shapes.Part(PrimitiveType.Sphere, "WingR", rig, yellow, new Vector3(0.26f, -0.04f, -0.02f), new Vector3(0.09f, 0.24f, 0.28f), new Vector3(0f, 0f, -20f));
        // The foot's centre at -0.28 less half its height of 0.04 puts the sole at -0.3, the level
        // the characters stand on.
        Shapes.Part(PrimitiveType.Cube, "FootL", rig, orange, new Vector3(-0.1f, -0.28f, 0.06f), new Vector3(0.1f, 0.04f, 0.16f));
        Shapes.Part(PrimitiveType.Cube, "FootR", rig, orange, new Vector3(0.1f, -0.28f, 0.06f), new Vector3(0.1f, 0.04f, 0.16f));
        // The rests of 20 and -20 repeat the Z rotations given to the wings above; change them
        // together, or the wings jump when a clip takes over. The right wing negates both numbers
        // to mirror the left: at full swing they stand at 75 and -75.
        Animate(root, "Chick",
            new Limb("Rig/WingL", AnimatedProperty.RotationZ, 20f, 55f),
            new Limb("Rig/WingR", AnimatedProperty.RotationZ, -20f, -55f));
        return root;
    }

    public static GameObject Frog(Transform parent)
    {
        var (root, rig) = Root("Frog", parent);
        var green = Shapes.Mat("FrogSkin", Color.FromHex(0x4CD964), new Color(0.05f, 0.2f, 0.05f), 0.6f, 0.5f);
        var belly = Shapes.Mat("FrogBelly", Color.FromHex(0xC9F7A5), new Color(0.1f, 0.15f, 0.05f), 0.3f);
        var white = Shapes.Mat("FrogEye", Color.white, new Color(0.2f, 0.2f, 0.2f), 0.8f);
        var ink = Shapes.Mat("FrogPupil", Ink, null, 0.9f, 0f);
        var mouth = Shapes.Mat("FrogMouth", Color.FromHex(0xD43F6A), new Color(0.2f, 0.02f, 0.05f), 0.2f);
        Shapes.Part(PrimitiveType.Sphere, "Body", rig, green, new Vector3(0f, -0.08f, 0f), new Vector3(0.62f, 0.42f, 0.58f));
        Shapes.Part(PrimitiveType.Sphere, "Belly", rig, belly, new Vector3(0f, -0.12f, 0.12f), new Vector3(0.44f, 0.3f, 0.38f));
        // Runs twice, with s = -1 for the left and 1 for the right, so multiplying x by s mirrors
        // each part. The side letter completes names that the Limb paths below rely on.
        for (int s = -1; s <= 1; s += 2)
        {
            string side = s < 0 ? "L" : "R";
            Shapes.Part(PrimitiveType.Sphere, "Eye" + side, rig, white, new Vector3(s * 0.14f, 0.15f, 0.1f), new Vector3(0.19f, 0.19f, 0.19f));
            // Set forward so that it shows: the pupil reaches z 0.215, while the white ends at
            // 0.195.
            Shapes.Part(PrimitiveType.Sphere, "Pupil" + side, rig, ink, new Vector3(s * 0.14f, 0.17f, 0.19f), new Vector3(0.09f, 0.1f, 0.05f));
            Shapes.Part(PrimitiveType.Sphere, "Leg" + side, rig, green, new Vector3(s * 0.27f, -0.23f, -0.06f), new Vector3(0.2f, 0.12f, 0.32f));
        }
        Shapes.Part(PrimitiveType.Cube, "Mouth", rig, mouth, new Vector3(0f, -0.02f, 0.285f), new Vector3(0.24f, 0.025f, 0.02f));
        // Both legs take the same sign, unlike the chick's wings, because a turn about X looks the
        // same on either side of the body.
        Animate(root, "Frog",
            new Limb("Rig/LegL", AnimatedProperty.RotationX, 0f, 50f),
            new Limb("Rig/LegR", AnimatedProperty.RotationX, 0f, 50f));
        return root;
    }

    public static GameObject Bunny(Transform parent)
    {
        var (root, rig) = Root("Bunny", parent);
        var fur = Shapes.Mat("BunnyFur", Color.FromHex(0xF4EEFF), new Color(0.12f, 0.1f, 0.18f), 0.3f, 0.6f);
        var pink = Shapes.Mat("BunnyPink", Color.FromHex(0xFF8FC7), new Color(0.25f, 0.06f, 0.15f), 0.3f);
        Shapes.Part(PrimitiveType.Sphere, "Body", rig, fur, new Vector3(0f, -0.08f, 0f), new Vector3(0.48f, 0.46f, 0.48f));
        Shapes.Part(PrimitiveType.Sphere, "Head", rig, fur, new Vector3(0f, 0.2f, 0.06f), new Vector3(0.36f, 0.34f, 0.34f));
        Eyes(rig, 0.24f, 0.075f, 0.21f, 0.065f);
        Shapes.Part(PrimitiveType.Sphere, "Nose", rig, pink, new Vector3(0f, 0.17f, 0.23f), new Vector3(0.06f, 0.045f, 0.05f));
        for (int s = -1; s <= 1; s += 2)
        {
            string side = s < 0 ? "L" : "R";
            // The group is the ear's hinge. Both capsules sit 0.14 above it, so turning the group
            // swings the ear from its base instead of about its middle.
            var ear = Shapes.Group("Ear" + side, rig, new Vector3(s * 0.08f, 0.32f, 0.02f));
            // Leans the ear back by 10 degrees and outward by 12: Z is 12 on the left and -12 on
            // the right. The -10 is also the rest angle in the Limbs below.
            ear.transform.localRotation = MathUtil.FromEuler(-10f, 0f, s * -12f);
            Shapes.Part(PrimitiveType.Capsule, "Outer", ear.transform, fur, new Vector3(0f, 0.14f, 0f), new Vector3(0.1f, 0.15f, 0.06f));
            Shapes.Part(PrimitiveType.Capsule, "Inner", ear.transform, pink, new Vector3(0f, 0.14f, 0.022f), new Vector3(0.05f, 0.11f, 0.03f));
            Shapes.Part(PrimitiveType.Sphere, "Foot" + side, rig, fur, new Vector3(s * 0.12f, -0.27f, 0.08f), new Vector3(0.13f, 0.07f, 0.2f));
        }
        Shapes.Part(PrimitiveType.Sphere, "Tail", rig, fur, new Vector3(0f, -0.12f, -0.25f), new Vector3(0.14f, 0.14f, 0.14f));
        // The negative swing folds the ears back to -50 for the hop; halfway through the hop loop
        // they come up to -10 + 12 = 2, almost upright.
        Animate(root, "Bunny",
            new Limb("Rig/EarL", AnimatedProperty.RotationX, -10f, -40f),
            new Limb("Rig/EarR", AnimatedProperty.RotationX, -10f, -40f));
        return root;
    }

    /// <summary>
    /// Two levels keep the clips off the root's own transform: they scale, turn and lift the rig,
    /// so a caller can scale the root, as the character screen does with 1.5, without the animation
    /// overwriting it.
    /// </summary>
    private static (GameObject root, Transform rig) Root(string name, Transform parent)
    {
        var root = new GameObject(name, parent);
        var rig = new GameObject("Rig", root.transform);
        return (root, rig.transform);
    }

    /// <summary>
    /// Places a pair of eyes at x and -x; note that y comes before x in the parameters. Other
    /// dimensions scale with size, except the small fixed shift of the highlight.
    /// </summary>
    private static void Eyes(Transform rig, float y, float x, float z, float size)
    {
        var ink = Shapes.Mat("Eye", Ink, null, 0.9f, 0f);
        var shine = Shapes.Mat("EyeShine", Color.white, Color.white, 0f, 0f);
        for (int s = -1; s <= 1; s += 2)
        {
            Shapes.Part(PrimitiveType.Sphere, s < 0 ? "EyeL" : "EyeR", rig, ink, new Vector3(s * x, y, z), new Vector3(size, size * 1.15f, size * 0.7f));
            // The shift of 0.012 is not multiplied by s, so both highlights sit on the same side
            // of their eyes, as if lit by one lamp. At z + size * 0.3 they poke out just past the
            // eye's front.
            Shapes.Part(PrimitiveType.Sphere, s < 0 ? "ShineL" : "ShineR", rig, shine, new Vector3(s * x + 0.012f, y + 0.02f, z + size * 0.3f), new Vector3(size * 0.35f, size * 0.35f, size * 0.2f));
        }
    }

    /// <summary>
    /// Puts the animator on the root because the limb paths start at "Rig", its direct child. Each
    /// call builds a controller of its own.
    /// </summary>
    private static void Animate(GameObject root, string name, params Limb[] limbs)
    {
        root.AddComponent<Animator>().controller = Controller(name, limbs);
    }
}
