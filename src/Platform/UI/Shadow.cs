using System.Numerics;

namespace Hopbeat.Platform.UI;

/// <summary>Draws the object's text once more behind it, offset, in a shadow colour.</summary>
public class Shadow : Component
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);

    /// <summary>Offset in canvas units, +Y up.</summary>
    public Vector2 effectDistance = new(2f, -2f);
}
