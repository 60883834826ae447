using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Game.Menus;

// Scene content names this component in lower case; the name stays as it is.
#pragma warning disable CS8981
/// <summary>
/// Hides the lock icons that completion progress has opened, in both route sets. Progress is
/// read through a high-water mark, so replaying an earlier level never locks a later one again.
/// </summary>
public sealed class unlock : Component
#pragma warning restore CS8981
{
    /// <summary>City lock icons; entry i belongs to level i + 1.</summary>
    [RequiredReference]
    public List<SceneObject> Locks = [];

    /// <summary>Off-road lock icons; entry i belongs to level i + 11.</summary>
    [RequiredReference]
    public List<SceneObject> Locks1 = [];

    protected override void Start()
    {
        IStoredSettings settings = Engine.Settings;
        Raise(settings, StoredKeys.UnlockStatus, StoredKeys.Unlock);
        Raise(settings, StoredKeys.UnlockStatus1, StoredKeys.Unlock1);
        // Status s opens s + 1 levels: the first of a set is always open.
        Open(Locks, settings.GetInt(StoredKeys.UnlockStatus));
        Open(Locks1, settings.GetInt(StoredKeys.UnlockStatus1));
    }

    private static void Raise(IStoredSettings settings, string status, string last)
    {
        int seen = settings.GetInt(last);
        if (settings.GetInt(status) < seen)
        {
            settings.SetInt(status, seen);
        }
    }

    private static void Open(List<SceneObject> locks, int status)
    {
        for (int i = 0; i <= status && i < locks.Count; i++)
        {
            locks[i].SetActive(false);
        }
    }
}

/// <summary>Kept for the scenes that carry it; it has no data and does nothing.</summary>
public sealed class unlock2 : Component;
