/*
 * Reuses scene objects so that repeated spawning need not instantiate each time. The manager finds
 * a template's pool by reference, creates it on first use, and lets the pool move instances
 * between its parked and handed-out lists. Parked instances are inactive and sit under the
 * manager's own transform. Whatever is spawned should come back through Unspawn, either from the
 * caller or from the timed component at the end, which does so after a delay.
 */
using BasicLib;
using Engine;

namespace Launch;

/// <summary>One template's pool of parked and handed-out instances.</summary>
public class Pool
{
    public GameObject prefab;
    public List<GameObject> inactiveList = new();
    public List<GameObject> activeList = new();
    /// <summary>
    /// Limits only what MachObjectCount prepares; Spawn does not check it.
    /// </summary>
    public int max = 1000;

    private readonly Transform parking;

    public Pool(GameObject prefab, Transform parking)
    {
        this.prefab = prefab;
        this.parking = parking;
    }

    public GameObject? Spawn(Vector3 position, Quaternion rotation, Transform? parent)
    {
        GameObject? instance = null;
        // A parked instance destroyed behind the pool's back is dropped; a fresh one is made instead.
        while (inactiveList.Count > 0 && instance == null)
        {
            instance = inactiveList[0];
            inactiveList.RemoveAt(0);
        }
        if (instance == null)
            instance = Engine.Object.Instantiate(prefab, position, rotation);
        if (instance == null)
        {
            Debug.LogError("ObjectPoolManager : " + prefab + "失败");
            return null;
        }
        var t = instance.transform;
        // Parent first, then the local values: a parked instance still carries its previous user's
        // transform, and position and rotation are meant relative to the new parent.
        t.SetParent(parent, false);
        t.localScale = Vector3.one;
        t.localPosition = position;
        t.localRotation = rotation;
        instance.SetActive(true);
        activeList.Add(instance);
        return instance;
    }

    public bool Unspawn(GameObject obj)
    {
        // Only a handed-out instance is accepted. False tells the manager to try the next pool.
        if (!activeList.Contains(obj))
            return false;
        obj.SetActive(false);
        obj.transform.SetParent(parking);
        inactiveList.Add(obj);
        activeList.Remove(obj);
        return true;
    }

    public void Clear()
    {
        foreach (var obj in inactiveList)
        {
            if (obj)
                Engine.Object.Destroy(obj);
        }
        foreach (var obj in activeList)
        {
            if (obj)
                Engine.Object.Destroy(obj);
        }
        inactiveList.Clear();
        activeList.Clear();
    }

    /// <summary>
    /// Tops the pool up to count instances, handed-out ones included: with count 5, 2 active and 1
    /// parked, it makes 2 more. A count above max creates nothing at all, rather than being cut
    /// down to max.
    /// </summary>
    public void MachObjectCount(int count)
    {
        if (count > max)
            return;
        var missing = count - activeList.Count - inactiveList.Count;
        for (var i = 0; i < missing; i++)
        {
            var instance = Engine.Object.Instantiate(prefab);
            instance.SetActive(false);
            instance.transform.SetParent(parking);
            inactiveList.Add(instance);
        }
    }
}

/// <summary>Keeps one pool of reusable scene objects per template.</summary>
public class ObjectPoolManager : DDOLSingleton<ObjectPoolManager>
{
    private readonly List<Pool> pools = new();

    public GameObject? Spawn(GameObject? prefab, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (prefab == null)
        {
            Debug.Log("NullReferenceException: obj unspecified");
            return null;
        }
        var id = GetPoolID(prefab);
        // First use of this template: New parks one instance, which the pool's Spawn then takes
        // straight away.
        if (id < 0)
            id = New(prefab, 1);
        return pools[id].Spawn(position, rotation, parent);
    }

    public Transform? Spawn(Transform? prefab, Vector3 position, Quaternion rotation, Transform? parent) =>
        Spawn(prefab == null ? null : prefab.gameObject, position, rotation, parent) is { } spawned ? spawned.transform : null;

    public GameObject? Spawn(GameObject? prefab, Transform? parent) => Spawn(prefab, Vector3.zero, Quaternion.identity, parent);

    public Transform? Spawn(Transform? prefab, Transform? parent) => Spawn(prefab, Vector3.zero, Quaternion.identity, parent);

    /// <summary>
    /// Returns the template's index in pools. Pools are only appended, so an index holds until
    /// ClearAll empties the list.
    /// </summary>
    public int New(GameObject prefab, int count)
    {
        var id = GetPoolID(prefab);
        if (id < 0)
        {
            pools.Add(new Pool(prefab, transform));
            id = pools.Count - 1;
        }
        pools[id].MachObjectCount(count);
        return id;
    }

    public int New(Transform prefab, int count) => New(prefab.gameObject, count);

    public void Unspawn(GameObject obj)
    {
        foreach (var pool in pools)
        {
            if (pool.Unspawn(obj))
                return;
        }
        // No pool has it handed out, so it is destroyed. This also hits an object returned twice;
        // its dead entry in the parked list is skipped by a later Spawn.
        Destroy(obj);
    }

    public void Unspawn(Transform obj) => Unspawn(obj.gameObject);

    public void UnspawnChildren(Transform? parent)
    {
        if (parent == null)
        {
            Debug.LogError("UnspawnChildren parent == null");
            return;
        }
        // Runs backwards because a pooled child moves to the parking transform at once, which
        // shifts the indexes of the children after it.
        for (var i = parent.childCount - 1; i >= 0; i--)
            Unspawn(parent.GetChild(i).gameObject);
    }

    public int GetPoolID(GameObject prefab)
    {
        for (var i = 0; i < pools.Count; i++)
        {
            // Compares the reference itself, so an instance made from a template does not match
            // that template's pool.
            if (ReferenceEquals(pools[i].prefab, prefab))
                return i;
        }
        return -1;
    }

    public Transform GetOPMTransform() => transform;

    public void ClearAll()
    {
        foreach (var pool in pools)
            pool.Clear();
        pools.Clear();
    }
}

/// <summary>Hands its object back to the pools a fixed time after each activation.</summary>
public class LiveEff : Behaviour
{
    public float LiveTime = 0.1f;

    protected override void OnEnable()
    {
        StartCoroutine(ReturnLater());
    }

    private System.Collections.IEnumerator ReturnLater()
    {
        yield return new WaitForSeconds(LiveTime);
        // Already inactive means it was probably returned early, and a second Unspawn would
        // destroy it.
        if (gameObject.activeSelf)
            ObjectPoolManager.Instance.Unspawn(gameObject);
    }
}
