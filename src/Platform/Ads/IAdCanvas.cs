using System.Drawing;
using System.Numerics;

namespace Hopbeat.Platform.Ads;

/// <summary>
/// Where an ad's pictures are painted: flat shapes in window pixels, y down. Alpha runs from 0
/// (nothing) to 1 (opaque). The window supplies one while it draws the ads.
/// </summary>
public interface IAdCanvas
{
    void Circle(Vector2 centre, float radius, AdRgb colour, float alpha = 1f);

    void Ellipse(Vector2 centre, float radiusX, float radiusY, AdRgb colour, float alpha = 1f);

    void Line(Vector2 from, Vector2 to, float width, AdRgb colour, float alpha = 1f);

    /// <summary>A filled triangle, whatever the winding of its corners.</summary>
    void Triangle(Vector2 a, Vector2 b, Vector2 c, AdRgb colour, float alpha = 1f);

    void Rounded(RectangleF rect, float radius, AdRgb colour, float alpha = 1f);

    /// <summary>A rectangle fading from one colour at its top to another at its bottom.</summary>
    void Gradient(RectangleF rect, AdRgb top, AdRgb bottom);
}
