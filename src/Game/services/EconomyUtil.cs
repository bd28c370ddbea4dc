using Quillbash.Engine;

namespace Quillbash.Utilities;

/// <summary>The economy operations several pages need, over the one store of the process.</summary>
public static class EconomyUtil
{
    static IStore? store;

    /// <summary>The store; the offline one of the desktop build, started on first use, unless replaced.</summary>
    public static IStore Store
    {
        get
        {
            if (store is null)
            {
                store = new OfflineStore(EconomyCatalogue.Create());
                store.Initialize();
            }
            return store;
        }
        set => store = value;
    }

    /// <summary>Whether the device can reach the internet; the desktop build assumes it can.</summary>
    public static Func<bool> internetReachable = () => true;

    public static bool Save() => Store.isPersistent && Store.Save();

    /// <summary>Deletes the stored economy data, starts the store again empty and saves it.</summary>
    public static bool Delete()
    {
        var s = Store;
        if (!s.isPersistent) return false;
        if (!s.Delete()) return false;
        s.Initialize();
        if (!s.isInitialized) Log.Warning("The store could not be started again after its data was deleted.");
        if (!s.Save()) Log.Warning("The store's emptied data could not be saved.");
        return true;
    }

    public static long GetItemCount(string itemId) => Store.isInitialized ? Store.GetItemCount(itemId) : 0;

    /// <summary>
    /// Runs <paramref name="onInit"/> now when the store is ready, else once it becomes ready; runs
    /// <paramref name="onUninit"/> when a ready store stops, or now when it is not ready.
    /// </summary>
    public static void OnInitOrImmediate(Action? onInit, Action? onUninit)
    {
        var s = Store;
        if (onInit is not null)
        {
            if (s.isInitialized) onInit();
            else
            {
                Action? once = null;
                once = () => { s.initialized -= once; onInit(); };
                s.initialized += once;
            }
        }
        if (onUninit is not null)
        {
            if (s.isInitialized)
            {
                Action? once = null;
                once = () => { s.uninitialized -= once; onUninit(); };
                s.uninitialized += once;
            }
            else onUninit();
        }
    }

    public static void ResetClassState()
    {
        store = null;
        internetReachable = () => true;
    }
}
