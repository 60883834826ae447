using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Game.Menus;

/// <summary>
/// Opens the button and lock pairs of levels 2 up to the stored "unlock" (2–10), in ascending
/// order, each button shown before its lock is hidden. Level 1's pair is never touched.
/// </summary>
public sealed class LOCKMANAGERSCRIPT : Component
{
    public SceneObject b1 = null!;
    public SceneObject b2 = null!;
    public SceneObject b3 = null!;
    public SceneObject b4 = null!;
    public SceneObject b5 = null!;
    public SceneObject b6 = null!;
    public SceneObject b7 = null!;
    public SceneObject b8 = null!;
    public SceneObject b9 = null!;
    public SceneObject b10 = null!;

    public SceneObject lock1 = null!;
    public SceneObject lock2 = null!;
    public SceneObject lock3 = null!;
    public SceneObject lock4 = null!;
    public SceneObject lock5 = null!;
    public SceneObject lock6 = null!;
    public SceneObject lock7 = null!;
    public SceneObject lock8 = null!;
    public SceneObject lock9 = null!;
    public SceneObject lock10 = null!;

    protected override void Start()
    {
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

    public void unlocklevel2() => Open(b2, lock2);

    public void unlocklevel3()
    {
        unlocklevel2();
        Open(b3, lock3);
    }

    public void unlocklevel4()
    {
        unlocklevel3();
        Open(b4, lock4);
    }

    public void unlocklevel5()
    {
        unlocklevel4();
        Open(b5, lock5);
    }

    public void unlocklevel6()
    {
        unlocklevel5();
        Open(b6, lock6);
    }

    public void unlocklevel7()
    {
        unlocklevel6();
        Open(b7, lock7);
    }

    public void unlocklevel8()
    {
        unlocklevel7();
        Open(b8, lock8);
    }

    public void unlocklevel9()
    {
        unlocklevel8();
        Open(b9, lock9);
    }

    public void unlocklevel10()
    {
        unlocklevel9();
        Open(b10, lock10);
    }

    private static void Open(SceneObject button, SceneObject icon)
    {
        button.SetActive(true);
        icon.SetActive(false);
    }
}
