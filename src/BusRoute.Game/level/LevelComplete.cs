using System.Globalization;
using System.Numerics;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Game.Level;

/// <summary>
/// The bookkeeping of a completed level: records progress and the best time, pays the reward,
/// freezes game time and shows the panel tagged "complete". The scene binds
/// <see cref="LevelCmplte"/> to the completion panel, or sets <see cref="RunOnShow"/> on a
/// component that sits on the panel.
/// </summary>
public sealed class LevelComplete : Component
{
    /// <summary>Coins paid for every completed level.</summary>
    public const int Reward = 899;

    /// <summary>The completion panel; each run overwrites it with the active object tagged "complete".</summary>
    public SceneObject? complete;

    /// <summary>Run the bookkeeping each time this component's object is shown (the panel's own show event).</summary>
    public bool RunOnShow;

    private int a;

    /// <summary>True once this component has paid the level's reward.</summary>
    public bool Paid { get; private set; }

    protected override void OnEnable()
    {
        if (RunOnShow)
        {
            LevelCmplte();
        }
    }

    public void LevelCmplte()
    {
        IStoredSettings settings = Engine.Settings;
        a = settings.GetInt(StoredKeys.Levels, 0);
        Engine.Log.Info("a = " + a.ToString(CultureInfo.InvariantCulture));

        // A completed level pays once. The panel may be shown again (a second arrival at the
        // route's end, a panel hidden and shown, a second binding): the stored progress, time
        // and coins are written by the first run only; the rest is the same on every run.
        bool firstRun = !AlreadyPaidInThisScene();
        if (firstRun)
        {
            Paid = true;
            if (RouteSets.IsCity(a))
            {
                settings.SetInt(StoredKeys.Unlock, a);
            }
            else if (RouteSets.IsOffRoad(a))
            {
                settings.SetInt(StoredKeys.Unlock1, a - RouteSets.LastCity);
            }
            RecordBestTime(settings);
        }

        complete = Scene.FindWithTag(Tags.Complete);
        Engine.Log.Info("hahaha" + a.ToString(CultureInfo.InvariantCulture));
        if (firstRun)
        {
            Coins.Add(settings, Reward);
        }
        // Exactly 0, unlike the pause scale: completion holds everything.
        Time.TimeScale = 0f;
        complete.OrNoneTagged(Tags.Complete).LocalScale = Vector3.One;
    }

    private bool AlreadyPaidInThisScene()
    {
        foreach (LevelComplete other in Scene.FindAllComponents<LevelComplete>())
        {
            if (other.Paid)
            {
                return true;
            }
        }
        return false;
    }

    // The time from the instruction panel's OK to the drop-off, kept when it beats the stored one.
    private void RecordBestTime(IStoredSettings settings)
    {
        if (!RouteSets.IsCity(a) && !RouteSets.IsOffRoad(a))
        {
            return;
        }
        Level_Manager? level = Scene.FindAllComponents<Level_Manager>().FirstOrDefault();
        float used = level?.ElapsedCountingTime ?? 0f;
        if (used <= 0f)
        {
            // The countdown never ran: there is no time to record.
            return;
        }
        int n = a - 1;
        string minutesKey = StoredKeys.MinutesKey(n);
        string secondsKey = StoredKeys.SecondsKey(n);
        float best = settings.GetFloat(minutesKey, 0f) * 60f + settings.GetFloat(secondsKey, 0f);
        if (best > 0f && used >= best)
        {
            return;
        }
        float minutes = MathF.Floor(used / 60f);
        settings.SetFloat(minutesKey, minutes);
        settings.SetFloat(secondsKey, used - minutes * 60f);
    }
}
