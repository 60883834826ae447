using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Ui;

namespace BusRoute.Game.Menus;

/// <summary>
/// Makes the level buttons interactable up to the stored "count" (inclusive). It never makes a
/// button non-interactable: the ones beyond keep their scene state.
/// </summary>
public sealed class LevelHandler : Component
{
    /// <summary>The level buttons; entry i is the (i + 1)-th level of the panel.</summary>
    [RequiredReference]
    public List<Button> lvl = [];

    /// <summary>The stored "count", as read at start.</summary>
    public int lvlCount;

    protected override void Start()
    {
        IStoredSettings settings = Engine.Settings;
        // The level counter pair: its copy is kept under "cmpare" whenever it runs ahead.
        int counted = settings.GetInt(StoredKeys.LvlCount);
        if (settings.GetInt(StoredKeys.Compare) < counted)
        {
            settings.SetInt(StoredKeys.Cmpare, counted);
        }
        _ = settings.GetInt(StoredKeys.Compare);

        lvlCount = settings.GetInt(StoredKeys.Count);
        for (int i = 0; i <= lvlCount && i < lvl.Count; i++)
        {
            lvl[i].interactable = true;
        }
    }
}
