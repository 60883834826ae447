using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Ui;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Content;

/// <summary>
/// A line on the menu telling the player what happened to the saved progress at start: a
/// damaged file repaired (how many entries were kept and dropped), or the last good copy used.
/// It shows on the first menu for a while, or until the player leaves that menu, then goes for
/// the session.
/// </summary>
public sealed class StoreNotice : Component
{
    /// <summary>Real seconds the notice stays on the menu.</summary>
    public const float ShownSeconds = 12f;

    public SceneObject Line = null!;
    public Text Label = null!;

    protected override void Start()
    {
        string? notice = Engine.Settings.StartupNotice;
        if (notice != null)
        {
            Label.text = notice;
            Engine.SceneUnloading += OnSceneUnloading;
        }
        Line.SetActive(notice != null);
    }

    // Seen once is enough: a player who has moved on is not told again on every return to the menu.
    private void OnSceneUnloading(Scene scene)
    {
        Engine engine = scene.Engine;
        engine.SceneUnloading -= OnSceneUnloading;
        engine.Settings.DismissStartupNotice();
    }

    protected override void Update()
    {
        if (!Line.ActiveSelf)
        {
            return;
        }
        if (Engine.Settings.StartupNotice == null)
        {
            Line.SetActive(false);
            return;
        }
        // Real time: the menu may run at another time scale, and the player needs the seconds to read it.
        Shown += Time.UnscaledDeltaTime;
        if (Shown >= ShownSeconds)
        {
            Engine.Settings.DismissStartupNotice();
            Line.SetActive(false);
        }
    }

    /// <summary>Seconds this notice has been on screen.</summary>
    public float Shown { get; private set; }

    /// <summary>Adds the notice to a canvas: along the top, clear of the panels and the coin balance.</summary>
    public static StoreNotice Add(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        SceneObject holder = UiBuilder.Group(canvas, "Store notice").Owner;
        Image back = UiBuilder.Panel(holder, "Store repaired", new Color(0.05f, 0.06f, 0.1f, 0.82f), new Vector2(0.5f, 1f), new Vector2(-125, -24), new Vector2(950, 30), 10f);
        back.RaycastTarget = false;
        Text label = UiBuilder.Label(back.Owner, "Text", "", 17f, new Color(1f, 0.86f, 0.55f));
        var notice = holder.AddComponent<StoreNotice>();
        notice.Line = back.Owner;
        notice.Label = label;
        back.Owner.SetActive(false);
        return notice;
    }
}
