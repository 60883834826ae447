/*
 * Applies the stored level progress to the button and lock pairs when the component starts. Start
 * reads the number once and enters a chain of methods at that level; each calls the one below it
 * before opening its own pair. The methods only change scene objects: the stored number is not
 * written, and no pair is closed again.
 */
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Game.Menus;

/// <summary>
/// Opens the button and lock pairs of levels 2 up to the stored "unlock" (2–10), in ascending
/// order, each button shown before its lock is hidden. Level 1's pair is never touched.
/// </summary>
public sealed class LOCKMANAGERSCRIPT : Component
{
    [RequiredReference]
    public SceneObject b1 = null!;
    [RequiredReference]
    public SceneObject b2 = null!;
    [RequiredReference]
    public SceneObject b3 = null!;
    [RequiredReference]
    public SceneObject b4 = null!;
    [RequiredReference]
    public SceneObject b5 = null!;
    [RequiredReference]
    public SceneObject b6 = null!;
    [RequiredReference]
    public SceneObject b7 = null!;
    [RequiredReference]
    public SceneObject b8 = null!;
    [RequiredReference]
    public SceneObject b9 = null!;
    [RequiredReference]
    public SceneObject b10 = null!;

    [RequiredReference]
    public SceneObject lock1 = null!;
    [RequiredReference]
    public SceneObject lock2 = null!;
    [RequiredReference]
    public SceneObject lock3 = null!;
    [RequiredReference]
    public SceneObject lock4 = null!;
    [RequiredReference]
    public SceneObject lock5 = null!;
    [RequiredReference]
    public SceneObject lock6 = null!;
    [RequiredReference]
    public SceneObject lock7 = null!;
    [RequiredReference]
    public SceneObject lock8 = null!;
    [RequiredReference]
    public SceneObject lock9 = null!;
    [RequiredReference]
    public SceneObject lock10 = null!;

    protected override void Start()
    {
        // A value outside 2 to 10 matches no case, so 11 opens nothing rather than everything.
        switch (Engine.Settings.GetInt(StoredKeys.LowerUnlock))
        {
            case 2: unlocklevel2(); break;
            case 3: unlocklevel3(); break;
            case 4: unlocklevel4(); break;
            case 5: unlocklevel5(); break;
            case 6: unlocklevel6(); break;
            case 7: unlocklevel7(); break;
            case 8: unlocklevel8(); break;
            case 9: unlocklevel9(); break;
            case 10: unlocklevel10(); break;
        }
    }

    /// <summary>
    /// The bottom of the chain. Both references are read before Open runs, so a null in either one
    /// faults before this pair changes.
    /// </summary>
    public void unlocklevel2() => Open(b2.OrUnwired(this), lock2.OrUnwired(this));

    public void unlocklevel3()
    {
        unlocklevel2();
        Open(b3.OrUnwired(this), lock3.OrUnwired(this));
    }

    /// <summary>
    /// With 4 stored, the calls go down to 2 and the pairs open on the way back: 2, 3, then 4.
    /// </summary>
    public void unlocklevel4()
    {
        unlocklevel3();
        Open(b4.OrUnwired(this), lock4.OrUnwired(this));
    }

    public void unlocklevel5()
    {
        unlocklevel4();
        Open(b5.OrUnwired(this), lock5.OrUnwired(this));
    }

    public void unlocklevel6()
    {
        unlocklevel5();
        Open(b6.OrUnwired(this), lock6.OrUnwired(this));
    }

    /// <summary>
    /// A fault lower down ends the run: with lock5 null, pairs 2 to 4 stay open and 5 to 7 are left
    /// as they were.
    /// </summary>
    public void unlocklevel7()
    {
        unlocklevel6();
        Open(b7.OrUnwired(this), lock7.OrUnwired(this));
    }

    public void unlocklevel8()
    {
        unlocklevel7();
        Open(b8.OrUnwired(this), lock8.OrUnwired(this));
    }

    public void unlocklevel9()
    {
        unlocklevel8();
        Open(b9.OrUnwired(this), lock9.OrUnwired(this));
    }

    /// <summary>
    /// The top of the chain: a further level needs its own two fields, a method that calls this one
    /// first, and a case in Start.
    /// </summary>
    public void unlocklevel10()
    {
        unlocklevel9();
        Open(b10.OrUnwired(this), lock10.OrUnwired(this));
    }

    private static void Open(SceneObject button, SceneObject icon)
    {
        button.SetActive(true);
        icon.SetActive(false);
    }
}
