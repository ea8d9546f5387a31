using Hopbeat.Platform;

namespace Hopbeat.Game;

/// <summary>Keeps made objects for reuse: platforms are taken and returned, never destroyed.</summary>
public sealed class Pool : Component
{
    public int startAmount = 1;
    public Prefab? itemPrefab;
    public Queue<GameObject> poolQueue = new();

    public override void Awake() => AddToPool(startAmount);

    /// <summary>An object ready for use, made on the spot when the queue is empty.</summary>
    public GameObject GetItem
    {
        get
        {
            if (poolQueue.Count == 0)
            {
                AddToPool(1);
            }
            var item = poolQueue.Dequeue();
            item.SetActive(true);
            return item;
        }
    }

    public void ReturnItem(GameObject item)
    {
        if (itemPrefab != null)
        {
            item.name = itemPrefab.name;
        }
        item.GetComponentInChildren<Animator>(true)?.ResetTrigger("Perfect");
        poolQueue.Enqueue(item);
    }

    public void AddToPool(int amount)
    {
        if (itemPrefab == null)
        {
            Log.Error($"Pool '{name}' has no item template");
            return;
        }
        for (int i = 0; i < amount; i++)
        {
            var item = itemPrefab.Instantiate(transform);
            item.SetActive(false);
            poolQueue.Enqueue(item);
        }
    }
}
