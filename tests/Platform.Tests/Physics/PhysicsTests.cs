/*
 * Checks layer-masked raycasts, sphere overlaps, trigger entry and gravity against small scenes
 * worked out by hand. A test builds an engine through Sized, places colliders with Box and Ball,
 * then queries Physics directly or advances the host step by step. The engine sits in a using
 * variable, so it is disposed when the test ends. Expected values follow from half sizes and
 * radii, and RayCases and OverlapCases supply them to the two theories.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.PhysicsTests;

public class PhysicsTests
{
    /// <summary>
    /// Rethrowing is switched on so that an exception inside a component callback can fail the test
    /// instead of going unnoticed.
    /// </summary>
    private static TestEngine Sized(int width, int height) =>
        new(configure: o =>
        {
            o.Width = width;
            o.Height = height;
            o.RethrowComponentExceptions = true;
        });

    /// <summary>
    /// The case rows spell layers as text, so the theories bind these numbers to "Tile" and "Gem"
    /// before they ask for a mask by name.
    /// </summary>
    private const int TileLayer = 8;
    private const int GemLayer = 9;

    /// <summary>
    /// Without a size the box is a unit cube, so one placed at y = 0 spans -0.5 to 0.5; the
    /// expected distances depend on that.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, int layer, Vector3? size = null, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var b = go.AddComponent<BoxCollider>();
        b.size = size ?? Vector3.One;
        b.isTrigger = trigger;
        return go;
    }

    private static GameObject Ball(string name, Vector3 at, int layer, float radius = 0.5f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = radius;
        return go;
    }

    /// <summary>
    /// Distances run to surfaces, not centres: from y = 5 the tile top at 0.5 is 4.5 away, and the
    /// top of the gem (centre 2, radius 0.5) is 2.5 away. A null collider means a miss, and that
    /// row's distance is not read. The last row fixes the rule that a ray starting inside a box
    /// does not hit it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, string, string?, float> RayCases() => new()
    {
        // case, origin, direction, max distance, mask layers, expected collider, expected distance
        { "down onto the tile", new(0, 5, 0), new(0, -1, 0), 100f, "Tile", "tile", 4.5f },
        { "gem in front of tile, tile mask skips the gem", new(0, 5, 5), new(0, -1, 0), 100f, "Tile", "tile2", 4.5f },
        { "gem in front of tile, both layers: gem is nearer", new(0, 5, 5), new(0, -1, 0), 100f, "Tile,Gem", "gem", 2.5f },
        { "gem only", new(0, 5, 5), new(0, -1, 0), 100f, "Gem", "gem", 2.5f },
        { "no layer in mask", new(0, 5, 0), new(0, -1, 0), 100f, "", null, 0f },
        { "too short", new(0, 5, 0), new(0, -1, 0), 4f, "Tile", null, 0f },
        { "pointing away", new(0, 5, 0), new(0, 1, 0), 100f, "Tile,Gem", null, 0f },
        { "beside everything", new(10, 5, 0), new(0, -1, 0), 100f, "Tile,Gem", null, 0f },
        { "starts inside the tile", new(0, 0, 0), new(0, -1, 0), 100f, "Tile", null, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_by_layer_mask(string name, Vector3 origin, Vector3 dir, float max, string layers, string? expected, float distance)
    {
        using var t = Sized(540, 960);
        LayerMask.SetLayerName(TileLayer, "Tile");
        LayerMask.SetLayerName(GemLayer, "Gem");
        Box("tile", Vector3.Zero, TileLayer);
        Box("tile2", new Vector3(0, 0, 5), TileLayer);
        Ball("gem", new Vector3(0, 2, 5), GemLayer);
        // Mask 0 has to be chosen by hand for an empty string, because Split would return one
        // empty name rather than an empty array.
        int mask = layers.Length == 0 ? 0 : LayerMask.GetMask(layers.Split(','));
        bool hit = Physics.Raycast(new Ray(origin, dir), out var info, max, mask);
        Assert.True(hit == (expected != null), name);
        if (expected != null)
        {
            Assert.Equal(expected, info.collider!.gameObject.name);
            Assert.Equal(expected, info.transform!.name);
            Assert.Equal(distance, info.distance, 3);
            Assert.Equal(origin + Vector3.Normalize(dir) * distance, info.point);
            // One normal serves all hitting rows: the rays come straight down on a flat box top or
            // on the highest point of the sphere, where the surface faces up.
            Assert.Equal(0f, Vector3.Distance(new Vector3(0, 1, 0), info.normal), 3);
        }
    }

    [Fact]
    public void Raycast_hits_a_turned_and_scaled_box_on_its_slanted_face()
    {
        using var t = Sized(540, 960);
        // A box 2 wide, turned 45° about Z: from above, its top corner sits at y = √2 and its faces slope at 45°.
        var go = Box("wedge", Vector3.Zero, 0);
        // Scale 2 on a unit box gives half sides of 1, so after the turn the corners lie √2 ≈
        // 1.414 from the centre along X and Y.
        go.transform.localScale = new Vector3(2, 2, 2);
        go.transform.eulerAngles = new Vector3(0, 0, 45);
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out var top, 100f));
        Assert.Equal(5f - MathF.Sqrt(2f), top.distance, 3);

        // Off-centre the ray lands on the slanted face; the normal is that face's, tilted 45°.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.5f, 5, 0), -Vector3.UnitY), out var side, 100f));
        // The upper right face follows x + y = √2, so at x = 0.5 the ray meets it at 1.414 - 0.5 =
        // 0.914.
        Assert.Equal(MathF.Sqrt(2f) - 0.5f, side.point.Y, 3);
        var n = Vector3.Normalize(new Vector3(1, 1, 0));
        Assert.Equal(1f, Vector3.Dot(side.normal, n), 3);

        // An axis-aligned box of the same size would be hit at x = 1.2; the turned one is not.
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.5f, 5, 0), -Vector3.UnitY), out _, 100f));
    }

    /// <summary>
    /// A collider counts when its nearest point is within the radius. From (0, 1.1, 0) the tile top
    /// at 0.5 and the gem bottom at 1.7 are both 0.6 away, so 0.65 reaches both. Near an edge the
    /// gap is diagonal: (0.7, 0.7) is 0.283 from (0.5, 0.5) and misses with 0.25, while (0.6, 0.6)
    /// is 0.141 away and hits. Expected names must be in alphabetical order.
    /// </summary>
    public static TheoryData<Vector3, float, string, string> OverlapCases() => new()
    {
        { new(0, 0, 0), 0.1f, "Tile,Gem", "tile" },
        { new(0, 0.7f, 0), 0.3f, "Tile,Gem", "tile" },
        { new(0, 1.2f, 0), 0.1f, "Tile,Gem", "" },
        { new(0, 1.1f, 0), 0.65f, "Tile,Gem", "gem,tile" },
        { new(0, 1.1f, 0), 0.65f, "Gem", "gem" },
        { new(0, 1.1f, 0), 0.65f, "Tile", "tile" },
        { new(0.7f, 0.7f, 0), 0.25f, "Tile,Gem", "" },
        { new(0.6f, 0.6f, 0), 0.25f, "Tile,Gem", "tile" },
        { new(3, 0, 0), 1f, "Tile,Gem", "" },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void OverlapSphere_by_layer_mask(Vector3 center, float radius, string layers, string expected)
    {
        using var t = Sized(540, 960);
        LayerMask.SetLayerName(TileLayer, "Tile");
        LayerMask.SetLayerName(GemLayer, "Gem");
        Box("tile", Vector3.Zero, TileLayer);
        Ball("gem", new Vector3(0, 2, 0), GemLayer, 0.3f);
        int mask = LayerMask.GetMask(layers.Split(','));
        // Sorting keeps the check independent of the order in which overlaps are returned.
        var names = Physics.OverlapSphere(center, radius, mask).Select(c => c.gameObject.name).OrderBy(s => s);
        Assert.Equal(expected, string.Join(",", names));
        // With room for one collider, the "gem,tile" row must still return 1: the result is capped
        // by the buffer length and is not the number of matches.
        var buffer = new Collider[1];
        int n = Physics.OverlapSphereNonAlloc(center, radius, buffer, mask);
        Assert.Equal(expected.Length == 0 ? 0 : 1, n);
    }

    [Fact]
    public void Disabled_and_inactive_colliders_are_not_hit()
    {
        using var t = Sized(540, 960);
        var a = Box("a", Vector3.Zero, 0);
        var ray = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);
        // No frame is stepped between a change and the next query, so the switch has to take
        // effect at once.
        a.GetComponent<BoxCollider>()!.enabled = false;
        Assert.False(Physics.Raycast(ray, out _));
        a.GetComponent<BoxCollider>()!.enabled = true;
        Assert.True(Physics.Raycast(ray, out _));
        // The collider is enabled again by now, so the misses come from the inactive object alone.
        a.SetActive(false);
        Assert.False(Physics.Raycast(ray, out _));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 1f));
    }

    private sealed class EntryCounter : Component
    {
        /// <summary>
        /// Names are kept in a list, so a repeated callback shows up as a repeated entry.
        /// </summary>
        public readonly List<string> entered = new();

        public override void OnTriggerEnter(Collider other) => entered.Add(other.gameObject.name);
    }

    [Fact]
    public void Trigger_is_entered_once_per_entry_on_both_objects()
    {
        using var t = Sized(540, 960);
        var gate = Box("gate", Vector3.Zero, 0, trigger: true);
        var gateLog = gate.AddComponent<EntryCounter>();
        var mover = Ball("ball", new Vector3(-3, 0, 0), 0, 0.25f);
        // A trigger pair needs a body, as the test without one shows. Being kinematic, this one is
        // not pulled off its path by gravity.
        mover.AddComponent<Rigidbody>().isKinematic = true;
        var ballLog = mover.AddComponent<EntryCounter>();
        var body = mover.GetComponent<Rigidbody>()!;

        // Through the gate in 0.1 steps, well past it, then back in and out again.
        for (float x = -3f; x <= 3f; x += 0.1f)
        {
            body.MovePosition(new Vector3(x, 0, 0));
            t.Host.Step();
        }
        // The shapes overlap while |x| is below 0.5 + 0.25 = 0.75, about fifteen steps, yet each
        // log holds one name: the callback marks the start of contact, not its duration.
        Assert.Equal(new[] { "ball" }, gateLog.entered);
        Assert.Equal(new[] { "gate" }, ballLog.entered);
        // The way back stops near x = 0, inside the gate, so the ten idle frames that follow must
        // not add entries.
        for (float x = 3f; x >= 0f; x -= 0.1f)
        {
            body.MovePosition(new Vector3(x, 0, 0));
            t.Host.Step();
        }
        t.Host.RunFrames(10);
        Assert.Equal(2, gateLog.entered.Count);
        Assert.Equal(2, ballLog.entered.Count);
    }

    [Fact]
    public void Two_colliders_without_a_body_never_trigger()
    {
        using var t = Sized(540, 960);
        // One shape is a trigger and both share a centre, so the missing Rigidbody is what keeps
        // the logs empty.
        var a = Box("a", Vector3.Zero, 0, trigger: true).AddComponent<EntryCounter>();
        var b = Ball("b", Vector3.Zero, 0).AddComponent<EntryCounter>();
        t.Host.RunFrames(5);
        Assert.Empty(a.entered);
        Assert.Empty(b.entered);
    }

    [Fact]
    public void Body_falls_under_gravity()
    {
        using var t = Sized(540, 960);
        var go = new GameObject("stone");
        go.transform.position = new Vector3(0, 100, 0);
        var rb = go.AddComponent<Rigidbody>();
        t.Host.RunFrames(60);
        float time = t.Engine.Time.fixedTime;
        // Guards the checks below: with hardly any fixed time elapsed they would pass without a
        // real fall.
        Assert.True(time > 0.9f, $"fixed time {time}");
        float expected = 100f - 0.5f * 9.81f * time * time;
        // Stepping velocity first drifts by at most g·t·dt/2.
        float tolerance = 9.81f * time * t.Engine.Time.fixedDeltaTime * 0.5f + 1e-3f;
        // For example, t = 1 with a step of 0.02 allows 95.095 ± 0.099.
        Assert.InRange(go.transform.position.Y, expected - tolerance, expected + tolerance);
        Assert.Equal(-9.81f * time, rb.velocity.Y, 2);

        // The stone is still moving here, so an exact position match shows that a kinematic body
        // ignores both gravity and the speed it had gained.
        rb.isKinematic = true;
        var held = go.transform.position;
        t.Host.RunFrames(10);
        Assert.Equal(held, go.transform.position);
    }
}
