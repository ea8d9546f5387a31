/*
 * Gives targetMaterial a random palette colour on each ChangeColor call; without a material or
 * palette it only logs an error.
 */
using Glimmo.Tamba;
using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>Recolours a material with a random entry of a palette.</summary>
public sealed class ChangeMaterialColor : Component
{
    public Material? targetMaterial;
    public Color[] colors = Array.Empty<Color>();
    public Transform? targetTransform;
    public float sizeMultiplyier;
    public float currenSize;
    public float startSize;

    public void ChangeColor()
    {
        if (targetMaterial == null || colors.Length == 0)
        {
            Log.Error("ChangeMaterialColor needs a material and a palette");
            return;
        }
        // Next excludes its upper bound, so the index fits the array; the current colour may be
        // drawn again.
        targetMaterial.color = colors[Util.random.Next(0, colors.Length)];
    }
}
