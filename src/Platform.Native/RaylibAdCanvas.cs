/*
 * Draws the ad artist's shapes in the raylib window, turning each colour and alpha into a raylib
 * colour through AdPainter.C, then passing the shape to raylib or to an AdPainter helper.
 */
using System.Drawing;
using System.Numerics;
using Hopbeat.Platform.Ads;
using Raylib_cs;

namespace Hopbeat.Platform.Native;

/// <summary>The ad artist's canvas in the window: each shape is one raylib call, inside the frame's drawing.</summary>
internal sealed class RaylibAdCanvas : IAdCanvas
{
    public void Circle(Vector2 centre, float radius, AdRgb colour, float alpha = 1f) =>
        Raylib.DrawCircleV(centre, radius, AdPainter.C(colour, alpha));

    /// <summary>
    /// The centre is cut to whole pixels because raylib takes integers here: 10.9 becomes 10. An
    /// ellipse moving slowly therefore steps, while a circle keeps its fractions.
    /// </summary>
    public void Ellipse(Vector2 centre, float radiusX, float radiusY, AdRgb colour, float alpha = 1f) =>
        Raylib.DrawEllipse((int)centre.X, (int)centre.Y, radiusX, radiusY, AdPainter.C(colour, alpha));

    public void Line(Vector2 from, Vector2 to, float width, AdRgb colour, float alpha = 1f) =>
        Raylib.DrawLineEx(from, to, width, AdPainter.C(colour, alpha));

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, AdRgb colour, float alpha = 1f) =>
        AdPainter.DrawTri(a, b, c, AdPainter.C(colour, alpha));

    public void Rounded(RectangleF rect, float radius, AdRgb colour, float alpha = 1f) =>
        AdPainter.Rounded(rect, radius, AdPainter.C(colour, alpha));

    /// <summary>
    /// Takes no alpha, unlike the other shapes.
    /// </summary>
    public void Gradient(RectangleF rect, AdRgb top, AdRgb bottom) =>
        AdPainter.Gradient(rect, AdPainter.C(top), AdPainter.C(bottom));
}
