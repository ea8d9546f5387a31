/*
 * Runs two engines side by side and checks that objects stay with the one that was current when
 * they were made. Creating the second engine makes it current, yet toggling, coroutines, updates
 * and destruction of the first engine's objects must still go through the first.
 */
using System.Collections;

namespace Hopbeat.Platform.Tests.Core;

public sealed class EngineBindingTests
{
    private sealed class Counter : Component
    {
        public int Updates, Disables, Ticks;

        public override void Update() => Updates++;

        public override void OnDisable() => Disables++;

        public IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Objects_and_components_work_in_the_engine_that_made_them_whichever_is_current()
    {
        using var first = new TestEngine();
        var go = new GameObject("Mine");
        var counter = go.AddComponent<Counter>();
        var child = new GameObject("Child", go.transform);
        first.Frames(2);
        Assert.Same(first.Engine, go.engine);
        Assert.Same(first.Engine, counter.engine);
        Assert.Same(first.Engine, child.engine);

        using var second = new TestEngine();
        Assert.Same(second.Engine, Engine.Current);
        // With the second engine current, the first one's objects still reach their own engine.
        go.SetActive(false);
        Assert.Equal(1, counter.Disables);
        go.SetActive(true);
        counter.StartCoroutine(counter.Tick());
        int updates = counter.Updates;
        first.Frames(3);
        Assert.Equal(updates + 3, counter.Updates);
        // Three frames give three ticks; a fourth is accepted in case StartCoroutine itself runs
        // the body to its first yield.
        Assert.InRange(counter.Ticks, 3, 4);
        second.Frames(3);
        Assert.Equal(updates + 3, counter.Updates);

        EngineObject.Destroy(go);
        // Destroy only queues the object, so a frame of the second engine must leave it alive; the
        // first engine's next frame removes it along with its child.
        second.Frames(1);
        Assert.True(go.IsAlive, "a destroy goes to the object's own engine, not the current one");
        first.Frames(1);
        Assert.False(go.IsAlive);
        Assert.False(child.IsAlive);
    }
}
