/*
 * Samples the scale of the character's active rig over 240 frames of a bot-played run and keeps
 * the lowest and the highest height, each with the width of that same frame. Comparing the pairs
 * shows that width moves against height, which separate extremes would not.
 */
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Runs;

/// <summary>How the character moves in a real run, sampled frame by frame from its rig.</summary>
public class CharacterMotionTests
{
    /// <summary>
    /// Searches depth first. An inactive "Rig" is passed over but its children are still searched;
    /// null means that no active one was found.
    /// </summary>
    private static Transform? FindRig(Transform t)
    {
        if (t.gameObject.name == "Rig" && t.gameObject.activeInHierarchy)
        {
            return t;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            if (FindRig(t.GetChild(i)) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    [Fact]
    public void The_character_squashes_on_landing_and_stretches_as_it_springs_off()
    {
        using var rig = new RunRig();
        Assert.True(rig.RunUntil(() => GameManager.Instance?.gameState == GameState.Gameplay, 600), "the run never started");
        var body = FindRig(BallScript.instance!.transform) ?? throw new InvalidOperationException("the character has no active rig");
        // Starting from the opposite extremes makes the first sampled frame set both pairs.
        float minY = float.MaxValue, widthAtMin = 0f, maxY = float.MinValue, widthAtMax = 0f;
        for (int f = 0; f < 240; f++)
        {
            // One frame per sample, so a squash lasting only a few frames is not stepped over.
            rig.Host.Step();
            var s = body.localScale;
            if (s.Y < minY)
            {
                (minY, widthAtMin) = (s.Y, s.X);
            }
            if (s.Y > maxY)
            {
                (maxY, widthAtMax) = (s.Y, s.X);
            }
        }
        // Flattened and wider at the squash, taller and thinner at the stretch.
        Assert.True(minY < 0.8f && widthAtMin > 1.08f, $"squash: height {minY}, width {widthAtMin}");
        Assert.True(maxY > 1.12f && widthAtMax < 0.95f, $"stretch: height {maxY}, width {widthAtMax}");
    }
}
