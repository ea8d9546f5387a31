using System.Collections;
using System.Numerics;

namespace Hopbeat.Platform.Tests.Core;

/// <summary>The frame loop's promise: once warmed up, a frame of a busy scene allocates nothing on the main thread.</summary>
public sealed class FrameAllocationTests
{
    private sealed class Mover : Component
    {
        public float travelled;

        public override void Update()
        {
            travelled += Time.deltaTime;
            transform.Rotate(new Vector3(0f, 90f * Time.deltaTime, 0f));
            transform.position = new Vector3(MathF.Sin(travelled), 0f, travelled);
        }

        public override void LateUpdate()
        {
            if (Input.GetMouseButton(0))
            {
                travelled = 0f;
            }
        }
    }

    private sealed class Ticker : Component
    {
        public int ticks;

        public override void Start() => StartCoroutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_thousand_objects_allocate_nothing_in_three_hundred_steady_frames()
    {
        using var t = new TestEngine();
        var cam = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 3f, -6f);
        new GameObject("Sun").AddComponent<Light>();
        var movers = new Mover[1000];
        var tickers = new List<Ticker>();
        var parent = new GameObject("Track").transform;
        for (int i = 0; i < movers.Length; i++)
        {
            // Every tenth object is a lit primitive with a collider and a coroutine; the rest are plain.
            var go = i % 10 == 0
                ? PrimitiveObject.Create(PrimitiveType.Cube, new Vector3(i % 7, 0f, i), Color.white, "Tile" + i)
                : new GameObject("Object" + i, parent);
            movers[i] = go.AddComponent<Mover>();
            if (i % 10 == 0)
            {
                tickers.Add(go.AddComponent<Ticker>());
            }
        }

        // Warm up: Starts run, the JIT settles, every list reaches its final size.
        t.Frames(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The frames really ran every component, or the figure would mean nothing.
        Assert.Equal(600, Time.frameCount);
        Assert.All(movers, m => Assert.Equal(movers[0].travelled, m.travelled));
        Assert.InRange(movers[0].travelled, 9.9f, 10.1f);
        Assert.All(tickers, k => Assert.InRange(k.ticks, 599, 600));
        Assert.True(allocated == 0, $"300 steady frames allocated {allocated} bytes ({allocated / 300.0:F1} per frame)");
    }
}
