using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Ui;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Content;

/// <summary>
/// A small line at the foot of a canvas, shown while the store cannot write (a data folder that
/// cannot be created or written): the game plays on, and the player knows that coins and
/// progress end with the session.
/// </summary>
public sealed class SavingNotice : Component
{
    public const string Message = "Progress is not being saved";

    public SceneObject Line = null!;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        bool show = !Engine.Settings.IsPersisting;
        if (Line.ActiveSelf != show)
        {
            Line.SetActive(show);
        }
    }

    /// <summary>Adds the notice to a canvas: top centre, below where the HUD keeps its countdown, clear of the controls.</summary>
    public static SavingNotice Add(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        SceneObject holder = UiBuilder.Group(canvas, "Saving notice").Owner;
        Image back = UiBuilder.Panel(holder, "Not saving", new Color(0.05f, 0.06f, 0.1f, 0.78f), new Vector2(0.5f, 1f), new Vector2(0, -124), new Vector2(380, 36), 12f);
        back.RaycastTarget = false;
        UiBuilder.Label(back.Owner, "Text", Message, 20f, new Color(1f, 0.78f, 0.35f));
        var notice = holder.AddComponent<SavingNotice>();
        notice.Line = back.Owner;
        back.Owner.SetActive(false);
        return notice;
    }
}
